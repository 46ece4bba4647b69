/*
 * Builds the engine's stock materials as one lazy sequence, giving each identifier from
 * BuiltinAssets.Materials a colour, a gloss value and, for some, transparency or emission.
 * Families that come in numbered variants (glazes, hands, finish blocks) take their values from
 * the static tables, where the position in the table is the variant's number. Those tables are
 * shared by the whole process and their elements can be written to, so callers should only read
 * them. Create reads the tables while it is being enumerated and ends by passing on the materials
 * of OfficeMaterials.
 */
namespace Frostling.Engine.Library;

/// <summary>
/// The library's materials. They are made fresh for every registry (materials can be changed at
/// run time, so runtimes must not share them).
/// </summary>
internal static class BuiltinMaterials
{
    /// <summary>Glaze colours by glaze index, matching the colour gates' signs: 1 cyan, 2 red, 3 green.</summary>
    public static readonly Color[] GlazeColors =
    {
        new(0.93f, 0.76f, 0.55f),
        new(0.30f, 0.86f, 0.93f),
        new(0.95f, 0.25f, 0.33f),
        new(0.45f, 0.88f, 0.35f),
    };

    /// <summary>Back (sleeve) colour of each hand code, picked to go with that hand.</summary>
    public static readonly Color[] HandBackColors =
    {
        new(0.30f, 0.45f, 0.95f),
        new(0.28f, 0.30f, 0.36f),
        new(0.55f, 0.30f, 0.75f),
        new(0.98f, 0.94f, 0.86f),
        new(0.98f, 0.80f, 0.55f),
        new(0.35f, 0.72f, 0.95f),
    };

    /// <summary>Trail colour of each hand code (drawn see-through).</summary>
    public static readonly Color[] HandTrailColors =
    {
        new(0.55f, 0.70f, 1.00f, 0.6f),
        new(0.30f, 0.90f, 1.00f, 0.6f),
        new(0.60f, 1.00f, 0.40f, 0.6f),
        new(1.00f, 0.45f, 0.45f, 0.6f),
        new(1.00f, 0.75f, 0.40f, 0.6f),
        new(1.00f, 1.00f, 1.00f, 0.6f),
    };

    /// <summary>Gloss of each hand's body: the robot shines, the mitt and paw are soft.</summary>
    public static readonly float[] HandGloss = { 0.35f, 0.85f, 0.45f, 0.1f, 0.05f, 0.3f };

    /// <summary>Colours of the multiplier blocks at the finish, in list order.</summary>
    public static readonly Color[] BlockColors =
    {
        new(0.0f, 0.5f, 1.0f),
        new(0.0f, 0.85f, 0.3f),
        new(1.0f, 0.75f, 0.0f),
        new(1.0f, 0.3f, 0.3f),
        new(0.75f, 0.35f, 1.0f),
        new(1.0f, 0.45f, 0.75f),
    };

    /// <summary>
    /// An iterator: nothing is built until the caller enumerates, and enumerating the result a
    /// second time builds a second set of Material objects. A caller that needs stable instances
    /// must store the results of one pass. An indexing error in the tables would likewise surface
    /// during enumeration, not at the call.
    /// </summary>
    public static IEnumerable<Material> Create()
    {
        yield return new Material(BuiltinAssets.Materials.Default, Color.White, 0.2f);
        yield return new Material(BuiltinAssets.Materials.DonutDough, new Color(0.98f, 0.88f, 0.70f), 0.1f);
        yield return new Material(BuiltinAssets.Materials.DonutBaked, new Color(0.82f, 0.52f, 0.24f), 0.25f);
        yield return new Material(BuiltinAssets.Materials.Crumb, new Color(0.72f, 0.45f, 0.2f), 0.05f);
        // Starts at 1 because the index is the glaze number itself: Glaze(2) gets GlazeColors[2],
        // the red. Entry 0 of the table gets no material here.
        for (int i = 1; i <= 3; i++) yield return new Material(BuiltinAssets.Materials.Glaze(i), GlazeColors[i], 0.6f);
        yield return new Material(BuiltinAssets.Materials.GlossGlaze, new Color(0.36f, 0.19f, 0.10f), 0.95f);
        for (int code = 0; code < 6; code++)
        {
            // One body, back and trail per hand code, 0 to 5. The three hand tables must each keep
            // at least six entries in the same code order; a shorter one throws partway through
            // the sequence. Code 1, for example, gets gloss 0.85.
            yield return new Material(BuiltinAssets.Materials.Hand(code), Color.White, HandGloss[code]);
            yield return new Material(BuiltinAssets.Materials.HandBack(code), HandBackColors[code], 0.3f);
            // The initialiser runs before the material is yielded, so the consumer receives it
            // with transparency and emission already set.
            yield return new Material(BuiltinAssets.Materials.HandTrail(code), HandTrailColors[code], 0f) { Transparent = true, Emission = 0.3f };
        }
        yield return new Material(BuiltinAssets.Materials.Floor, new Color(0.98f, 0.96f, 0.97f), 0.1f);
        yield return new Material(BuiltinAssets.Materials.FloorEdge, new Color(0.95f, 0.55f, 0.75f), 0.15f);
        yield return new Material(BuiltinAssets.Materials.Gate, new Color(1f, 0.62f, 0.25f), 0.3f);
        // The fourth colour component, 0.35, goes together with the Transparent flag; change the
        // two as a pair.
        yield return new Material(BuiltinAssets.Materials.GateGlass, new Color(1f, 0.85f, 0.6f, 0.35f), 0.8f) { Transparent = true };
        yield return new Material(BuiltinAssets.Materials.GlossyDoor, new Color(0.45f, 0.25f, 0.15f), 0.9f);
        yield return new Material(BuiltinAssets.Materials.Obstacle, new Color(0.75f, 0.78f, 0.84f), 0.8f);
        yield return new Material(BuiltinAssets.Materials.Danger, new Color(0.92f, 0.2f, 0.2f), 0.4f);
        yield return new Material(BuiltinAssets.Materials.Cash, Color.White, 0.15f);
        yield return new Material(BuiltinAssets.Materials.Coin, new Color(1f, 0.8f, 0.2f), 0.85f) { Emission = 0.1f };
        yield return new Material(BuiltinAssets.Materials.DonutBox, new Color(1f, 0.74f, 0.82f), 0.1f);
        yield return new Material(BuiltinAssets.Materials.Ring, new Color(1f, 0.78f, 0.25f), 0.9f);
        yield return new Material(BuiltinAssets.Materials.Magnet, Color.White, 0.5f);
        yield return new Material(BuiltinAssets.Materials.Ramp, new Color(0.4f, 0.75f, 1f), 0.3f);
        yield return new Material(BuiltinAssets.Materials.EndLine, Color.White, 0.1f);
        yield return new Material(BuiltinAssets.Materials.Shield, new Color(0.35f, 0.7f, 1f, 0.4f), 0.9f) { Transparent = true, Emission = 0.4f };
        // The table's length sets the number of blocks, so adding a colour also adds a material,
        // with identifiers running from Block(0) to Block(5) for the present six.
        for (int i = 0; i < BlockColors.Length; i++) yield return new Material(BuiltinAssets.Materials.Block(i), BlockColors[i], 0.5f);
        // Re-yields each item because an iterator cannot return another sequence whole; these
        // materials therefore come last.
        foreach (var m in OfficeMaterials.Create()) yield return m;
    }
}
