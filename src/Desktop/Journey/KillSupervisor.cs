using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Frostling.Desktop.Journey;

/// <summary>
/// <c>journey --kill-every S</c>: plays the journey in game processes of its own (this program with
/// <c>journey --resume</c>) on one data folder, ends each with SIGKILL at a random moment (on average
/// every S seconds of wall time once it has started) and starts the next one, until a process gets
/// through the wanted levels. Each process says what its ledger sees in machine lines ("@start",
/// "@coins", "@level", "@boundary", "@end"); from them the supervisor checks every start against
/// what was saved before the kill:
/// <list type="bullet">
/// <item>"Level" never goes back behind the last level boundary or the last start;</item>
/// <item>the saved "Coins" is a balance the ledger held since the last boundary: a payout is there
/// or not, never in part; what a kill undid is at most one level payout, or in the office at most
/// the one bundle collected in the frame of the kill (pads paid and undone cost nothing);</item>
/// <item>the changes that survived add up, source by source, to the final balance.</item>
/// </list>
/// </summary>
internal sealed class KillSupervisor
{
    private const string PayoutSource = "level_payout";
    private const string FreshInstallSource = "fresh_install";

    /// <summary>Sales at the finish are the level's earnings too: undone with it when the level is played again.</summary>
    private const string SalesSource = "track_sales";

    /// <summary>
    /// A bundle collected at the office counter is stored at once and saved at the end of its frame:
    /// a kill in that very frame undoes it, and one bundle at most (the counter gives one every 0.2 s).
    /// </summary>
    private const string BundlesSource = "office_bundles";

    private readonly JourneyOptions _options;
    private readonly string _dataDir;
    private readonly TextWriter _console;
    private readonly Random _moments;

    // The balances since the last durable point (a boundary or a start), with the changes between them.
    private readonly List<long> _chain = new();
    private readonly List<(string Source, long Delta)> _moves = new();
    private readonly SortedDictionary<string, long> _bySource = new(StringComparer.Ordinal);

    private int _durableLevel = 1;
    private int _printedLevel = 1;

    /// <summary>A level whose next number is stored while its payout is still to come (the reward panels are up).</summary>
    private int? _unpaidLevel;
    private int _kills;
    private long _lostCoins;
    private int _lostPayouts;
    private int _lostBundles;
    private int _problems;
    private long _startCoins = -1, _endCoins;
    private int _endLevel = 1;
    private string? _problem;
    private bool _ended;
    private bool _firstStart = true;

    public KillSupervisor(JourneyOptions options, string dataDir, TextWriter console)
    {
        _options = options;
        _dataDir = dataDir;
        _console = console;
        _moments = new Random(unchecked(options.Seed * 7919 + 17));
    }

