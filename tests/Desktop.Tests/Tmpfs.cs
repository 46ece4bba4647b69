using System.Diagnostics;

namespace Frostling.Desktop.Tests;

/// <summary>
/// A tiny file system of a test's own: a tmpfs of a few kilobytes mounted on a fresh folder, which the
/// test can fill to the last byte or remount read-only, and which is unmounted afterwards. Mounting
/// needs root (or the right to mount) on Linux; <see cref="WhyUnavailable"/> says when it cannot be had.
/// </summary>
public sealed class Tmpfs : IDisposable
{
    private const string FillerName = "filler";

    private static readonly Lazy<string?> Probe = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "a tmpfs can only be mounted on Linux";
        try
        {
            using var probe = new Tmpfs("16k");
            return null;
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
    });

    /// <summary>Why no tmpfs can be mounted here, or null.</summary>
    public static string? WhyUnavailable => Probe.Value;

    /// <param name="size">The size option of the mount, such as "64k".</param>
    public Tmpfs(string size = "64k")
    {
        Path = Directory.CreateTempSubdirectory("frostling-tmpfs-").FullName;
        var (exit, output) = Tool("mount", "-t", "tmpfs", "-o", $"size={size}", "tmpfs", Path);
        if (exit != 0)
        {
            Directory.Delete(Path);
            throw new InvalidOperationException($"a tmpfs cannot be mounted here (mount said: {output.Trim()})");
        }
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>Takes every free byte with a filler file.</summary>
    public void Fill()
    {
        using var filler = new FileStream(Combine(FillerName), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        var block = new byte[1024];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
            // No space left on the device: that was the point.
        }
    }

    /// <summary>Gives the filler's room back.</summary>
    public void Free() => File.Delete(Combine(FillerName));

    public void RemountReadOnly()
    {
        var (exit, output) = Tool("mount", "-o", "remount,ro", Path);
        Assert.True(exit == 0, $"remounting {Path} read-only failed: {output}");
    }

    public void Dispose()
    {
        if (Tool("umount", Path).Exit != 0) Tool("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static (int Exit, string Output) Tool(string name, params string[] args)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEndAsync();
            string errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output.Result + errors);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, $"{name}: {e.Message}");
        }
    }
}

/// <summary>A test that needs a tmpfs of its own: skipped, saying why, where none can be mounted.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (Tmpfs.WhyUnavailable is { } why) Skip = why;
    }
}

/// <summary>A table of cases that each need a tmpfs of their own.</summary>
public sealed class TmpfsTheoryAttribute : TheoryAttribute
{
    public TmpfsTheoryAttribute()
    {
        if (Tmpfs.WhyUnavailable is { } why) Skip = why;
    }
}
