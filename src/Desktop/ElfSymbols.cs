/*
 * Resolves function names to offsets inside an ELF file, and a live address to the mapped file
 * around it, so that a caller can add the two and reach functions the loader will not look up.
 * GlfwInputHook calls MappedFileAt first with the address of a known export, passes the returned
 * path to FindFunctions, and checks that both answers agree before it uses them. The two methods
 * share no state. FindFunctions takes its bytes through Read, where null means the range is not in
 * the file; failures to open or read the file reach the caller as exceptions.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Frostling.Desktop;

/// <summary>
/// Finds functions in a loaded Linux shared library that it does not export: their offsets from its
/// symbol tables (the full table a library that is not stripped keeps, and the dynamic one), and
/// where the library sits in this process from <c>/proc/self/maps</c>. Reads 64-bit little-endian ELF
/// files only; anything else finds nothing.
/// </summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2, DynamicSymbolTable = 11;
    private const int Function = 2;

    /// <summary>The offsets (symbol values) of the functions among <paramref name="names"/> that the file defines.</summary>
    public static Dictionary<string, ulong> FindFunctions(string path, IReadOnlyCollection<string> names)
    {
        // Names that are not found are simply absent, so the caller has to check for each one it
        // needs.
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var wanted = names.Select(n => (Name: n, Bytes: Encoding.ASCII.GetBytes(n))).ToArray();
        using var file = File.OpenHandle(path);
        long length = RandomAccess.GetLength(file);
        var header = Read(file, 0, 64, length);
        // Byte 4 is the class (2 for 64-bit) and byte 5 the byte order (1 for little-endian). The
        // fixed field offsets used below hold only for that layout.
        if (header is null || header[0] != 0x7f || header[1] != 'E' || header[2] != 'L' || header[3] != 'F' || header[4] != 2 || header[5] != 1) return found;
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A));
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        // Section headers are sliced as 64 bytes but stepped by the file's own size, so a larger
        // entry works and a smaller one cannot.
        if (sectionSize < 64) return found;
        var sections = Read(file, sectionsAt, (ulong)sectionSize * (ulong)sectionCount, length);
        if (sections is null) return found;

        for (int s = 0; s < sectionCount; s++)
        {
            var sh = sections.AsSpan(s * sectionSize, 64);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]);
            if (type != SymbolTable && type != DynamicSymbolTable) continue;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(sh[24..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[32..]);
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]);
            ulong entrySize = BinaryPrimitives.ReadUInt64LittleEndian(sh[56..]);
            // For a symbol table, link is the index of the section holding its names. The size
            // check also rules out zero, with which the loop below would not advance.
            if (link >= sectionCount || entrySize < 24) continue;
            var strings = sections.AsSpan((int)link * sectionSize, 64);
            var symbols = Read(file, offset, size, length);
            var text = Read(file, BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]), BinaryPrimitives.ReadUInt64LittleEndian(strings[32..]), length);
            if (symbols is null || text is null) continue;
            for (ulong at = 0; at + 24 <= size; at += entrySize)
            {
                var sym = symbols.AsSpan((int)at, 24);
                // The low four bits of byte 4 are the symbol type: 0x12, a global function, gives
                // 2.
                if ((sym[4] & 0xf) != Function || BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]) == 0) continue; // not a function, or not defined here
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= text.Length) continue;
                var rest = text.AsSpan((int)nameAt);
                int end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                foreach (var w in wanted)
                {
                    // The first definition wins when a name occurs again, for instance in both
                    // tables.
                    if (name.SequenceEqual(w.Bytes)) found.TryAdd(w.Name, BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]));
                }
            }
        }
        return found;
    }

    /// <summary>The file mapped into this process at <paramref name="address"/>, and where its first page (file offset 0) is mapped.</summary>
    public static (string Path, nint Start)? MappedFileAt(nint address)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines("/proc/self/maps");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var mappings = new List<(ulong Start, ulong End, ulong Offset, string Path)>();
        foreach (var line in lines)
        {
            // start-end perms offset device inode path
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            // The limit of six fields keeps a path with spaces whole. Anonymous memory and entries
            // such as [heap] have no path starting with a slash and are dropped.
            if (fields.Length < 6 || !fields[5].StartsWith('/')) continue;
            var range = fields[0].Split('-');
            if (range.Length != 2
                || !ulong.TryParse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
                || !ulong.TryParse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end)
                || !ulong.TryParse(fields[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong offset)) continue;
            mappings.Add((start, end, offset, fields[5].Trim()));
        }
        ulong a = (ulong)address;
        foreach (var m in mappings)
        {
            if (a < m.Start || a >= m.End) continue;
            foreach (var first in mappings)
            {
                // Code usually lies in a later mapping than the file's start. With one file mapped
                // at 0x10000 (offset 0) and 0x30000 (offset 0x20000), address 0x30500 matches the
                // second but yields 0x10000.
                if (first.Path == m.Path && first.Offset == 0) return (m.Path, (nint)first.Start);
            }
            return null;
        }
        return null;
    }

    private static byte[]? Read(SafeFileHandle file, ulong offset, ulong count, long length)
    {
        // Compares by subtraction because offset + count could wrap around; the check before it
        // keeps length - offset from going below zero.
        if (count > int.MaxValue || offset > (ulong)length || count > (ulong)length - offset) return null;
        var buffer = new byte[count];
        int done = 0;
        while (done < buffer.Length)
        {
            // One read may return fewer bytes than asked for, hence the loop; zero means the file
            // ended early.
            int n = RandomAccess.Read(file, buffer.AsSpan(done), (long)offset + done);
            if (n <= 0) return null;
            done += n;
        }
        return buffer;
    }
}
