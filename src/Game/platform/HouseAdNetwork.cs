using System.Globalization;
using Frostling.Engine;

namespace Frostling.Game.Platform;

/// <summary>
/// What the two house-ad networks share: simulated loads on the engine clock with the latency,
/// fill and failure kinds of the settings (or of the <c>--ads</c> choice), display failures,
/// the revenue per impression, and one debug line per load in the engine log. Every draw comes
/// from a random source of the network's own, seeded from the run's seed, so the ads of a run are
/// the same every time without taking draws from the game's own random choices.
/// </summary>
/// <remarks>
/// A view loads again at every refresh, all through play: each ad unit keeps its load (its timer
/// and its answer) and its log lines, made with its first load, so a load that fills makes nothing.
/// A failure's lines say how long and how often, and are made each time.
/// </remarks>
internal sealed class HouseAdNetwork
{
    private readonly RandomSource _random;
    private readonly Dictionary<string, (int Failures, double LastFailure)> _streaks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UnitLoad> _loads = new(StringComparer.Ordinal);
    private HouseAdStage? _stage;

    public HouseAdNetwork(EngineRuntime runtime, HouseAdNetworkSettings settings, HouseAdMode mode, int seed, string role)
    {
        Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        Mode = mode;
        Role = role;
        _random = new RandomSource(seed);
    }

    public EngineRuntime Runtime { get; }

    public HouseAdNetworkSettings Settings { get; }

    public HouseAdMode Mode { get; }

    /// <summary>"mediation" or "secondary", for the log.</summary>
    public string Role { get; }

    public string Name => Settings.Name;

    public HouseAdStage Stage => _stage.IsLive() ? _stage : _stage = HouseAdStage.For(Runtime);

    public double Now => Runtime.Time.TimeAsDouble;

    public static readonly AdError NotReady = new(-24, "No ad is ready to show for this ad unit");
    public static readonly AdError DisplayFailed = new(-23, "The ad could not be displayed");
    public static readonly AdError Busy = new(-23, "Another full-screen ad is on screen");
    public static readonly AdError NotStarted = new(-1, "The SDK has not been started");

    public static AdError ErrorFor(HouseAdFailure failure) => failure switch
    {
        HouseAdFailure.NoFill => new AdError(204, "No fill"),
        HouseAdFailure.Network => new AdError(-1009, "Network error: the request did not get through"),
        HouseAdFailure.Timeout => new AdError(-1001, "Timeout: the ad request took too long"),
        _ => new AdError(-1, "Internal error of the ad network"),
    };

    /// <summary>
    /// Starts one load of <paramref name="format"/> for <paramref name="adUnitId"/>. After the
    /// latency, <paramref name="filled"/> runs with the ad's creative, or <paramref name="failed"/>
    /// with the error. With <c>--ads off</c> the load is never answered and null is returned;
    /// otherwise the timer, which the caller may cancel (a destroyed ad raises nothing).
    /// </summary>
    public HouseAdStage.Timer? Load(HouseAdFormat format, string adUnitId, Action<HouseCreative> filled, Action<AdError> failed)
    {
        var f = Settings[format];
        if (!_loads.TryGetValue(adUnitId, out var load) || load.Format != format)
            _loads[adUnitId] = load = new UnitLoad(this, format, adUnitId);
        else if (!load.Timer.Cancelled)
        {
            // The unit's load is still waiting (a second asker): this one gets a load of its own.
            load = new UnitLoad(this, format, adUnitId);
        }
        string? since = _streaks.TryGetValue(adUnitId, out var streak) && streak.Failures > 0
            ? string.Create(CultureInfo.InvariantCulture, $" at {Seconds(Now)}, {Now - streak.LastFailure:0.0} s after its failure {streak.Failures} in a row")
            : null;
        if (Mode == HouseAdMode.Off)
        {
            if (since is null) WriteLine(load.AskedOffLine ??= Line($"{load.What}: load asked; ads are off, it is never answered"));
            else Log($"{load.What}: load asked{since}; ads are off, it is never answered");
            return null;
        }
        float latency = _random.Range(f.LatencyMin, f.LatencyMax);
        bool fills = Mode switch
        {
            HouseAdMode.Fill => true,
            HouseAdMode.NoFill or HouseAdMode.Fail => false,
            _ => _random.Value < f.Fill,
        };
        var failure = Mode switch
        {
            HouseAdMode.NoFill => HouseAdFailure.NoFill,
            HouseAdMode.Fail => f.FailureFor(_random.Value, excludeNoFill: true),
            _ => f.FailureFor(_random.Value),
        };
        var creative = HouseCreative.Pick(_random);
        if (since is null) WriteLine(load.AskedLine ??= Line($"{load.What}: load asked"));
        else Log($"{load.What}: load asked{since}");
        load.Filled = filled;
        load.Failed = failed;
        load.Fills = fills;
        load.Failure = failure;
        load.Creative = creative;
        load.Latency = latency;
        return Stage.Schedule(load.Timer, latency);
    }

