using System.Diagnostics;
using Frostling.Engine;
using Frostling.PrefsKillWriter;
using Xunit.Abstractions;

namespace Frostling.Engine.Tests.Prefs;

/// <summary>
/// Starts the writer process (tests/PrefsKillWriter, built and copied next to these tests by the project
/// reference), lets it make a few frames durable and write on for a short random time, and kills it
/// outright, many times over one folder.
/// </summary>
internal static class KillHarness
{
    private static string WriterPath => Path.Combine(AppContext.BaseDirectory, "Frostling.PrefsKillWriter.dll");

    /// <summary>The dotnet host running these tests, so the child runs on the same runtime.</summary>
    private static string DotnetHost
    {
        get
        {
            string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
            string? self = Environment.ProcessPath;
            if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
            return "dotnet";
        }
    }

    /// <summary>
    /// Longest wait for the writer to start or to report progress. Only a hang ends a run this way: how
    /// far the writer gets before the kill is counted in progress it reported, never in time, so a slow
    /// or loaded machine changes nothing but how long the test takes.
    /// </summary>
    private static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Runs the writer in <paramref name="mode"/> until it has reported at least <paramref name="progress"/>
    /// more than it had at start as durable, then lets it write on for <paramref name="delayMs"/> more
    /// milliseconds (so that the kill falls at a different point of a write each time), kills it, and
    /// returns the progress it reported at start and the last progress it reported as durable.
    /// </summary>
    public static (long Ready, long LastDurable) RunAndKill(string mode, string dir, int progress, int delayMs)
    {
        Assert.True(File.Exists(WriterPath), $"the writer was not built next to the tests: {WriterPath}");
        var start = new ProcessStartInfo(DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(WriterPath);
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(dir);

        long ready = -1, last = -1;
        using var readySignal = new ManualResetEventSlim();
        using var progressSignal = new ManualResetEventSlim();
        var errors = new System.Text.StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (e.Data.StartsWith("ready ", StringComparison.Ordinal))
            {
                ready = long.Parse(e.Data.AsSpan(6));
                last = ready;
                readySignal.Set();
            }
            else if (e.Data.StartsWith("durable ", StringComparison.Ordinal))
            {
                last = long.Parse(e.Data.AsSpan(8));
                if (last >= ready + progress) progressSignal.Set();
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (errors) errors.AppendLine(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool started = readySignal.Wait(HangLimit);
        bool progressed = started && progressSignal.Wait(HangLimit);
        if (progressed) Thread.Sleep(delayMs);
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
        Assert.True(started, $"the writer did not start: {errors}");
        Assert.True(progressed, $"the writer reported no progress from {ready} to {ready + progress}: {errors}");
        lock (errors) Assert.DoesNotContain("Warning", errors.ToString());
        Assert.True(last >= ready + progress, $"the writer reported {last} durable, less than the {ready + progress} waited for");
        return (ready, last);
    }
}

public sealed class PreferenceKillTests : IDisposable
{
    private readonly StoreFolder _folder = new();
    private readonly ITestOutputHelper _output;

    public PreferenceKillTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_writer_killed_at_random_moments_always_leaves_a_whole_durable_state_and_never_goes_back()
    {
        var random = new Random(4711);
        int previous = 0, killedMidWrite = 0;
        for (int kill = 0; kill < 50; kill++)
        {
            // Each run makes one to three frames durable before the kill is even aimed, then writes on
            // for up to 40 ms more.
            var (ready, reported) = KillHarness.RunAndKill("prefs", _folder.Dir, random.Next(1, 4), random.Next(0, 40));
            if (File.Exists(_folder.Main + ".tmp")) killedMidWrite++;

            var runtime = _folder.Start();
            var prefs = runtime.Preferences;
            int counter = prefs.GetInt(KillState.CounterKey);
            Assert.Empty(runtime.Log.Warnings());
            Assert.Empty(Directory.GetFiles(_folder.Dir, "*.damaged-*"));
            Assert.Null(KillState.Inconsistency(prefs));
            Assert.Equal(previous, ready);
            // Every state the writer was told is durable is there; at most the frame it was killed in is added.
            Assert.InRange(counter, reported, reported + 1);
            Assert.True(counter >= previous, $"kill {kill}: counter went back from {previous} to {counter}");
            previous = counter;
        }
        _output.WriteLine($"{previous} frames made durable; {killedMidWrite} of 50 kills left an unfinished temporary file");
    }
}

public sealed class JournalKillTests : IDisposable
{
    private readonly StoreFolder _folder = new();
    private readonly ITestOutputHelper _output;

    public JournalKillTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_journal_writer_killed_at_random_moments_keeps_every_whole_record_in_order()
    {
        var random = new Random(1147);
        int previous = 0, tornTails = 0;
        for (int kill = 0; kill < 40; kill++)
        {
            // Each run makes two to six records durable before the kill is even aimed (a frame appends
            // one to three), then writes on for up to 40 ms more.
            var (ready, reported) = KillHarness.RunAndKill("journal", _folder.Dir, random.Next(2, 7), random.Next(0, 40));

            var runtime = _folder.Start();
            var records = runtime.Preferences.OpenJournal(KillState.JournalName).Records;
            foreach (var warning in runtime.Log.Warnings())
            {
                Assert.Contains("incomplete record", warning);
                tornTails++;
            }
            Assert.Empty(Directory.GetFiles(_folder.Dir, "*.damaged-*"));
            Assert.Equal(previous, ready);
            // One frame appends at most three records; any of them may have been whole when the kill came.
            Assert.InRange(records.Count, reported, reported + 3);
            for (int i = 0; i < records.Count; i++)
                Assert.True(KillState.ExpectedRecord(i).Equals(records[i]), $"kill {kill}: record {i} is {records[i]}");
            previous = records.Count;
        }
        _output.WriteLine($"{previous} records made durable; {tornTails} torn tails dropped");
    }
}
