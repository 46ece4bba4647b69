using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Desktop.Journey;

/// <summary>
/// One screen of the game the journey's player knows how to get through: a scene, or a panel over
/// the gameplay scene. Every frame the journey asks its steps in order which one is on screen and
/// lets that one act (queue a tap or a drag for the next frame). A new screen of the game (the
/// office walk, the store) is one more step in <see cref="JourneySteps.All"/>.
/// </summary>
internal interface IJourneyStep
{
    /// <summary>What the screen is, for the journey's lines ("win multiplier").</summary>
    string Name { get; }

    /// <summary>
    /// Where coins changed while this screen is up come from, for the ledger ("level payout"); null
    /// for a screen that lies over another one (an ad), whose source stays that of the one beneath.
    /// </summary>
    string? CoinSource { get; }

    bool IsOnScreen(JourneyContext c);

    /// <summary>The screen has just come up (it was not the one acting in the frame before).</summary>
    void Enter(JourneyContext c);

    /// <summary>One frame's decision.</summary>
    void Act(JourneyContext c);
}

/// <summary>What one level of the journey did: the figures of its line.</summary>
internal sealed class LevelTally
{
    public int Level;
    public long CoinsBefore;
    public int Money;
    public string Payout = "none";
    public readonly List<string> Purchases = new();

    /// <summary>What the store sold ("hand 2500", "hand for an ad").</summary>
    public readonly List<string> Store = new();

    /// <summary>What the office's pads took ("office 250", "bus1 40/1500" for part of a price).</summary>
    public readonly List<string> Pads = new();

    public int Boxes, Bundles;
    public int RewardedAds, Interstitials;
    public int Revives, Retries;
    public string Unlock = "-";

    /// <summary>Buttons the player wanted to press but found covered.</summary>
    public readonly List<string> Covered = new();
}

/// <summary>What the steps share: the game, the finger, the player's choices, the ledger and the tally of the level.</summary>
internal sealed class JourneyContext
{
    public JourneyContext(EngineRuntime runtime, JourneyPolicy policy, int seed)
    {
        Runtime = runtime;
        Finger = new Finger(runtime);
        Policy = policy;
        Choices = new Random(seed);
    }

    public EngineRuntime Runtime { get; }

    public Finger Finger { get; }

    public JourneyPolicy Policy { get; }

    /// <summary>The player's own random choices (which payout, whether to watch), seeded.</summary>
    public Random Choices { get; }

    public CoinLedger Ledger { get; set; } = null!;

    public LevelTally Tally { get; set; } = new();

    public PreferenceStore Prefs => Runtime.Preferences;

    /// <summary>Set by a step that finds the game wrong (the office walk faulted): the journey stops with it.</summary>
    public string? Problem { get; set; }

    /// <summary>The first level at which each thing became affordable or was bought.</summary>
    public Milestones Milestones { get; } = new();

    public float Now => Runtime.Time.TimeSinceStart;

    public string SceneName => Runtime.Scenes.ActiveScene.Name;

    /// <summary>The gameplay scene's game manager, when that scene is the one loaded and has set up its level.</summary>
    public GameManager? Manager
    {
        get
        {
            var gm = GameManager.inst;
            return gm.IsLive() && gm.Runtime == Runtime && SceneName == "Gameplay" ? gm : null;
        }
    }

    /// <summary>A coin flip that is a sure yes for the greedy player.</summary>
    public bool Greedily() => Policy == JourneyPolicy.Greedy || Choices.Next(2) == 0;
}

/// <summary>
/// The first level at which things happened in a journey ("store item affordable", "office pad
/// \"fence\" bought"): the economy's figures, printed after the summary.
/// </summary>
internal sealed class Milestones
{
    private readonly Dictionary<string, int> _first = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _fullPrice = new(StringComparer.Ordinal);

    /// <summary>Keeps <paramref name="level"/> for <paramref name="what"/> unless it happened before.</summary>
    public void Note(string what, int level) => _first.TryAdd(what, level);

    /// <summary>An office pad's full price: the price it showed when first seen (a journey starts from a fresh install).</summary>
    public int FullPrice(string key, int priceNow)
    {
        _fullPrice.TryAdd(key, priceNow);
        return _fullPrice[key];
    }

    /// <summary>The office pads seen so far, by their keys (each names the gate it opens).</summary>
    public IEnumerable<string> PadKeys => _fullPrice.Keys.ToList();

    /// <summary>"milestone: level 3: store item affordable", by level, then by name.</summary>
    public IEnumerable<string> Lines()
        => _first.OrderBy(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"milestone: level {kv.Value,4}: {kv.Key}"));
}
