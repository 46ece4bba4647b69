using System.Diagnostics;

namespace Frostling.Desktop.Tests;

/// <summary>Runs the real desktop build (Frostling.dll, built next to these tests) in a process of its own.</summary>
public static class RealBuild
{
    /// <summary>The program, in the same configuration as these tests.</summary>
    public static string ProgramPath
    {
        get
        {
            string here = AppContext.BaseDirectory;
            string configuration = new DirectoryInfo(here).Parent!.Name; // bin/<Configuration>/net10.0
            var root = new DirectoryInfo(here);
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "Frostling.slnx"))) root = root.Parent;
            if (root is null) throw new InvalidOperationException($"the repository root was not found above {here}");
            return Path.Combine(root.FullName, "src", "Desktop", "bin", configuration, "net10.0", "Frostling.dll");
        }
    }

    public static string FixtureAssets => Path.Combine(AppContext.BaseDirectory, "Fixtures", "smoke");

    public static bool HasXvfbRun => FindOnPath("xvfb-run") is not null;

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Why a window cannot be opened here, or null.</summary>
    public static string? WhyNoWindow => HasXvfbRun || HasDisplay ? null : "no display and no xvfb-run on this machine (install xvfb, as .ci/run does, to run the window tests)";

    public sealed record Result(int ExitCode, string Output);

    /// <summary>Runs the program with <paramref name="args"/>; in a window under xvfb-run when asked and available.</summary>
    public static Result Run(IEnumerable<string> args, bool window, Action<IDictionary<string, string?>>? environment = null, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (window && HasXvfbRun)
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
        }
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        environment?.Invoke(psi.Environment);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the program did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not end within {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>A run of the program that the test drives while it goes.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly Task<string> _stdout, _stderr;

        internal Running(Process process)
        {
            _process = process;
            _stdout = process.StandardOutput.ReadToEndAsync();
            _stderr = process.StandardError.ReadToEndAsync();
        }

        public bool HasExited => _process.HasExited;

        /// <summary>Waits for the program to end by itself; throws a <see cref="TimeoutException"/> (and stops it) when it does not.</summary>
        public Result WaitForExit(int timeoutSeconds)
        {
            if (!_process.WaitForExit(timeoutSeconds * 1000))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException($"the program did not end within {timeoutSeconds} s");
            }
            _process.WaitForExit();
            return new Result(_process.ExitCode, _stdout.Result + _stderr.Result);
        }

        /// <summary>Stops the program if it still runs.</summary>
        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
            _process.Dispose();
        }
    }

    /// <summary>Starts the program with <paramref name="args"/> and returns at once; <paramref name="environment"/> says where its window goes.</summary>
    public static Running Start(IEnumerable<string> args, Action<IDictionary<string, string?>> environment)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        environment(psi.Environment);
        return new Running(Process.Start(psi) ?? throw new InvalidOperationException("the program did not start"));
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A test that needs a window: skipped, saying why, where no display and no xvfb-run exist.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (RealBuild.WhyNoWindow is { } why) Skip = why;
    }
}

/// <summary>A test of the no-display message: it needs Linux, where the display comes from the environment.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the display check reads DISPLAY and WAYLAND_DISPLAY, which only Linux uses";
    }
}
