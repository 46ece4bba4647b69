using System.Diagnostics;
using Frostling.Engine;
using Frostling.PrefsKillWriter;
using Xunit.Abstractions;

namespace Frostling.Engine.Tests.Prefs;

/// <summary>
/// Starts the writer process (tests/PrefsKillWriter, built and copied next to these tests by the project
/// reference), lets it write for a short random time and kills it outright, many times over one folder.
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
    /// Runs the writer in <paramref name="mode"/> until it has started and then for <paramref name="delayMs"/>
    /// more milliseconds, kills it, and returns the progress it reported at start and the last progress it
    /// reported as durable.
    /// </summary>
    public static (long Ready, long LastDurable) RunAndKill(string mode, string dir, int delayMs)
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
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (errors) errors.AppendLine(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool started = readySignal.Wait(TimeSpan.FromSeconds(20));
        if (started) Thread.Sleep(delayMs);
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
        Assert.True(started, $"the writer did not start: {errors}");
        lock (errors) Assert.DoesNotContain("Warning", errors.ToString());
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
            var (ready, reported) = KillHarness.RunAndKill("prefs", _folder.Dir, random.Next(0, 80));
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
        Assert.True(previous > 50, $"the writer made only {previous} frames durable");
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
            var (ready, reported) = KillHarness.RunAndKill("journal", _folder.Dir, random.Next(0, 80));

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
        Assert.True(previous > 100, $"the writer made only {previous} records durable");
        _output.WriteLine($"{previous} records made durable; {tornTails} torn tails dropped");
    }
}
