/*
 * Checks that ElfSymbols finds functions in the shipped Raylib library, including GLFW ones that
 * the loader does not export. The first test loads the library, gets its file and start address
 * from one export, reads offsets from the file and compares the resulting addresses with the
 * loader's. The second gives it files that are not usable ELF, and ElfFactAttribute limits the
 * first to Linux.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Frostling.Desktop.Tests;

public class ElfSymbolsTests
{
    [ElfFact]
    public void The_shipped_Raylib_library_yields_GLFW_functions_at_addresses_that_match_its_exports()
    {
        nint library = NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);
        try
        {
            nint anchor = NativeLibrary.GetExport(library, "GetWindowHandle");
            var (path, start) = ElfSymbols.MappedFileAt(anchor) ?? throw new InvalidOperationException("the library is not in the memory map");
            Assert.EndsWith("libraylib.so", path);

            string[] names = ["GetWindowHandle", "InitWindow", "IsKeyPressed", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetKeyCallback"];
            var offsets = ElfSymbols.FindFunctions(path, names);
            // Equal key sets mean that every name was found; a name that is not found is left out
            // of the result, as the next check shows.
            Assert.Equal(names.Order(), offsets.Keys.Order());
            Assert.Empty(ElfSymbols.FindFunctions(path, ["glfwNoSuchFunction"]));

            // The load address from one export places the others where the loader put them.
            nint bias = anchor - (nint)offsets["GetWindowHandle"];
            Assert.Equal(start, bias);
            foreach (var exported in new[] { "InitWindow", "IsKeyPressed" })
            {
                Assert.Equal(NativeLibrary.GetExport(library, exported), bias + (nint)offsets[exported]);
            }
            Assert.False(NativeLibrary.TryGetExport(library, "glfwSetKeyCallback", out _), "GLFW's functions are not exported, which is why the symbol table is read");
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }

    [Fact]
    public void A_file_that_is_not_ELF_has_no_functions()
    {
        using var dir = new TempFolder();
        Assert.Empty(ElfSymbols.FindFunctions(dir.File("not-a-library.so", "just text, long enough to be read as a header if it were one, and more"), ["main"]));
        // Only the four magic bytes: the header ends right after them, and the answer must still
        // be empty, not an exception.
        Assert.Empty(ElfSymbols.FindFunctions(dir.File("short.so", "\u007fELF"), ["main"]));
    }
}

/// <summary>A test of reading a Linux shared library's symbol tables: skipped elsewhere.</summary>
public sealed class ElfFactAttribute : FactAttribute
{
    public ElfFactAttribute()
    {
        // Skip stays null on Linux, which lets the test run.
        if (!OperatingSystem.IsLinux()) Skip = "the libraries read here are Linux (ELF) shared libraries";
    }
}