    public int Run()
    {
        var wall = Stopwatch.StartNew();
        // Generous: every process gets to play a level or so before the next kill, whatever the average.
        int maxProcesses = 20 + _options.Levels * 20;
        for (int n = 0; n < maxProcesses && !_ended && _problem is null; n++)
        {
            RunOneProcess();
        }
        wall.Stop();
        if (!_ended && _problem is null) _problem = $"the journey did not end within {maxProcesses} game processes";
        if (_problem is not null) _console.WriteLine($"error: {_problem}");

        int completed = _endLevel - 1;
        var c = CultureInfo.InvariantCulture;
        string sources = string.Join(", ", _bySource.Select(kv => string.Create(c, $"{kv.Key.Replace('_', ' ')} {kv.Value:+0;-0;0}")));
        long sum = _bySource.Values.Sum() + Math.Max(0, _startCoins);
        bool exact = _problem is null && sum == _endCoins;
        if (_problem is null && !exact) _console.WriteLine(string.Create(c, $"error: ledger: the changes that survived the kills add up to {sum} coins, but the save holds {_endCoins}"));
        _console.WriteLine(string.Create(c,
            $"summary: {completed} of {_options.Levels} levels completed through {_kills} kill{(_kills == 1 ? "" : "s")}, " +
            $"coins {Math.Max(0, _startCoins)} -> {_endCoins} ({sources}), {_lostPayouts} level payout{(_lostPayouts == 1 ? "" : "s")} lost to kills on the reward panels ({_lostCoins} coins paid and undone), " +
            $"{_lostBundles} office bundle{(_lostBundles == 1 ? "" : "s")} undone by a kill in the frame it was collected, " +
            $"\"Level\" never went back: {(_problem?.Contains("\"Level\"", StringComparison.Ordinal) == true ? "no" : "yes")}, ledger {(exact ? "exact" : "DIFFERS")}, " +
            $"{_problems} warning or error line{(_problems == 1 ? "" : "s")}, {wall.Elapsed.TotalSeconds:0.0} s in all"));
        _console.WriteLine($"data folder {(_options.DataDir is null ? "removed" : "kept")}: {_dataDir}");
        return exact && _problems == 0 && completed >= _options.Levels ? JourneyCommand.ExitOk : JourneyCommand.ExitFailed;
    }

    private void RunOneProcess()
    {
        var psi = ChildStart();
        using var child = Process.Start(psi) ?? throw new InvalidOperationException("the game process did not start");
        var lines = new BlockingCollection<string>();
        int open = 2;
        void Done()
        {
            if (Interlocked.Decrement(ref open) == 0) lines.CompleteAdding();
        }
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) Done();
            else lines.Add(e.Data);
        };
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) Done();
            else lines.Add("error: " + e.Data);
        };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        Stopwatch? since = null;
        double delay = _options.KillEvery * (0.5 + _moments.NextDouble());
        bool killed = false;
        while (!lines.IsCompleted)
        {
            if (lines.TryTake(out var line, 20))
            {
                bool started = Handle(line);
                if (started) since = Stopwatch.StartNew();
                if (_problem is not null && !killed)
                {
                    Kill(child);
                    killed = true;
                }
            }
            if (!killed && !_ended && since is not null && since.Elapsed.TotalSeconds >= delay)
            {
                Kill(child);
                killed = true;
                _kills++;
                _console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"kill {_kills}: SIGKILL after {since.Elapsed.TotalSeconds:0.00} s of the game process"));
            }
        }
        child.WaitForExit();
        if (!killed && !_ended && _problem is null) _problem = $"the game process ended with exit code {child.ExitCode} before the journey was over";
    }

    private static void Kill(Process child)
    {
        try
        {
            // SIGKILL: nothing in the game hears it, as when the system ends an app.
            child.Kill();
        }
        catch (InvalidOperationException)
        {
            // It had ended already.
        }
    }

    private ProcessStartInfo ChildStart()
    {
        string? self = Environment.ProcessPath;
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "Frostling")
        {
            psi.FileName = self;
        }
        else
        {
            psi.FileName = self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
            psi.ArgumentList.Add(typeof(KillSupervisor).Assembly.Location);
        }
        foreach (var a in _options.ResumeArguments(_dataDir)) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Why the journey failed the checks across kills, or null.</summary>
    internal string? Problem => _problem;

    /// <summary>Kills counted so far (the tests feed lines and count kills themselves).</summary>
    internal int Kills
    {
        get => _kills;
        set => _kills = value;
    }

    /// <summary>Takes one line of a game process, printing it unless it is a machine line; true for a start line.</summary>
    internal bool Handle(string line)
    {
        if (!line.StartsWith('@'))
        {
            _console.WriteLine(line);
            if (line.StartsWith("warning: ", StringComparison.Ordinal) || line.StartsWith("error: ", StringComparison.Ordinal)) _problems++;
            return false;
        }
        var f = line.Split(' ');
        var c = CultureInfo.InvariantCulture;
        switch (f[0])
        {
            case "@start":
                Start(int.Parse(f[1], c), long.Parse(f[2], c));
                return true;
            case "@level":
            {
                int level = int.Parse(f[1], c);
                if (level > _durableLevel) _unpaidLevel = level - 1;
                return false;
            }
            case "@coins":
                if (f[1] == PayoutSource) _unpaidLevel = null;
                _moves.Add((f[1], long.Parse(f[2], c)));
                _chain.Add(long.Parse(f[3], c));
                return false;
            case "@boundary":
            {
                Commit(_moves.Count);
                int level = int.Parse(f[1], c);
                // The game process prints a level's line at the next boundary; a kill often comes first, so this one is the supervisor's.
                if (level > _printedLevel)
                    _console.WriteLine(string.Create(c, $"boundary: level {level} set up with {f[2]} coins saved ({_kills} kill{(_kills == 1 ? "" : "s")} so far)"));
                _durableLevel = level;
                _printedLevel = Math.Max(_printedLevel, level);
                _chain.Clear();
                _chain.Add(long.Parse(f[2], c));
                return false;
            }
            case "@end":
                _ended = true;
                _endLevel = int.Parse(f[2], c);
                _endCoins = long.Parse(f[3], c);
                Commit(_moves.Count);
                return false;
            default:
                return false;
        }
    }

    /// <summary>A game process starts on what the one before left: check it against what that one saw.</summary>
    private void Start(int level, long coins)
    {
        if (_firstStart)
        {
            _firstStart = false;
            _startCoins = coins;
            _chain.Add(coins);
            _durableLevel = level;
            return;
        }
        if (level < _durableLevel)
        {
            _problem = $"\"Level\" went back: {level} after a kill, {_durableLevel} before it";
            return;
        }
        if (_unpaidLevel is int unpaid && level > unpaid)
        {
            // The next level number was saved and the payout had not come: the level's money is not paid, all of it.
            _lostPayouts++;
            _console.WriteLine($"kill {_kills} came on level {unpaid}'s reward panels before the payout: the level's money is not paid");
        }
        _unpaidLevel = null;
        _durableLevel = level;
        int at = _chain.LastIndexOf(coins);
        if (at < 0)
        {
            _problem = string.Create(CultureInfo.InvariantCulture,
                $"lost coins: after kill {_kills} \"Coins\" holds {coins}, a balance the ledger never held since the last level boundary ({string.Join(", ", _chain)})");
            return;
        }
        // Changes up to the saved balance were saved; the ones after it were undone by the kill.
        Commit(at);
        var undone = _moves.ToList();
        long lost = undone.Where(m => m.Delta > 0).Sum(m => m.Delta);
        int payouts = undone.Count(m => m.Source == PayoutSource);
        // The starting balance of a fresh install is stored again by the next start, so it is not lost.
        undone.RemoveAll(m => m.Source == FreshInstallSource);
        int bundles = undone.Count(m => m.Source == BundlesSource);
        if (undone.Any(m => m.Delta > 0 && m.Source != PayoutSource && m.Source != SalesSource && m.Source != BundlesSource) || payouts > 1 || bundles > 1)
        {
            _problem = $"lost coins: kill {_kills} undid more than one level's payout or one office bundle: {string.Join(", ", undone.Select(m => $"{m.Source} {m.Delta:+0;-0}"))}";
            return;
        }
        _lostCoins += undone.Where(m => m.Delta > 0 && m.Source != BundlesSource).Sum(m => m.Delta);
        _lostPayouts += payouts;
        _lostBundles += bundles;
        _moves.Clear();
        _chain.Clear();
        _chain.Add(coins);
        if (lost > 0)
            _console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"kill {_kills} undid {lost} coins of the level it came in, never saved ({string.Join(", ", undone.Select(m => $"{m.Source.Replace('_', ' ')} {m.Delta:+0;-0}"))}): {(payouts > 0 ? "the level's money is not paid" : bundles > 0 ? "the office bundle of the frame it came in was not saved" : "the level is played again")}"));
    }

    /// <summary>The first <paramref name="count"/> changes were saved: they count, source by source.</summary>
    private void Commit(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var (source, delta) = _moves[i];
            _bySource[source] = _bySource.GetValueOrDefault(source) + delta;
        }
        _moves.RemoveRange(0, count);
        _chain.RemoveRange(0, Math.Min(count, Math.Max(0, _chain.Count - 1)));
    }
}
