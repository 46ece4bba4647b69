using System.Numerics;
using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Store.Office;

/// <summary>The zones the character walks into, and the box and cash transfers they start.</summary>
public sealed partial class PlayerManager
{
    /// <summary>Tags of the office's zones.</summary>
    public const string ShowcaseTag = "Showcase", SellOnlineTag = "SellOnline", CashCounterTag = "CashCounter", ExitTag = "Exit";

    /// <summary>Coins one bundle is worth.</summary>
    public const int BundleCoins = 5;

    protected override void OnTriggerEnter(Collider other)
    {
        var stack = _StackTarget.Transform;
        if (other.CompareTag(ShowcaseTag))
        {
            if (dimamondboxe > 0 && stack.ChildCount > 0) Showcase(other);
        }
        else if (other.CompareTag(SellOnlineTag))
        {
            if (stack.ChildCount > 0)
            {
                playerIntrigger = true;
                StartRoutine(SendBox(other.SceneObject));
            }
        }
        else if (other.CompareTag(CashCounterTag))
        {
            playerIntrigger = true;
            StartRoutine(Sendcash(other.SceneObject));
        }
        else if (other.CompareTag(ExitTag))
        {
            loadscene();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(SellOnlineTag) || other.CompareTag(CashCounterTag)) playerIntrigger = false;
    }

    /// <summary>Puts the bottom box on show: the showcase's display lights up and it makes a bundle.</summary>
    private void Showcase(Collider showcase)
    {
        var stack = _StackTarget.Transform;
        var box = stack.GetChild(0);
        var stand = showcase.Transform.Parent!.GetChild(0);
        box.MoveTo(stand.GetChild(0).Position, 1f);
        box.SetParent(showcase.Transform);
        box.SceneObject.SetActive(false);
        SettleStack(stack);
        var display = stand.GetChild(2);
        display.SceneObject.SetActive(true);
        showcase.Enabled = false;
        cashmanager.GenerateCash2(display.Position);
    }

    /// <summary>
    /// The boxes left on the stack drop by one place, so that taking the bottom box leaves no gap
    /// under the others.
    /// </summary>
    private static void SettleStack(Transform stack)
    {
        float scale = stack.LossyScale.Y;
        float drop = scale != 0f ? BoxSpacing / scale : BoxSpacing;
        for (int k = 0; k < stack.ChildCount; k++)
        {
            var box = stack.GetChild(k);
            box.LocalMoveYTo(box.LocalPosition.Y - drop, 0.2f);
        }
    }

    /// <summary>Sends the top box to the sell point every 0.5 s, each making a bundle, while the character stays.</summary>
    public IEnumerator<Wait> SendBox(SceneObject other)
    {
        var stack = _StackTarget.Transform;
        while (stack.ChildCount > 0 && playerIntrigger)
        {
            var box = stack.GetChild(stack.ChildCount - 1);
            var p = other.Transform.Parent!.GetChild(0).GetChild(0).Position;
            box.MoveTo(p, 1f);
            box.SetParent(null);
            cashmanager.GenerateCash2(p);
            yield return Wait.Seconds(0.5f);
        }
    }

    /// <summary>Collects a bundle from the counter every 0.2 s, 5 coins each, while the character stays; child 0 is the counter itself.</summary>
    public IEnumerator<Wait> Sendcash(SceneObject other)
    {
        var counter = other.Transform;
        while (counter.ChildCount >= 2 && playerIntrigger)
        {
            var bundle = counter.GetChild(1);
            bundle.MoveTo(Transform.Position, 0.15f);
            bundle.SetParent(null);
            yield return Wait.Seconds(0.1f);
            UpdateCash(Saturating.Add(Prefs.GetInt(PrefKeys.Coins, 0), BundleCoins));
            yield return Wait.Seconds(0.1f);
            Destroy(bundle.SceneObject);
        }
    }
}
