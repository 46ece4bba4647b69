using System.Numerics;
using Frostling.Engine;

namespace Frostling.Game.Runner;

/// <summary>
/// A colour gate: every donut that passes, in the chain or loose, takes its glaze, is worth one price
/// step more, turns once and punches.
/// </summary>
public class ColorChanger : Component
{
    /// <summary>The glaze index, 1 to 3.</summary>
    public int _colorIndex;

    /// <summary>Pick a random glaze for each donut instead of <see cref="_colorIndex"/>.</summary>
    public bool Israndom = true;

    /// <summary>The gate's coloured sign.</summary>
    public SpriteRenderer? _DiamondSprite;

    protected override void OnStart() => ShowSign();

    /// <summary>Colours the sign with the glaze's colour in the palette in use (standard or colour-blind-safe).</summary>
    public void ShowSign()
    {
        if (Israndom || _DiamondSprite is null || _colorIndex is < 1 or > 3) return;
        var color = GlazePalette.SignColor(Runtime, _colorIndex);
        _DiamondSprite.Color = color;
        // The gate's see-through pane, where it has one, in the same colour.
        if (Transform.Find("Pane")?.SceneObject.GetComponent<SpriteRenderer>() is { } pane) pane.Color = color with { A = pane.Color.A };
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var donut = other.SceneObject.GetComponent<SnakeBody>();
        if (donut is null) return;
        int index = Israndom ? Runtime.Random.Range(1, 4) : _colorIndex;
        donut.ChangeDiamondColor(index);
        donut.PriceRef();
        var t = donut.Transform;
        t.KillTweens();
        t.Rotation = Quaternion.Identity;
        t.LocalScale = new Vector3(SnakeBody.PieceScale);
        t.RotateBy(new Vector3(0f, 360f, 0f), 1.5f);
        t.PunchScale(new Vector3(0.6f), 0.5f);
    }
}
