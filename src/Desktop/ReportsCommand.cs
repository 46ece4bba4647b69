using System.Globalization;
using Frostling.Engine;
using Frostling.Game.Platform;

namespace Frostling.Desktop;

/// <summary>
/// <c>Frostling reports</c>: shows the player exactly what the game records about them, the reports
/// kept in the data folder (<see cref="ReportFile"/>), oldest first, or how many of each there are.
/// It only reads, so it works while a game runs with the folder (it then shows what that game has
/// written so far).
/// </summary>
public static class ReportsCommand
{
    public const int ExitOk = 0;
    public const int ExitBadUsage = 1;

    public static readonly string Usage = string.Join('\n',
        "usage: Frostling reports [--data-dir DIR] [--last N] [--summary]",
        "Prints what the game has recorded about its player: the reports kept in the game's data folder (or DIR), oldest first.",
        "They stay on this machine; nothing is ever sent anywhere.",
        "  --last N     only the last N reports",
        "  --summary    instead of the reports, per service and name: how many, and for reports of ad revenue the total per currency",
        "one report a line, tab-separated: TIME (UTC), SERVICE, NAME, then what it holds: an identifier in quotes and NAME=VALUE per",
        "parameter (texts in JSON quotes, numbers as they are)",
        "summary lines, tab-separated: SERVICE, NAME, COUNT and, for revenue, TOTAL CURRENCY (several joined by \", \")",
        "exit codes: 0 done (also when there are no reports), 1 bad command line");

    private const string HelpHint = "Frostling reports --help shows the usage";

    public sealed record Request(string? DataDir, int? Last, bool Summary);

    /// <summary>Reads the command line; throws <see cref="ArgumentException"/> with a readable message on a bad one.</summary>
    public static Request Parse(IReadOnlyList<string> args)
    {
        string? dataDir = null;
        int? last = null;
        bool summary = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir":
                    dataDir = Next();
                    break;
                case "--last":
                    string n = Next();
                    last = int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int count) && count >= 1
                        ? count
                        : throw new ArgumentException($"--last expects a whole number from 1, got '{n}'");
                    break;
                case "--summary":
                    summary = true;
                    break;
                case "-h":
                case "--help":
                    throw new HelpRequested();
                default:
                    throw new ArgumentException(a.StartsWith('-') ? $"unknown option '{a}'" : $"unexpected '{a}' (reports takes options only)");
            }
        }
        return new Request(dataDir, last, summary);
    }

    /// <param name="args">The words after "reports".</param>
    /// <param name="console">Where answers and messages go.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter? console = null)
    {
        console ??= Console.Out;
        if (CommandLine.TryParse(args, Parse, Usage, console, ExitBadUsage, out int exit, HelpHint) is not { } request)
            return exit;

        string folder = DataFolder.Resolve(request.DataDir);
        var warnings = new List<string>();
        var reports = Directory.Exists(folder) ? ReportReader.Read(folder, warnings) : new List<Report>();
        foreach (string warning in warnings) console.WriteLine(HostLog.Prefix(LogLevel.Warning) + warning);
        if (reports.Count == 0)
        {
            console.WriteLine($"no reports are kept in {folder}");
            return ExitOk;
        }
        IEnumerable<Report> shown = request.Last is { } n ? reports.Skip(Math.Max(0, reports.Count - n)) : reports;
        if (request.Summary) Summarise(shown, console);
        else
        {
            foreach (var report in shown) console.WriteLine(Line(report));
        }
        return ExitOk;
    }

    /// <summary>One report: time, service, name, then the identifier and the parameters, tab-separated.</summary>
    public static string Line(Report report)
    {
        var holds = new List<string>();
        if (report.Identifier is not null) holds.Add(ReportJson.Quote(report.Identifier));
        foreach (var p in report.Parameters) holds.Add(p.Name + "=" + ReportJson.Show(p.Value));
        return $"{ReportJson.Time(report.Time)}\t{report.Service}\t{report.Name}\t{string.Join(' ', holds)}";
    }

    /// <summary>Per service and name (in ordinal order): the count, and the revenue totals per currency.</summary>
    private static void Summarise(IEnumerable<Report> reports, TextWriter console)
    {
        var groups = new SortedDictionary<(string Service, string Name), (int Count, SortedDictionary<string, decimal> Revenue)>(
            Comparer<(string, string)>.Create((a, b) =>
            {
                int c = string.CompareOrdinal(a.Item1, b.Item1);
                return c != 0 ? c : string.CompareOrdinal(a.Item2, b.Item2);
            }));
        foreach (var report in reports)
        {
            var key = (report.Service, report.Name);
            if (!groups.TryGetValue(key, out var group)) group = (0, new SortedDictionary<string, decimal>(StringComparer.Ordinal));
            group.Count++;
            if (Revenue(report) is { } paid)
            {
                group.Revenue.TryGetValue(paid.Currency, out decimal sum);
                group.Revenue[paid.Currency] = sum + paid.Amount;
            }
            groups[key] = group;
        }
        foreach (var ((service, name), (count, revenue)) in groups)
        {
            string line = $"{service}\t{name}\t{count.ToString(CultureInfo.InvariantCulture)}";
            if (revenue.Count > 0) line += "\t" + string.Join(", ", revenue.Select(r => $"{r.Value.ToString(CultureInfo.InvariantCulture)} {r.Key}"));
            console.WriteLine(line);
        }
    }

    /// <summary>
    /// The revenue a report carries: an impression event's "value" or an attribution record's
    /// "revenue", with its "currency". Summed as decimals, so that totals read as the amounts added up.
    /// </summary>
    private static (decimal Amount, string Currency)? Revenue(Report report)
    {
        var amount = report.Parameter(report.Service == Report.AttributionService ? "revenue" : "value");
        var currency = report.Parameter("currency");
        if (amount is not { Kind: RecordValueKind.Double } a || currency is not { Kind: RecordValueKind.String } c) return null;
        double d = a.AsDouble;
        if (!double.IsFinite(d) || Math.Abs(d) > 1e15) return null;
        return ((decimal)d, c.AsString);
    }
}
