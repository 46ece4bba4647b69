using System.Numerics;
using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Store.Office;
using Frostling.Game.Tests.Flow;

namespace Frostling.Game.Tests.Office;

/// <summary>
/// The shipped office scene on a headless host, and the ways a test gets the character about: walked
/// there by the arrow keys (the joystick reads them, as the desktop feeds them), or put straight into
/// a zone.
/// </summary>
internal sealed class OfficeRig
{
    public const int IdleIndex = 3;

    /// <summary>Where the zones are, on the floor: the middle of each trigger.</summary>
    public static readonly Vector3 Showcase1 = new(-6.2f, 0f, 2.5f);
    public static readonly Vector3 Showcase2 = new(-6.2f, 0f, 6f);
    public static readonly Vector3 SellPoint = new(6.2f, 0f, 3f);
    public static readonly Vector3 Counter = new(5.3f, 0f, 9.7f);
    public static readonly Vector3 Exit = new(0f, 0f, 27.7f);

    /// <summary>The reception desk's pad, which opens the "office" gate ($250).</summary>
    public static readonly Vector3 ReceptionPad = new(-4.8f, 0f, 12.2f);

    /// <summary>The way up the middle aisle to the exit, clear of every zone and pad.</summary>
    public static readonly Vector3[] ToTheExit = { new(0f, 0f, 12f), new(0f, 0f, 26f) };

    /// <summary>A spot in the middle aisle that touches no zone.</summary>
    public static readonly Vector3 Aisle = new(0f, 0f, 6f);

    public OfficeRig(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    public PlayerManager Manager => PlayerManager.PlayerManagerInstance ?? throw new InvalidOperationException("no player manager is registered");

    public Transform Player => Manager.Transform;

    public Transform Stack => Manager._StackTarget.Transform;

    public Transform CashCounter => Manager.cashmanager.Transform;

    /// <summary>Bundles waiting on the counter (child 0 is the counter's own model).</summary>
    public int BundlesOnCounter => CashCounter.ChildCount - 1;

    public int Coins => Host.Runtime.Preferences.GetInt(PrefKeys.Coins);

    public string CoinsShown => Manager._cashtext.Content;

    /// <summary>A host with <paramref name="before"/> applied to the preference store and the office loaded and woken.</summary>
    public static OfficeRig Load(Action<PreferenceStore>? before = null)
    {
        var host = GameManagerScene.Host();
        before?.Invoke(host.Runtime.Preferences);
        host.LoadScene(IdleIndex);
        host.Step();
        return new OfficeRig(host);
    }

    /// <summary>Puts the character on <paramref name="spot"/> at once; the next physics step sees it there.</summary>
    public void Teleport(Vector3 spot)
    {
        Player.Position = spot;
        Host.Step(2);
    }

    /// <summary>
    /// Walks the character to <paramref name="spot"/> through <paramref name="via"/> with the arrow
    /// keys' axes (full deflection, towards each point in turn), and lets go there (or where the
    /// office was left, through the exit).
    /// </summary>
    public void WalkTo(Vector3 spot, params Vector3[] via)
    {
        foreach (var point in via.Append(spot)) WalkStraight(point);
        Steer(Vector2.Zero);
        Host.Step();
    }

    private void WalkStraight(Vector3 point)
    {
        Host.StepUntil(() =>
        {
            if (!PlayerManager.PlayerManagerInstance.IsLive()) return true; // walked out of the office
            var d = new Vector2(point.X - Player.Position.X, point.Z - Player.Position.Z);
            if (d.Length() < 0.3f) return true;
            Steer(d.Length() > 1f ? Vector2.Normalize(d) : d);
            return false;
        }, 20f);
    }

    /// <summary>What the desktop feeds when the arrows or WASD are held.</summary>
    public void Steer(Vector2 axes)
    {
        Host.Input.SetAxis("Horizontal", axes.X);
        Host.Input.SetAxis("Vertical", axes.Y);
    }
}
