using System.Diagnostics;
using System.Globalization;
using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Store;

namespace Frostling.Desktop.Journey;

/// <summary>What one game process of a journey did.</summary>
internal sealed class JourneyRun
{
    public int StartLevel;
    public int LastLevel;
    public int Completed;
    public long StartCoins, EndCoins;
    public int Retries, Revives, RewardedAds, Interstitials, Boosts, StoreItems, Bundles;

    /// <summary>The economy's first times, as lines ("milestone: level 3: store item bought").</summary>
    public List<string> Milestones = new();
    public IReadOnlyDictionary<string, long> BySource = new Dictionary<string, long>();
    public int Warnings, Errors;
    public double GameSeconds, WallSeconds;
    public long HeapBytes;

    /// <summary>Why the journey stopped short (a stuck screen, a ledger difference), or null.</summary>
    public string? Problem;

    /// <summary>The ledger found no difference.</summary>
    public bool LedgerExact = true;

    public bool Clean => Problem is null && Warnings == 0 && Errors == 0;
}

/// <summary>
/// One game process of a journey: the desktop host's headless session on the data folder, from the
/// boot scene, played frame by frame by the journey's steps until the saved "Level" says the wanted
/// number of levels is completed and the next level is set up. At every level boundary (a gameplay
/// scene that has set up its level) the coin ledger must match the saved "Coins", in memory and on
/// disk; one line per completed level.
/// </summary>
internal sealed class JourneyGame
{
    /// <summary>Seconds of game time a screen may stand without progress before the journey counts as stuck.</summary>
    public const float StuckSeconds = 60f;

    /// <summary>Seconds of game time one level may take, retries and all, before the journey gives up on it.</summary>
    public const float LevelSeconds = 900f;

    /// <summary>A managed heap line every this many levels.</summary>
    public const int HeapEvery = 100;

    private readonly JourneyOptions _options;
    private readonly string _dataDir;
    private readonly TextWriter _console;

    /// <summary>When set, the machine lines for the supervising process of a kill-and-resume journey go here.</summary>
    private readonly TextWriter? _machine;

    public JourneyGame(JourneyOptions options, string dataDir, TextWriter console, TextWriter? machine)
    {
        _options = options;
        _dataDir = dataDir;
        _console = console;
        _machine = machine;
    }

    /// <summary>Plays; null when the game could not start (already said on the console).</summary>
    public JourneyRun? Play()
    {
        var c = CultureInfo.InvariantCulture;
        var hostArgs = new List<string>
        {
            "--headless", "--data-dir", _dataDir,
            "--seed", _options.Seed.ToString(c),
            "--ads", _options.Ads.ToString().ToLowerInvariant(),
        };
        if (_options.AssetsDir is not null) hostArgs.AddRange(["--assets", _options.AssetsDir]);
        var hostOptions = Options.Parse(hostArgs);

        // The journey plays level after level, which uses most of the asset library: it is made on
        // the thread pool while the game starts, rather than piece by piece as the first level loads.
        _ = Engine.Library.BuiltinAssets.GenerateInBackground();
        HostSession session;
        try
        {
            session = HostSession.Start(hostOptions, new ProblemLines(_console), GameContent.LoadBuildList, hostOptions.Width, hostOptions.Height);
        }
        catch (StartupException)
        {
            return null;
        }

        var wall = Stopwatch.StartNew();
        var run = new JourneyRun();
        var runtime = session.Runtime;
        // The journey plays on a device that is online, whatever this machine's network: the house ads
        // need none, and the same seed gives the same journey on a machine without one (where each
        // level's network check would otherwise hold the game on the no-internet panel for good).
        runtime.Device.Network = NetworkReachability.ReachableViaLocalArea;
        try
        {
            Loop(runtime, run);
            session.Quit();
        }
        finally
        {
            run.Warnings = runtime.Log.WarningCount;
            run.Errors = runtime.Log.ErrorCount;
            run.GameSeconds = runtime.Time.TimeAsDouble;
            session.Dispose();
            TakeDown(runtime);
            wall.Stop();
            run.WallSeconds = wall.Elapsed.TotalSeconds;
        }
        run.HeapBytes = ManagedHeap();
        return run;
    }

