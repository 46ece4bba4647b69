/*
 * Runs the desktop host headless with a frame system that throws, then checks what the fault
 * leaves behind. The set-up callback given to the host adds that system, logs one line and, in two
 * of the three cases, turns collection on before it returns the scene content. After the run the
 * exit code, the console and the log file are checked in every case. The report's JSON is read
 * only when collection was on and its folder could be made.
 */
using System.Text.Json;
using Frostling.Engine;
using Frostling.Game.Platform;
using Frostling.Game.Services;

namespace Frostling.Desktop.Tests;

/// <summary>
/// A fault that stops a headless run: a crash report in the data folder's "crashes" once the crash
/// reporter collects, and either way the one line and the crash exit code.
/// </summary>
public class CrashReportTests
{
    /// <summary>A frame system that fails on frame 30.</summary>
    private sealed class FailingSystem : IFrameSystem
    {
        public void Update(EngineRuntime runtime, float deltaTime)
        {
            // The replay has to be still running at this frame; if it ended sooner nothing would
            // throw and the exit code check would fail.
            if (runtime.Time.FrameCount == 30) throw new InvalidOperationException("the frame system broke");
        }
    }

    [Theory]
    [InlineData("collecting", true, false)]
    [InlineData("not collecting yet", false, false)]
    [InlineData("collecting, but crashes/ cannot be made", true, true)]
    public void A_fault_writes_a_crash_report_once_collection_is_on_and_the_run_still_ends_with_one_line_and_its_code(string how, bool collecting, bool blocked)
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        Directory.CreateDirectory(data);
        // A folder cannot be made where a file stands.
        if (blocked) File.WriteAllText(Path.Combine(data, LocalCrashReporter.FolderName), "in the way");
        var console = new StringWriter();
        string replay = dir.File("replay.txt", "wait 0.1\nclick Canvas/Play\nwait 2\n");

        int exit = DesktopHost.Run(["--headless", "--data-dir", data, "--replay", replay], console, (runtime, assets) =>
        {
            runtime.AddFrameSystem(new FailingSystem());
            runtime.Log.Info("a line before the fault");
            // As the dependency check's answer does, from its worker thread.
            if (collecting)
            {
                // Joined before the content is returned, so collection is already on when the
                // callback ends and the fault cannot race it.
                var answer = new Thread(AnalyticsReports.EnableCollection);
                answer.Start();
                answer.Join();
            }
            return TestScene.Content(runtime, assets);
        });

        Assert.True(exit == DesktopHost.ExitCrashed, $"{how}: exit {exit}\n{console}");
        var said = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The whole console output is compared, so the debug lines looked for below may appear in
        // the log file but not here.
        Assert.Equal(["a line before the fault", $"error: The game stopped unexpectedly: InvalidOperationException: the frame system broke (details in {Path.Combine(data, HostLog.FileName)})"], said);
        string log = File.ReadAllText(Path.Combine(data, HostLog.FileName));
        string crashes = Path.Combine(data, LocalCrashReporter.FolderName);
        // In the blocked case a file has the folder's name, so Directory.Exists is false there
        // too. Only the start of its debug line is checked, which leaves the reason after it open.
        if (!collecting || blocked)
        {
            Assert.False(Directory.Exists(crashes));
            Assert.Contains(collecting ? "debug: no crash report: " : "debug: no crash report: crash reports are not collected yet", log);
            return;
        }

        string file = Assert.Single(Directory.GetFiles(crashes));
        Assert.Matches(@"^crash-\d{8}-\d{6}-\d{3}\.json$", Path.GetFileName(file));
        Assert.Contains($"debug: crash report {file}", log);
        using var json = JsonDocument.Parse(File.ReadAllBytes(file));
        var root = json.RootElement;
        // Compared as a sequence: adding, dropping or reordering a property of the report fails
        // here.
        Assert.Equal(["time", "version", "type", "message", "stack", "log"], root.EnumerateObject().Select(p => p.Name));
        // AdjustToUniversal gives a UTC value, which the comparison with UtcNow needs on a machine
        // in another time zone.
        var time = DateTime.Parse(root.GetProperty("time").GetString()!, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.InRange(time, DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddSeconds(1));
        Assert.False(string.IsNullOrEmpty(root.GetProperty("version").GetString()));
        Assert.Equal("System.InvalidOperationException", root.GetProperty("type").GetString());
        Assert.Equal("the frame system broke", root.GetProperty("message").GetString());
        Assert.Contains("   at ", root.GetProperty("stack").GetString());
        Assert.Contains(nameof(FailingSystem), root.GetProperty("stack").GetString());
        var lines = root.GetProperty("log").EnumerateArray().Select(l => l.GetString()!).ToList();
        // Three is one more than the console showed, so the report must also keep a line that was
        // not printed there.
        Assert.InRange(lines.Count, 3, LocalCrashReporter.LogLinesKept);
        Assert.Contains(lines, l => l.EndsWith("] a line before the fault", StringComparison.Ordinal));
        // The fault's own line comes last, so it has to be logged before the report gathers its
        // lines.
        Assert.EndsWith("] error: The game stopped unexpectedly: InvalidOperationException: the frame system broke (details in " + Path.Combine(data, HostLog.FileName) + ")", lines[^1]);
    }
}
