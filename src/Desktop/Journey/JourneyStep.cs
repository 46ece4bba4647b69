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