    private void Loop(EngineRuntime runtime, JourneyRun run)
    {
        var prefs = runtime.Preferences;
        // The player's own choices come from the seed and the policy, never from the game's random numbers.
        var ctx = new JourneyContext(runtime, _options.Policy, unchecked(_options.Seed * 31 + (int)_options.Policy));
        var steps = JourneySteps.All();
        string SourceNow()
        {
            foreach (var s in steps)
            {
                if (s.CoinSource is not null && s.IsOnScreen(ctx)) return s.CoinSource;
            }
            return "loading";
        }
        var ledger = new CoinLedger(prefs, SourceNow);
        ctx.Ledger = ledger;
        run.StartLevel = prefs.GetInt(PrefKeys.Level, 1);
        run.StartCoins = ledger.Balance;
        Say($"@start {run.StartLevel} {(ledger.HasBalance ? ledger.Balance : -1)}");
        ledger.Moved += (source, delta, balance) => Say($"@coins {source.Replace(' ', '_')} {delta} {balance}");
        prefs.ValueChanged += key =>
        {
            if (key == PrefKeys.Level) Say($"@level {prefs.GetInt(PrefKeys.Level, 1)}");
        };

        int target = _options.Levels + 1;
        IJourneyStep? current = null, beneath = null;
        GameManager? boundaryDone = null;
        LevelTally? tally = null;
        var progress = default((string, int, int, long, int, bool));
        float progressAt = 0f, levelSince = 0f;
        const float frame = HeadlessRunner.FrameSeconds;
        try
        {
            while (true)
            {
                if (!ctx.Finger.BeforeFrame())
                {
                    IJourneyStep step = steps[^1];
                    foreach (var s in steps)
                    {
                        if (s.IsOnScreen(ctx))
                        {
                            step = s;
                            break;
                        }
                    }
                    // An ad over a screen does not make the screen new: back from the ad, it goes on where it was.
                    bool overlay = step.CoinSource is null;
                    if (overlay ? !ReferenceEquals(step, current) : !ReferenceEquals(step, beneath))
                    {
                        if (!overlay) beneath = step;
                        step.Enter(ctx);
                    }
                    current = step;
                    step.Act(ctx);
                    if (ctx.Problem is not null)
                    {
                        run.Problem = ctx.Problem;
                        break;
                    }
                }
                runtime.RunFrame(frame);
                if (runtime.Device.QuitRequested)
                {
                    run.Problem = "the game quit by itself";
                    break;
                }

                // A level boundary: a gameplay scene that has set up its level.
                if (ctx.Manager is { activeLevel: not null } gm && !ReferenceEquals(gm, boundaryDone))
                {
                    boundaryDone = gm;
                    int level = prefs.GetInt(PrefKeys.Level, 1);
                    if (tally is not null && level > tally.Level)
                    {
                        Finish(tally, ledger, run);
                        tally = null;
                    }
                    if (!ledger.Reconcile($"the start of level {level}", DurableCoins()))
                    {
                        run.Problem = ledger.Difference;
                        break;
                    }
                    Say($"@boundary {level} {ledger.Balance}");
                    NoteBoundary(ctx, level);
                    if (run.Completed > 0 && run.Completed % HeapEvery == 0 && tally is null)
                        _console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"heap after {run.Completed} levels: {ManagedHeap() / (1024.0 * 1024.0):0.00} MB after a full collection"));
                    run.LastLevel = level;
                    if (level >= target) break;
                    if (tally is null)
                    {
                        tally = new LevelTally { Level = level, CoinsBefore = ledger.Balance };
                        levelSince = runtime.Time.TimeSinceStart;
                    }
                    ctx.Tally = tally;
                }
                if (ledger.Difference is not null)
                {
                    run.Problem = ledger.Difference;
                    break;
                }
                if (runtime.Log.ErrorCount > 0)
                {
                    run.Problem = "an error in the log";
                    break;
                }

                if (tally is not null && runtime.Time.TimeSinceStart - levelSince > LevelSeconds)
                {
                    run.Problem = string.Create(CultureInfo.InvariantCulture,
                        $"stuck: level {tally.Level} not completed within {LevelSeconds:0} s of game time ({tally.Retries} retries, {tally.Revives} revives)");
                    break;
                }

                // Progress: another screen, level, balance, a move of the hand, an ad coming or going.
                var gmNow = ctx.Manager;
                var now = (current?.Name ?? "", runtime.Scenes.ActiveScene.BuildIndex, prefs.GetInt(PrefKeys.Level, 1),
                    ledger.Balance, gmNow is null ? 0 : (int)(gmNow.PlayerController.Transform.Position.Z * 10f),
                    runtime.Scenes.FindPath(HouseAdStep.AdPath) is not null);
                if (now != progress)
                {
                    progress = now;
                    progressAt = runtime.Time.TimeSinceStart;
                }
                else if (runtime.Time.TimeSinceStart - progressAt > StuckSeconds)
                {
                    run.Problem = string.Create(CultureInfo.InvariantCulture,
                        $"stuck: no progress for {StuckSeconds:0} s of game time on the {current?.Name} screen (scene {runtime.Scenes.ActiveScene.Name}, level {now.Item3}){Where(ctx)}");
                    break;
                }
            }
        }
        finally
        {
            ledger.Detach();
            run.LedgerExact = ledger.Difference is null;
            run.EndCoins = ledger.Balance;
            run.BySource = new Dictionary<string, long>(ledger.BySource);
            run.Milestones = ctx.Milestones.Lines().ToList();
        }
    }

    /// <summary>The office gates open and whether the store has anything left, as the save holds them at the start of a level.</summary>
    private static void NoteBoundary(JourneyContext c, int level)
    {
        foreach (string gate in c.Milestones.PadKeys)
        {
            if (c.Prefs.GetInt(gate, 0) > 0) c.Milestones.Note($"office gate \"{gate}\" open", level);
        }
        static bool Full(string owned) => owned.Length == Store.Entries && owned.Skip(1).All(ch => ch != '0');
        if (Full(c.Prefs.GetString(PrefKeys.Hands, Store.DefaultHands)) && Full(c.Prefs.GetString(PrefKeys.Shapes, Store.DefaultShapes)))
            c.Milestones.Note("store full (every hand and shape owned)", level);
    }

    private static string Where(JourneyContext c)
    {
        if (c.Manager is not { } gm) return "";
        var p = gm.PlayerController.Transform.Position;
        return string.Create(CultureInfo.InvariantCulture, $", the hand at x {p.X:0.##} z {p.Z:0.##}, {(GameConstants.IsPlayerMoving ? "moving" : "standing")}");
    }

    private void Finish(LevelTally t, CoinLedger ledger, JourneyRun run)
    {
        run.Completed++;
        run.Retries += t.Retries;
        run.Revives += t.Revives;
        run.RewardedAds += t.RewardedAds;
        run.Interstitials += t.Interstitials;
        run.Boosts += t.Purchases.Count;
        run.StoreItems += t.Store.Count;
        run.Bundles += t.Bundles;
        string bought = t.Purchases.Count == 0 ? "-" : string.Join(",", t.Purchases);
        string store = t.Store.Count == 0 ? "-" : string.Join(",", t.Store);
        string pads = t.Pads.Count == 0 ? "-" : string.Join(",", t.Pads);
        _console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {t.Level,4}  money {t.Money,7}  payout {t.Payout,-17}  coins {t.CoinsBefore,9} -> {ledger.Balance,9}  bought {bought,-10}  ads {t.RewardedAds} rewarded {t.Interstitials} other  revives {t.Revives}  retries {t.Retries}  unlock {t.Unlock}  store {store}  office boxes {t.Boxes} bundles {t.Bundles} pads {pads}"));
        foreach (var covered in t.Covered) _console.WriteLine($"  level {t.Level}: {covered}");
    }

    /// <summary>"Coins" as the save on disk holds it now (another reader of the file, as the next start would read it).</summary>
    private int? DurableCoins()
    {
        var log = new EngineLog();
        var store = PreferenceStore.Open(_dataDir, log);
        return store.HasKey(PrefKeys.Coins) ? store.GetInt(PrefKeys.Coins) : null;
    }

    private void Say(string line)
    {
        if (_machine is null) return;
        _machine.WriteLine(line);
        _machine.Flush();
    }

    /// <summary>Takes the scenes and the objects kept across loads down, so the game's single instances are empty for whatever runs next in this process.</summary>
    private static void TakeDown(EngineRuntime runtime)
    {
        foreach (var root in runtime.Scenes.ActiveScene.RootObjects.ToList()) runtime.DestroyImmediate(root);
        foreach (var root in runtime.Scenes.Survivors.RootObjects.ToList()) runtime.DestroyImmediate(root);
        if (GameRuntime.Current == runtime) GameRuntime.Current = null;
    }

    public static long ManagedHeap()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }
}

/// <summary>
/// The game's console as the journey shows it: its warnings and errors (and what the host says when
/// the game cannot start), without the game's information lines ("Something++" at every pad paid),
/// so that the journey's own lines stay one per level.
/// </summary>
internal sealed class ProblemLines(TextWriter inner) : TextWriter
{
    private readonly System.Text.StringBuilder _line = new();

    public override System.Text.Encoding Encoding => inner.Encoding;

    public override void Write(char value)
    {
        if (value == '\n')
        {
            Pass(_line.ToString());
            _line.Clear();
        }
        else if (value != '\r')
        {
            _line.Append(value);
        }
    }

    public override void WriteLine(string? value)
    {
        if (_line.Length > 0)
        {
            _line.Append(value);
            value = _line.ToString();
            _line.Clear();
        }
        Pass(value ?? "");
    }

    public override void Flush() => inner.Flush();

    // The host writes the game's information lines without a prefix; whatever else it writes names its kind.
    private void Pass(string line)
    {
        if (line.StartsWith("warning: ", StringComparison.Ordinal) || line.StartsWith("error: ", StringComparison.Ordinal)
            || line.StartsWith("debug: ", StringComparison.Ordinal))
            inner.WriteLine(line);
    }
}
