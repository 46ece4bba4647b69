using System.Diagnostics;
using Frostling.Game.Platform;
using Frostling.ReportsKillWriter;
using Xunit.Abstractions;

namespace Frostling.Game.Tests.Platform;

/// <summary>
/// Starts the writer process (tests/ReportsKillWriter, built and copied next to these tests by the
/// project reference), lets it put a few batches of reports on the disk and write on for a short
/// random time, and kills it outright, many times over one folder.
/// </summary>
public sealed class ReportKillTests : IDisposable
{
    /// <summary>
    /// Longest wait for the writer to start or to report progress. Only a hang ends a run this way: how
    /// far the writer gets before the kill is counted in reports it said are on the disk, never in
    /// time, so a slow or loaded machine changes nothing but how long the test takes.
    /// </summary>
    private static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(2);

    private readonly ReportFolder _folder = new();
    private readonly ITestOutputHelper _output;

    public ReportKillTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _folder.Dispose();

    private static string WriterPath => Path.Combine(AppContext.BaseDirectory, "Frostling.ReportsKillWriter.dll");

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
    /// Runs the writer until it says at least <paramref name="progress"/> reports more than it started
    /// with are on the disk, lets it write on for <paramref name="delayMs"/> more milliseconds (so the
    /// kill falls at another point of a write each time), kills it, and returns the number it started
    /// from, the number it last said all reports before were on the disk, and its error output.
    /// </summary>
    private static (long Ready, long LastDurable, string Errors) RunAndKill(string dir, int progress, int delayMs)
    {
        Assert.True(File.Exists(WriterPath), $"the writer was not built next to the tests: {WriterPath}");
        var start = new ProcessStartInfo(DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(WriterPath);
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
        string said;
        lock (errors) said = errors.ToString();
        Assert.True(started, $"the writer did not start: {said}");
        Assert.True(progressed, $"the writer reported no progress from {ready} to {ready + progress}: {said}");
        return (ready, last, said);
    }

    [Fact]
    public void A_writer_killed_at_random_moments_keeps_every_whole_report_in_order_and_the_reader_skips_a_torn_last_line()
    {
        var random = new Random(2027);
        int previous = 0, tornTails = 0, cuts = 0, mended = 0, first = 0;
        string main = Path.Combine(_folder.Dir, ReportFile.FileName);
        for (int kill = 0; kill < 30; kill++)
        {
            // Each run puts 20 to 80 reports on the disk before the kill is even aimed (a batch is one to
            // forty, up to 160 kB), then writes on for up to 40 ms more.
            var (ready, durable, errors) = RunAndKill(_folder.Dir, random.Next(20, 80), random.Next(0, 40));

            var warnings = new List<string>();
            var read = ReportReader.Read(_folder.Dir, warnings);
            Assert.True(warnings.Count <= 1, $"kill {kill}: {string.Join(" | ", warnings)}");
            foreach (string warning in warnings)
            {
                Assert.EndsWith("the last line is incomplete (a write was interrupted); it is skipped", warning);
                tornTails++;
            }
            // The writer went on from the whole reports left by the run before; a torn line it cut off.
            Assert.Equal(previous, ready);
            foreach (string line in errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                Assert.Contains("ended in an incomplete line left by an interrupted write", line);
                mended++;
            }
            // Every report the writer said was on the disk is there (but the oldest, which rotation
            // drops), in order, none missing; at most the batch it was killed in is added.
            int start = (int)read[0].Parameter("seq")!.Value.AsInteger;
            Assert.True(start >= first, $"kill {kill}: the first report kept went back from {first} to {start}");
            for (int i = 0; i < read.Count; i++)
                Assert.True(KillReports.Expected(start + i).Same(read[i]), $"kill {kill}: report {start + i} is {read[i]}");
            int next = start + read.Count;
            Assert.InRange(next, durable, durable + 40);

            // A kill inside the write of a line leaves it torn. A write to the system's cache is over in
            // a moment, so a kill rarely lands in one: every third run the test tears the last line
            // itself, at a random byte, as such a kill would have.
            if (kill % 3 == 1 && warnings.Count == 0 && File.Exists(main) && new FileInfo(main).Length > 0)
            {
                byte[] bytes = File.ReadAllBytes(main);
                int lineStart = Array.LastIndexOf(bytes, (byte)'\n', bytes.Length - 2) + 1;
                File.WriteAllBytes(main, bytes[..random.Next(lineStart + 1, bytes.Length - 1)]);
                warnings.Clear();
                var torn = ReportReader.Read(_folder.Dir, warnings);
                Assert.EndsWith("the last line is incomplete (a write was interrupted); it is skipped", Assert.Single(warnings));
                Assert.Equal(read.Count - 1, torn.Count);
                next--;
                cuts++;
            }
            previous = next;
            first = start;
        }
        // The torn lines the reader skipped were each cut off by the run after (but for the last run's).
        Assert.InRange(mended, tornTails + cuts - 1, tornTails + cuts);
        Assert.True(first > 0, "the files were rotated at their cap");
        _output.WriteLine($"{previous} reports written, the oldest {first} rotated away; torn last lines: {tornTails} by a kill, {cuts} by the test");
    }
}
