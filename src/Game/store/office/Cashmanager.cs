using System.Numerics;
using Frostling.Engine;

namespace Frostling.Game.Store.Office;

/// <summary>
/// The cash counter's bundle placer: every bundle made in the office flies onto the counter into
/// the next slot of a block three wide, three deep and three high, filled row by row and then layer
/// by layer; from the 28th bundle on the slots repeat. The bundles become the counter's children
/// after its own model (child 0), which is where the character collects them.
/// </summary>
public sealed class Cashmanager : Component
{
    /// <summary>One cash bundle.</summary>
    public SceneObject cashPref = null!;

    /// <summary>The last slot's offset from the counter.</summary>
    public Vector3 offset;

    /// <summary>Bundles placed since the scene loaded; collected bundles do not free their slots.</summary>
    public int cashindex;

    /// <summary>Slot spacing along x, z (rows) and y (layers).</summary>
    public float cashWidth = 1f, cashHeight = 1f, cashlength = 1f;

    /// <summary>A bundle made at <paramref name="initalpos"/> flies into the next slot over 0.5 s.</summary>
    public void GenerateCash2(Vector3 initalpos)
    {
        int i = cashindex;
        offset = new Vector3(cashWidth * (i % 3), cashlength * (i / 9 % 3), cashHeight * (i % 9 / 3));
        var bundle = Instantiate(cashPref, initalpos, Transform.Rotation, Transform);
        bundle.Transform.MoveTo(Transform.Position + offset, 0.5f);
        cashindex += 1;
    }
}
