using Frostling.Engine;
using Frostling.Game.Platform;

namespace Frostling.ReportsKillWriter;

/// <summary>
/// Appends reports without pause until killed: it reads the whole reports the folder holds and prints
/// "ready N", N being the number after the last one's ("seq"), then again and again notes one to forty
/// reports (a level's worth) numbered on from there, flushes them, waits for the background writer,
/// and prints "durable N", all reports before number N being on the disk. The files are capped and
/// rotated as in the game, so the oldest reports go in time.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: ReportsKillWriter DIRECTORY");
            return 2;
        }
        var log = new EngineLog();
        log.AddSink(e => Console.Error.WriteLine($"{e.Level}: {e.Message}"));
        var kept = ReportReader.Read(args[0], new List<string>());
        int next = kept.Count == 0 ? 0 : (int)kept[^1].Parameter("seq")!.Value.AsInteger + 1;
        var file = new ReportFile(args[0], log);
        Console.WriteLine($"ready {next}");
        while (true)
        {
            int count = next % 40 + 1;
            for (int i = 0; i < count; i++) file.Add(KillReports.Expected(next++));
            file.Flush();
            file.WaitForWrites();
            Console.WriteLine($"durable {next}");
        }
    }
}

/// <summary>What the writer appends for a given number, shared with the tests that check it.</summary>
public static class KillReports
{
    private static readonly DateTime T0 = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Report number <paramref name="m"/>: one to about four kilobytes, different for every number, so that a write takes a while.</summary>
    public static Report Expected(int m) => new(
        T0.AddMilliseconds(m),
        Report.EventLogService,
        $"event{m}",
        m % 2 == 0 ? $"Level_{m}" : null,
        [
            new RecordParameter("seq", m),
            new RecordParameter("half", m * 0.5 + 0.1),
            new RecordParameter("text", $"r{m}\u2744" + new string((char)('a' + m % 26), 1000 + m * 37 % 3000)),
        ]);
}
