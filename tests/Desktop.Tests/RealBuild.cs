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

    /// <summary>
    /// The longest a test waits for the program to get somewhere or to end: only a hang comes near it,
    /// however busy the machine is (software OpenGL on a loaded machine draws a frame in a good fraction
    /// of a second).
    /// </summary>
    public static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(3);

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Why a window cannot be opened here, or null.</summary>
    public static string? WhyNoWindow => VirtualScreen.WhyNot is null || HasDisplay ? null : "no display and no Xvfb on this machine (install xvfb, as .ci/run does, to run the window tests)";

    public sealed record Result(int ExitCode, string Output);

    /// <summary>
    /// Runs the program with <paramref name="args"/>; when asked for a window, on a screen of its own
    /// where Xvfb is at hand (as xvfb-run would, but on a display number Xvfb picks and reports itself,
    /// which no other test's server can take at the same moment), else on this session's display.
    /// </summary>
    public static Result Run(IEnumerable<string> args, bool window, Action<IDictionary<string, string?>>? environment = null, int? timeoutSeconds = null)
    {
        using var screen = window && VirtualScreen.WhyNot is null ? new VirtualScreen() : null;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        screen?.Use(psi.Environment);
        environment?.Invoke(psi.Environment);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the program did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var limit = timeoutSeconds is { } seconds ? TimeSpan.FromSeconds(seconds) : HangLimit;
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not end within {limit}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Starts the program with <paramref name="args"/> and leaves it running (for a window, give a screen's DISPLAY in <paramref name="environment"/>: <see cref="VirtualScreen.Use"/>).</summary>
    public static Running Start(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        environment?.Invoke(psi.Environment);
        return new Running(Process.Start(psi) ?? throw new InvalidOperationException("the program did not start"));
    }

    /// <summary>A run of the program that a test drives and watches while it goes; disposing it stops the program if it still runs.</summary>
    public sealed class Running : IDisposable
    {
        private readonly System.Text.StringBuilder _output = new();

        public Running(Process process)
        {
            Process = process;
            process.OutputDataReceived += (_, e) => Add(e.Data);
            process.ErrorDataReceived += (_, e) => Add(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public bool HasExited => Process.HasExited;

        /// <summary>What the program wrote so far, both streams.</summary>
        public string Output
        {
            get
            {
                lock (_output) return _output.ToString();
            }
        }

        private void Add(string? line)
        {
            if (line is null) return;
            lock (_output) _output.AppendLine(line);
        }

        /// <summary>
        /// Polls <paramref name="condition"/> until it holds; fails the test when the program ends first or
        /// <see cref="HangLimit"/> passes, with how it ended, what it wrote and what <paramref name="more"/> tells.
        /// </summary>
        public void WaitFor(Func<bool> condition, string what, Func<string>? more = null)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                if (Process.HasExited)
                {
                    // Once both streams are read to their end.
                    Process.WaitForExit();
                    Assert.Fail($"{what}: the program ended first (exit {Process.ExitCode})\noutput:\n{Output}{more?.Invoke()}");
                }
                if (clock.Elapsed > HangLimit) Assert.Fail($"{what}: not within {HangLimit}\noutput:\n{Output}{more?.Invoke()}");
                Thread.Sleep(50);
            }
        }

        /// <summary>The exit code once the program ends, or null when it has not within <paramref name="limit"/>.</summary>
        public int? WaitForExit(TimeSpan limit)
        {
            if (!Process.WaitForExit(limit)) return null;
            Process.WaitForExit();
            return Process.ExitCode;
        }

        /// <summary>Waits for the program to end by itself; throws a <see cref="TimeoutException"/> (and stops it) when it does not.</summary>
        public Result WaitForExit()
        {
            if (WaitForExit(HangLimit) is not { } exit)
            {
                Process.Kill(entireProcessTree: true);
                throw new TimeoutException($"the program did not end within {HangLimit}");
            }
            return new Result(exit, Output);
        }

        public void Dispose()
        {
            if (!Process.HasExited)
            {
                Process.Kill(entireProcessTree: true);
                Process.WaitForExit();
            }
            Process.Dispose();
        }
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

/// <summary>A test that needs a window: skipped, saying why, where there is no display and no Xvfb.</summary>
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

/// <summary>A test of the host's own look at the X display: it needs Linux and the X11 library the window opens through.</summary>
public sealed class X11TheoryAttribute : TheoryAttribute
{
    public X11TheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the window reaches the display through X11 on Linux only";
        else if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out _)) Skip = "no X11 library (libX11.so.6) on this machine";
    }
}