    /// <summary>The answer of <paramref name="load"/>, once its latency has passed.</summary>
    private void Answer(UnitLoad load)
    {
        string adUnitId = load.AdUnitId;
        var filled = load.Filled!;
        var failed = load.Failed!;
        load.Filled = null;
        load.Failed = null;
        if (load.Fills)
        {
            _streaks.Remove(adUnitId);
            var creative = load.Creative!;
            WriteLine(load.LoadedLines[creative]);
            filled(creative);
        }
        else
        {
            var error = ErrorFor(load.Failure);
            int n = _streaks.TryGetValue(adUnitId, out var s) ? s.Failures + 1 : 1;
            _streaks[adUnitId] = (n, Now);
            Log(string.Create(CultureInfo.InvariantCulture, $"{load.What}: load failed after {load.Latency:0.0} s: {error} (failure {n} in a row)"));
            failed(error);
        }
    }

    /// <summary>One ad unit's load: its timer, what its answer will be, and its lines, made once.</summary>
    private sealed class UnitLoad
    {
        public UnitLoad(HouseAdNetwork network, HouseAdFormat format, string adUnitId)
        {
            Format = format;
            AdUnitId = adUnitId;
            What = $"{network.Name} {Describe(format)} {adUnitId}";
            Timer = new HouseAdStage.Timer(() => network.Answer(this));
            // One line per ad the unit can get, made with the unit (at the SDK's start, for most).
            foreach (var creative in HouseCreative.All) LoadedLines[creative] = network.Line($"{What}: loaded ({creative.Name})");
        }

        public HouseAdFormat Format { get; }

        public string AdUnitId { get; }

        public string What { get; }

        public HouseAdStage.Timer Timer { get; }

        public Action<HouseCreative>? Filled;
        public Action<AdError>? Failed;
        public bool Fills;
        public HouseAdFailure Failure;
        public HouseCreative? Creative;
        public float Latency;
        public string? AskedLine, AskedOffLine;
        public readonly Dictionary<HouseCreative, string> LoadedLines = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>Whether the next show of <paramref name="format"/> fails to display (never with <c>--ads fill</c>).</summary>
    public bool DisplayFails(HouseAdFormat format)
    {
        double share = Settings[format].DisplayFailure;
        return Mode != HouseAdMode.Fill && share > 0 && _random.Value < share;
    }

    /// <summary>The revenue of one impression in US dollars, from the eCPM table.</summary>
    public double Revenue(HouseAdFormat format) => Settings[format].RevenuePerImpression;

    public float Countdown(HouseAdFormat format) => Settings[format].Countdown;

    public float Refresh(HouseAdFormat format) => Settings[format].Refresh;

    public void Log(string line) => Runtime.Log.Debug(Line(line));

    /// <summary>A line of this network as the log shows it (made once by a caller that keeps it).</summary>
    public string Line(string line) => $"house ads ({Role}): {line}";

    /// <summary>Writes a line made by <see cref="Line"/>.</summary>
    public void WriteLine(string line) => Runtime.Log.Debug(line);

    public static string Describe(HouseAdFormat format) => format switch
    {
        HouseAdFormat.Interstitial => "interstitial",
        HouseAdFormat.Rewarded => "rewarded",
        HouseAdFormat.Banner => "banner",
        HouseAdFormat.MRec => "MREC",
        _ => "app-open",
    };

    private static string Seconds(double t) => string.Create(CultureInfo.InvariantCulture, $"{t:0.0} s");
}
