/*
 * Exercises the reports file through its writer, ReportFile, and its reader, ReportReader, against
 * real files in a temporary folder. A test adds numbered reports, flushes or disposes to get them
 * on disk, and reads them back; the seq parameter then shows what is missing, doubled or out of
 * order. Between those steps some tests damage the file, block its path or set a tiny cap. Added
 * reports wait in memory until Flush, which hands them to a background write, so WaitForWrites or
 * Dispose must come before the file is inspected.
 */
using System.Text;
using Frostling.Engine;
using Frostling.Game.Platform;

namespace Frostling.Game.Tests.Platform;

/// <summary>A folder of a test's own, deleted afterwards.</summary>
internal sealed class ReportFolder : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("frostling-reports-").FullName;

    public string Main => Path.Combine(Dir, ReportFile.FileName);

    /// <summary>
    /// Every call starts a new warnings list, so the warnings belong to this read alone.
    /// </summary>
    public List<Report> Read(out List<string> warnings)
    {
        warnings = new List<string>();
        return ReportReader.Read(Dir, warnings);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted for an I/O reason is left behind instead of failing a
        // test that has already passed.
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The reports file: what is noted is written only when flushed, read back whole and in order, capped with rotation, mended after a torn write.</summary>
public sealed class ReportFileTests : IDisposable
{
    private static readonly DateTime T0 = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly ReportFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>Report number <paramref name="n"/>: a name, an identifier on every other one, and a parameter of each type.</summary>
    private static Report Numbered(int n, int padding = 0) => new(
        T0.AddMilliseconds(n * 1001),
        n % 3 == 0 ? Report.AttributionService : Report.EventLogService,
        $"event{n}",
        n % 2 == 0 ? $"Level_{n}: \"quoted\" \u2744" : null,
        [new("seq", n), new("value", n / 8.0 + 0.1), new("text", new string('x', padding) + "\n\\end")]);

    /// <summary>
    /// Gets back the number a report was made with, the key the tests compare order and gaps by.
    /// </summary>
    private static int Seq(Report r) => (int)r.Parameter("seq")!.Value.AsInteger;

    [Fact]
    public void Reports_reach_the_file_only_when_flushed_and_read_back_as_they_were_made_in_order()
    {
        var log = new EngineLog();
        var file = new ReportFile(_folder.Dir, log);
        var made = Enumerable.Range(0, 5).Select(n => Numbered(n)).ToList();
        // JSON has no number for NaN or infinity, and the largest long loses digits if it passes
        // through a double, so these three show whether values survive the trip through text.
        made.Add(Numbered(5) with { Parameters = [new("odd", double.NaN), new("big", double.NegativeInfinity), new("most", long.MaxValue)] });

        foreach (var r in made.Take(3)) file.Add(r);
        // Without a flush there is nothing to wait for, so the file must not even exist yet.
        file.WaitForWrites();
        Assert.False(File.Exists(_folder.Main));

        file.Flush();
        file.WaitForWrites();
        // These are added but not flushed, so a read still finds three; Dispose then writes the
        // rest.
        foreach (var r in made.Skip(3)) file.Add(r);
        Assert.Equal(3, _folder.Read(out _).Count);

        file.Dispose();
        var read = _folder.Read(out var warnings);
        Assert.Empty(warnings);
        Assert.Equal(made.Count, read.Count);
        for (int i = 0; i < made.Count; i++) Assert.True(made[i].Same(read[i]), $"report {i}: made {made[i]}, read {read[i]}");
        // The text parameter contains a line feed. One line per report shows that it is escaped
        // and does not split the record.
        Assert.Equal(made.Count, File.ReadAllLines(_folder.Main).Length);
        Assert.Empty(log.Recent);
    }

    [Fact]
    public void A_file_at_its_cap_moves_aside_four_full_files_are_kept_and_reading_them_gives_the_newest_reports_in_order()
    {
        const long cap = 700;
        var file = new ReportFile(_folder.Dir, capBytes: cap);
        for (int n = 0; n < 90; n++)
        {
            file.Add(Numbered(n));
            // Flushes after reports 3, 7 and so on up to 87; the last two, 88 and 89, are left for
            // Dispose to write.
            if (n % 4 == 3) file.Flush();
        }
        file.Dispose();

        var names = Directory.GetFiles(_folder.Dir).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(["reports.1.jsonl", "reports.2.jsonl", "reports.3.jsonl", "reports.4.jsonl", "reports.jsonl"], names);
        foreach (string f in Directory.GetFiles(_folder.Dir)) Assert.InRange(new FileInfo(f).Length, 1, cap);
        var read = _folder.Read(out var warnings);
        Assert.Empty(warnings);
        // The newest reports survive, in order, with none missing between the first kept and the last.
        var seqs = read.Select(Seq).ToList();
        // If 20 reports survived, the numbers must be exactly 70 to 89. A gap or a swap where two
        // files meet would break the sequence.
        Assert.Equal(Enumerable.Range(90 - seqs.Count, seqs.Count), seqs);
        Assert.InRange(seqs.Count, 10, 89);
        // Each full file is as full as its lines allow: the next line would have passed the cap.
        foreach (int n in new[] { 4, 3, 2, 1 })
        {
            string path = Path.Combine(_folder.Dir, ReportFile.RotatedName(n));
            var lines = new List<Report>();
            ReportReader.ReadFile(path, lines, warnings);
            // The report after a file's last one is the one that had to go elsewhere. If a file
            // ends with report 41, its length plus the line of report 42 must exceed 700.
            int next = Seq(lines[^1]) + 1;
            Assert.True(new FileInfo(path).Length + ReportJson.Line(Numbered(next)).Length > cap, $"{path} had room for report {next}");
        }
    }

    [Fact]
    public void A_line_longer_than_the_cap_gets_a_file_of_its_own()
    {
        var file = new ReportFile(_folder.Dir, capBytes: 300);
        file.Add(Numbered(0));
        // The 400 padding characters alone pass the cap of 300, so no file could hold this line
        // within the limit. It is still written, not dropped or cut.
        file.Add(Numbered(1, padding: 400));
        file.Add(Numbered(2));
        file.Dispose();

        Assert.Equal([0, 1, 2], _folder.Read(out var warnings).Select(Seq));
        Assert.Empty(warnings);
        // Report 0 is moved aside to make way for the long line, and the long line's file is
        // already over the cap when report 2 comes: three files with one report each.
        Assert.Equal(3, Directory.GetFiles(_folder.Dir).Length);
    }

    [Theory]
    [InlineData("torn", 7, 1)]
    [InlineData("whole but unterminated", 8, 0)]
    public void A_file_left_by_an_interrupted_write_keeps_its_whole_lines_and_the_next_run_appends_cleanly(string how, int kept, int warningsOfNextRun)
    {
        var first = new ReportFile(_folder.Dir);
        for (int n = 0; n < 8; n++) first.Add(Numbered(n));
        first.Dispose();
        byte[] bytes = File.ReadAllBytes(_folder.Main);
        // Cut inside the last line, or just before its line feed.
        int cut = how == "torn" ? bytes.Length - 20 : bytes.Length - 1;
        File.WriteAllBytes(_folder.Main, bytes[..cut]);

        var read = _folder.Read(out var warnings);
        Assert.Equal(Enumerable.Range(0, kept), read.Select(Seq));
        if (kept == 7)
        {
            var warning = Assert.Single(warnings);
            Assert.Equal($"{_folder.Main}:8: the last line is incomplete (a write was interrupted); it is skipped", warning);
        }
        else Assert.Empty(warnings);

        var log = new EngineLog();
        // A new writer on the same folder plays the next run. It has to mend the end of the file
        // before appending, or report 100 would join the unterminated line and neither could be
        // read.
        var next = new ReportFile(_folder.Dir, log);
        next.Add(Numbered(100));
        next.Dispose();

        read = _folder.Read(out warnings);
        Assert.Empty(warnings);
        Assert.Equal([.. Enumerable.Range(0, kept), 100], read.Select(Seq));
        // Only the torn case loses data, so it alone logs a warning; a missing line feed is mended
        // silently.
        Assert.Equal(warningsOfNextRun, log.WarningCount);
        if (warningsOfNextRun > 0) Assert.Contains("ended in an incomplete line left by an interrupted write", log.Recent.Single().Message);
    }

    [Fact]
    public void Reports_that_cannot_be_written_are_one_warning_and_go_to_the_file_with_the_next_ones_once_it_can_be()
    {
        // A folder cannot be made where a file stands.
        string blocked = Path.Combine(_folder.Dir, "data");
        File.WriteAllText(blocked, "in the way");
        var log = new EngineLog();
        var file = new ReportFile(blocked, log);

        file.Add(Numbered(0));
        file.Flush();
        file.WaitForWrites();
        // The second flush fails like the first but adds no second warning, so a lasting fault
        // does not fill the log.
        file.Add(Numbered(1));
        file.Flush();
        file.WaitForWrites();
        var warning = Assert.Single(log.Recent);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith($"The reports file {Path.Combine(blocked, ReportFile.FileName)} cannot be written (", warning.Message);

        // With the obstacle gone the folder can be made. Reports 0 and 1 were kept through the
        // failed writes and must come out ahead of report 2.
        File.Delete(blocked);
        file.Add(Numbered(2));
        file.Dispose();

        var read = new List<Report>();
        // Read by its path, because the file lies in the data subfolder and not in the folder that
        // the helper reads.
        ReportReader.ReadFile(Path.Combine(blocked, ReportFile.FileName), read, new List<string>());
        Assert.Equal([0, 1, 2], read.Select(Seq));
        Assert.Equal(1, log.WarningCount);
        Assert.Contains(log.Recent, e => e.Level == LogLevel.Info && e.Message.Contains("is written again", StringComparison.Ordinal));
    }

    [Fact]
    public void Lines_that_are_not_reports_are_skipped_each_with_its_file_and_line()
    {
        var file = new ReportFile(_folder.Dir);
        file.Add(Numbered(0));
        file.Dispose();
        // Starts from one good line and adds three: a time that does not parse, an array in place
        // of an object, and a copy of the good line renumbered to 1. The good line at the end
        // shows that reading goes on after bad ones.
        var lines = new StringBuilder(File.ReadAllText(_folder.Main));
        lines.Append("{\"time\":\"yesterday\",\"service\":\"eventLog\",\"name\":\"x\",\"parameters\":[]}\n");
        lines.Append("[1, 2]\n");
        lines.Append(File.ReadAllText(_folder.Main).Replace("\"seq\",\"type\":\"integer\",\"value\":0", "\"seq\",\"type\":\"integer\",\"value\":1", StringComparison.Ordinal));
        File.WriteAllText(_folder.Main, lines.ToString());

        var read = _folder.Read(out var warnings);

        Assert.Equal([0, 1], read.Select(Seq));
        Assert.Equal(
            [
                $"{_folder.Main}:2: not a report (\"time\" is not a UTC time: \"yesterday\"); it is skipped",
                $"{_folder.Main}:3: not a report (not a JSON object); it is skipped",
            ],
            warnings);
    }
}
