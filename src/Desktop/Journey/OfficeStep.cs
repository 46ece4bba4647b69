using Frostling.Desktop.Autoplay;
using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Store.Office;

namespace Frostling.Desktop.Journey;

/// <summary>
/// The idle office, walked as a player walks it with the arrow keys (the autoplay bot's
/// <see cref="OfficeWalker"/>): a box onto the showcase, the rest sold at the sell point, every
/// bundle collected at the counter, then the pads the player wants (the greedy player pays the
/// cheapest pad whenever it has coins, the careful one only a pad its coins pay off), and out
/// through the exit into the next level. The walk runs the game's frames itself and comes back once
/// the next level's scene is in.
/// </summary>
/// <remarks>
/// Each bundle is expected at 5 coins, one per box brought; each pad at what it takes, the balance
/// or the price still to pay, whichever is less.
/// </remarks>
internal sealed class OfficeStep : IJourneyStep
{
    public const string BundlesSource = "office bundles";
    public const string PadsSource = "office pads";

    private bool _walked;
    private bool _paying;

    public string Name => "office";

    public string? CoinSource => _paying ? PadsSource : BundlesSource;

    public bool IsOnScreen(JourneyContext c) => c.SceneName == "Idle";

    public void Enter(JourneyContext c)
    {
        c.Finger.Lift();
        _walked = false;
        _paying = false;
    }

    public void Act(JourneyContext c)
    {
        // The character is set up before its first frame: the walk starts once it stands there.
        if (_walked || !PlayerManager.PlayerManagerInstance.IsLive()) return;
        _walked = true;
        var runtime = c.Runtime;
        var tally = c.Tally;
        var walker = new OfficeWalker(runtime, () => runtime.RunFrame(HeadlessRunner.FrameSeconds))
        {
            Arrived = boxes =>
            {
                for (int i = 0; i < boxes; i++) c.Ledger.Expect(BundlesSource, "an office bundle", PlayerManager.BundleCoins);
            },
            ChoosePad = (coins, open) => Choose(c, coins, open),
            Paying = pad =>
            {
                _paying = true;
                int coins = c.Prefs.GetInt(PrefKeys.Coins, 0);
                int takes = Math.Min(coins, pad.deskPrice);
                c.Ledger.Expect(PadsSource, $"the {pad.key} pad", -takes);
                tally.Pads.Add(takes == pad.deskPrice ? $"{pad.key} {takes}" : $"{pad.key} {takes}/{pad.deskPrice}");
                if (takes == pad.deskPrice) c.Milestones.Note($"office pad \"{pad.key}\" bought", tally.Level);
            },
        };
        var visit = walker.Walk();
        _paying = false;
        tally.Boxes += visit.Boxes;
        tally.Bundles += visit.Bundles;
        if (!visit.Completed) c.Problem = $"office: {visit.Outcome}";
    }

    /// <summary>The next pad the player pays, from the pads still to pay, cheapest first; null for none.</summary>
    private static GenerateItem? Choose(JourneyContext c, int coins, IReadOnlyList<GenerateItem> open)
    {
        foreach (var pad in open)
        {
            if (coins >= c.Milestones.FullPrice(pad.key, pad.deskPrice)) c.Milestones.Note($"office pad \"{pad.key}\" affordable", c.Tally.Level);
        }
        if (coins <= 0) return null;
        return c.Policy == JourneyPolicy.Greedy
            ? open.FirstOrDefault()
            : open.FirstOrDefault(p => p.deskPrice <= coins);
    }
}
