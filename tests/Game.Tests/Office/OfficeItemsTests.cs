using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Store.Office;

namespace Frostling.Game.Tests.Office;

/// <summary>The office's pads, items and gates, played in a small office scene built from the shipped prefabs.</summary>
[Collection(StaticGameStateCollection.Name)]
public sealed class OfficeItemsTests : GameStateTest, IDisposable
{
    private OfficeItemsRig? _rig;

    private OfficeItemsRig Start(Action<PreferenceStore>? before = null)
    {
        _rig?.Dispose();
        return _rig = OfficeItemsRig.Start(before);
    }

    public new void Dispose()
    {
        _rig?.Dispose();
        base.Dispose();
    }

    // The plain desk's pad (full price 1000, key "desk1"), entered once. storedBefore / storedAfter -1:
    // no price stored. The coin display shows the balance either way (start-up shows the stored one).
    [Theory]
    [InlineData("part of the price", -1, 300, "Walker", "$1,000", 700, "$700", 0, 0.3f, false)]
    [InlineData("the rest on a later visit", 700, 800, "Walker", "$700", 0, "$0", 100, 1f, true)]
    [InlineData("exactly the price", -1, 1000, "Walker", "$1,000", 0, "$0", 0, 1f, true)]
    [InlineData("paid on an earlier visit", 0, 50, "Walker", "$0", 0, "$0", 50, 1f, true)]
    [InlineData("not the paying collider", -1, 300, "Stranger", "$1,000", -1, "$1,000", 300, 0f, false)]
    [InlineData("no coins", -1, 0, "Walker", "$1,000", -1, "$1,000", 0, 0f, false)]
    public void A_pad_takes_what_the_balance_covers_and_shows_the_item_once_paid(
        string why, int storedBefore, int coins, string who, string textBefore,
        int storedAfter, string textAfter, int balance, float bar, bool paid)
    {
        var key = PrefKeys.DeskPrice("desk1");
        var rig = Start(p =>
        {
            p.SetInt(PrefKeys.Coins, coins);
            if (storedBefore >= 0) p.SetInt(key, storedBefore);
        });
        var pad = rig.PadOf("DeskPad");
        Assert.True(textBefore == pad.PriceText, $"{why}: the pad showed {pad.PriceText} before");

        rig.StepOnto(rig.Find(who), pad);

        Assert.True(textAfter == pad.PriceText, $"{why}: the pad shows {pad.PriceText}");
        Assert.Equal(storedAfter, rig.Prefs.HasKey(key) ? rig.Prefs.GetInt(key) : -1);
        Assert.Equal(balance, rig.Prefs.GetInt(PrefKeys.Coins, -1));
        Assert.Equal(balance.ToString(), rig.CoinText.Content);
        Assert.InRange(pad.Bar, bar - 1e-4f, bar + 1e-4f);
        Assert.Equal(paid, pad.ItemShown);
        Assert.True(paid ? pad.Closed : pad.Open, $"{why}: the pad is {(pad.Closed ? "closed" : "open")}");
        Assert.Equal(paid ? 1 : -1, rig.Prefs.GetInt(PrefKeys.IdleObjects, -1));

        // Walking on again charges nothing more.
        rig.StepOff(rig.Find(who));
        if (!paid) rig.StepOnto(rig.Find(who), pad);
        Assert.Equal(balance, rig.Prefs.GetInt(PrefKeys.Coins, -1));
    }

    // Gates stored before the scene loads (a comma-separated list): each one's item shows from the
    // start and its pad is gone; every other gate's pad waits with its item hidden.
    [Theory]
    [InlineData("")]
    [InlineData("bus1,vendingmachine")]
    [InlineData("office,fence,bus1,bus2,bench1,bench2,vendingmachine,atmmachine")]
    public void Only_the_stored_gates_show_their_props_on_arrival(string stored)
    {
        var open = stored.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var rig = Start(p =>
        {
            foreach (var gate in open) p.SetInt(gate, 1);
        });

        Assert.Equal(OfficeItemsRig.GateItems.Select(g => g.Gate), rig.Gates.Keys);
        foreach (var (gate, item, _) in OfficeItemsRig.GateItems)
        {
            Assert.True(open.Contains(gate) == rig.Find(item).ActiveSelf, $"{gate}: its prop shows {rig.Find(item).ActiveSelf}");
            Assert.True(open.Contains(gate) != rig.Find(item + "Pad").ActiveSelf, $"{gate}: its pad shows {rig.Find(item + "Pad").ActiveSelf}");
        }
        // A shown gate item opens its gate again: the office comes back piece by piece.
        rig.Host.StepSeconds(0.3f);
        bool office = open.Contains(SelfStatus.OfficeGate);
        Assert.Equal(office, rig.Area.ActiveSelf);
        Assert.All(rig.Area.Transform.Children, c => Assert.Equal(office, c.SceneObject.ActiveSelf));
        Assert.Equal(0, rig.Runtime.Log.WarningCount + rig.Runtime.Log.ErrorCount);
    }

