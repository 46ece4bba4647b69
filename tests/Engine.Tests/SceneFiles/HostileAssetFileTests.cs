using System.Runtime.InteropServices;

namespace Frostling.Engine.Tests.SceneFiles;

/// <summary>
/// Asset files as a hostile machine may have them: a named pipe (which blocks whoever opens it until
/// something writes), a device that never ends, a folder, a file too big. The game's load and
/// <c>validate</c> refuse each with one message naming the file, and neither hangs nor fills memory.
/// </summary>
public class HostileAssetFileTests
{
    /// <summary>Longest a refusal may take before the test calls it a hang.</summary>
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(30);

    public static TheoryData<string, string> Refused => new()
    {
        { "a named pipe", "it is a named pipe (FIFO), not a regular file" },
        { "a link to /dev/zero", "it is a character device, not a regular file" },
        { "a folder", "it is a folder, not a regular file" },
        { "a file over the size limit", "it is larger than 4 MB, the most an asset file may hold" },
    };

    [LinuxTheory]
    [MemberData(nameof(Refused))]
    public void The_game_and_validate_refuse_a_scene_file_that_is_not_a_regular_file_of_sane_size(string what, string reason)
    {
        using var dir = new AssetFolder();
        dir.Write("build.json", """{ "scenes": [ { "name": "Main", "file": "scenes/Main.scene.json" } ] }""");
        string scene = dir.Make("scenes/Main.scene.json", what);
        string expected = $"{dir.Root}/scenes/Main.scene.json: could not be read: {reason}";

        var report = WithinLimit(scene, () => SceneFileSet.ValidateAll(dir.Root, Fixtures.Runtime()));
        Assert.Equal(expected, Assert.Single(report.Errors).ToString());

        var set = WithinLimit(scene, () => SceneFileSet.Load(dir.Root));
        var ex = Assert.Throws<SceneLoadException>(() => WithinLimit(scene, () =>
        {
            set.SourceFor("scenes/Main.scene.json").Populate(new Scene(Fixtures.Runtime(), "Main", -1));
            return 0;
        }));
        Assert.Equal(expected, ex.Message);
    }

    [LinuxTheory]
    [MemberData(nameof(Refused))]
    public void A_build_list_that_is_not_a_regular_file_of_sane_size_stops_the_start_with_one_message(string what, string reason)
    {
        using var dir = new AssetFolder();
        string build = dir.Make("build.json", what);
        var ex = Assert.Throws<SceneFileException>(() => WithinLimit(build, () => SceneFileSet.Load(dir.Root)));
        Assert.Equal($"{dir.Root}/build.json: could not be read: {reason}", ex.Message);
    }

    [Fact]
    public void A_scene_file_of_exactly_16_MB_is_still_read()
    {
        using var dir = new AssetFolder();
        dir.Write("build.json", """{ "scenes": [ { "name": "Main", "file": "scenes/Main.scene.json" } ] }""");
        string body = """{ "objects": [] }""";
        dir.Write("scenes/Main.scene.json", body + new string(' ', (int)DirectoryAssetFiles.MaxFileBytes - body.Length));
        Assert.True(SceneFileSet.ValidateAll(dir.Root, Fixtures.Runtime()).Ok);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void A_file_is_read_up_to_its_limit_and_refused_one_byte_past_it(int size, bool read)
    {
        using var dir = new AssetFolder();
        string path = dir.Write("data.bin", new string('x', size));
        if (read)
        {
            Assert.Equal(size, RegularFile.ReadAllBytes(path, 10, "a test file").Length);
        }
        else
        {
            var ex = Assert.Throws<FileRefusedException>(() => RegularFile.ReadAllBytes(path, 10, "a test file"));
            Assert.Equal("it is larger than 10 bytes, the most a test file may hold", ex.Message);
        }
    }

    /// <summary>Runs <paramref name="act"/>, failing the test if it has not ended within <see cref="HangLimit"/>; a pipe it is stuck on is then opened for writing, which frees it.</summary>
    private static T WithinLimit<T>(string file, Func<T> act)
    {
        var task = Task.Run(act);
        try
        {
            if (task.Wait(HangLimit)) return task.Result;
        }
        catch (AggregateException e) when (e.InnerExceptions.Count == 1)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException!).Throw();
        }
        // Opening a pipe's other end frees a reader stuck on it (and never blocks this test: it is not waited for).
        _ = Task.Run(() =>
        {
            try
            {
                using var writer = new FileStream(file, FileMode.Open, FileAccess.Write);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        });
        Assert.Fail($"reading {file} did not end within {HangLimit.TotalSeconds} s");
        return default!;
    }

    /// <summary>An asset folder of a test's own, deleted afterwards.</summary>
    private sealed class AssetFolder : IDisposable
    {
        public AssetFolder() => Root = Directory.CreateTempSubdirectory("frostling-assets-").FullName;

        public string Root { get; }

        public string Write(string relative, string text)
        {
            string path = Path.Combine(Root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            return path;
        }

        /// <summary>Puts the hostile kind of file <paramref name="what"/> at <paramref name="relative"/>.</summary>
        public string Make(string relative, string what)
        {
            string path = Path.Combine(Root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            switch (what)
            {
                case "a named pipe":
                    if (LibC.MakeFifo(path, 0x1B6 /* 0666 */) != 0) throw new IOException($"mkfifo {path} failed ({Marshal.GetLastPInvokeError()})");
                    break;
                case "a link to /dev/zero":
                    File.CreateSymbolicLink(path, "/dev/zero");
                    break;
                case "a folder":
                    Directory.CreateDirectory(path);
                    break;
                case "a file over the size limit":
                    using (var f = File.Create(path)) f.SetLength(DirectoryAssetFiles.MaxFileBytes + 1);
                    break;
                default:
                    throw new ArgumentException(what);
            }
            return path;
        }

        public void Dispose()
        {
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static class LibC
    {
        [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
        public static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
    }
}

/// <summary>A theory about Linux file kinds (named pipes, devices): skipped elsewhere.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "named pipes and devices are told apart on Linux";
    }
}