    // UpdateGate as a scene binding calls it, on the gate of an item: a stored "office" shows the area and
    // reveals its pieces one by one, 0.05 s apart; another stored gate shows what it unlocks; a gate not
    // stored only logs.
    [Theory]
    [InlineData("Reception", "office", true)]
    [InlineData("Bus2", "bus2", true)]
    [InlineData("Bench1", "bench1", false)]
    public void UpdateGate_opens_a_stored_gate_and_only_logs_another(string item, string gate, bool stored)
    {
        var rig = Start();
        if (stored) rig.Prefs.SetInt(gate, 1);
        var status = rig.Find(item + "/Gate").GetComponent<SelfStatus>()!;
        var unlockIt = status.UnlockIt!;
        Assert.False(unlockIt.ActiveSelf);

        status.UpdateGate();

        Assert.Equal(stored, unlockIt.ActiveSelf);
        Assert.Equal(!stored, rig.LogLines.Contains(unlockIt.Name + " Not Unloced Yet"));
        if (gate == SelfStatus.OfficeGate)
        {
            Assert.Same(rig.Area, unlockIt);
            var pieces = rig.Area.Transform.Children.Select(c => c.SceneObject).ToList();
            Assert.True(pieces[0].ActiveSelf);
            Assert.False(pieces[3].ActiveSelf);
            rig.Host.StepSeconds(0.2f);
            Assert.All(pieces, p => Assert.True(p.ActiveSelf));
        }
        Assert.Equal(stored ? 1 : 0, rig.Prefs.GetInt(gate, 0));
    }

    // Paying a gate item's pad in full, as the player does: the item appears and calls its pad's
    // chagePurchasestatus (which stores the gate) and its gate's UpdateGate (which opens it); no other
    // gate opens.
    [Theory]
    [InlineData("office")]
    [InlineData("fence")]
    [InlineData("bus1")]
    [InlineData("atmmachine")]
    public void Paying_a_gate_item_stores_and_opens_its_gate(string gate)
    {
        var rig = Start(p => p.SetInt(PrefKeys.Coins, OfficeItemsRig.GatePrice + 20));
        var item = OfficeItemsRig.GateItems.Single(g => g.Gate == gate).Item;
        var unlockIt = rig.Find(item + "/Gate").GetComponent<SelfStatus>()!.UnlockIt!;

        rig.StepOnto(rig.Walker, rig.PadOf(item + "Pad"));
        rig.Host.StepSeconds(0.3f);

        Assert.True(rig.Find(item).ActiveSelf);
        Assert.True(unlockIt.ActiveSelf);
        Assert.Contains("Something++", rig.LogLines);
        Assert.Equal(20, rig.Prefs.GetInt(PrefKeys.Coins));
        foreach (var (other, _, _) in OfficeItemsRig.GateItems)
            Assert.Equal(other == gate ? 1 : 0, rig.Prefs.GetInt(other, 0));
        bool office = gate == SelfStatus.OfficeGate;
        Assert.All(rig.Area.Transform.Children, c => Assert.Equal(office, c.SceneObject.ActiveInHierarchy));
    }

    // The shipped pad and items, placed as a scene places them, bind to their own parts.
    [Fact]
    public void The_shipped_pad_and_items_load_wired_to_their_own_parts()
    {
        var rig = Start();
        var pad = rig.PadOf("DeskPad");
        Assert.Equal(GenerateItem.PadParts, pad.Group.Transform.ChildCount);
        Assert.Same(pad.PadObject, pad.Item.unlockProgressObj);
        Assert.True(pad.PadObject.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Same(rig.Find("DeskPad/Price/Text"), pad.Item.dollarAmount.SceneObject);
        Assert.Same(rig.Find("DeskPad/Bar/Fill"), pad.Item.progressBar.SceneObject);
        Assert.Equal(FillMethod.Horizontal, pad.Item.progressBar.FillMethod);
        Assert.Equal(0f, pad.Bar);
        foreach (var part in new[] { "DeskPad/Price", "DeskPad/Bar" })
            Assert.Equal(CanvasRenderMode.WorldSpace, rig.Find(part).GetComponent<Canvas>()!.RenderMode);

        foreach (var item in OfficeItemsRig.GateItems.Select(g => g.Item).Append("Desk"))
        {
            var t = rig.Find(item).Transform;
            Assert.Equal("Model", t.GetChild(0).SceneObject.Name);
            var gate = t.GetChild(1).SceneObject;
            Assert.NotNull(gate.GetComponent<Activate>());
            var status = gate.GetComponent<SelfStatus>()!;
            Assert.Empty(status.Keys);
            if (item != "Reception") Assert.Same(t.GetChild(2).SceneObject, status.UnlockIt);
            Assert.False(t.GetChild(2).SceneObject.ActiveSelf);
            Assert.Equal("ItemPop", rig.Find(item).GetComponent<Animator>()!.Controller!.Name);
        }
    }

    [Fact]
    public void Activate_stores_its_gate_and_Once_logs_the_balance()
    {
        var rig = Start(p => p.SetInt(PrefKeys.Coins, 1234));
        Assert.Contains("1234", rig.LogLines);

        rig.Find("Bench2/Gate").GetComponent<Activate>()!.setkeyvalue();
        Assert.Equal(1, rig.Prefs.GetInt("bench2", 0));
        Assert.Equal(0, rig.Prefs.GetInt("bench1", 0));
    }
}
