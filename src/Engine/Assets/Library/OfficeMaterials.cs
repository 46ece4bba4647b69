/*
 * Yields the office's palette as a sequence of named materials, each made from a colour and one
 * further number, with transparency or emission set only on the few that use them.
 */
namespace Frostling.Engine.Library;

/// <summary>
/// The idle office's materials: a warm wooden floor with a pink carpet, cream walls with a pink
/// skirting, wood and white for the furniture, steel, greenery, glass, and the sell point's and the
/// exit's signal colours.
/// </summary>
internal static class OfficeMaterials
{
    /// <summary>
    /// Being an iterator, it makes no material until the caller enumerates, and enumerating again
    /// runs the body again and yields new instances, so a caller that needs one object per name
    /// must keep the first results.
    /// </summary>
    public static IEnumerable<Material> Create()
    {
        yield return new Material("OfficeFloor", new Color(0.93f, 0.80f, 0.64f), 0.2f);
        yield return new Material("OfficeCarpet", new Color(0.98f, 0.70f, 0.80f), 0.05f);
        yield return new Material("OfficeWall", new Color(1f, 0.96f, 0.90f), 0.1f);
        yield return new Material("OfficeSkirting", new Color(0.90f, 0.42f, 0.60f), 0.2f);
        yield return new Material("OfficeWood", new Color(0.72f, 0.48f, 0.30f), 0.35f);
        yield return new Material("OfficeDarkWood", new Color(0.45f, 0.28f, 0.18f), 0.4f);
        yield return new Material("OfficeWhite", new Color(0.97f, 0.97f, 0.98f), 0.4f);
        yield return new Material("OfficeMetal", new Color(0.62f, 0.66f, 0.72f), 0.8f);
        yield return new Material("OfficeDark", new Color(0.22f, 0.24f, 0.30f), 0.5f);
        yield return new Material("OfficeGreen", new Color(0.30f, 0.70f, 0.36f), 0.2f);
        yield return new Material("OfficePot", new Color(0.85f, 0.50f, 0.32f), 0.2f);
        // The fourth colour component, 0.45, goes with the Transparent flag; the entries without
        // that flag give only three components.
        yield return new Material("OfficeGlass", new Color(0.70f, 0.90f, 1f, 0.45f), 0.9f) { Transparent = true };
        // The initializer runs after the constructor, so entries that omit Emission keep whatever
        // Material itself starts with.
        yield return new Material("OfficeSell", new Color(0.25f, 0.62f, 1f), 0.4f) { Emission = 0.15f };
        yield return new Material("OfficeExit", new Color(0.25f, 0.85f, 0.45f), 0.4f) { Emission = 0.2f };
        // Combines both settings: a colour with fourth component 0.6, flagged Transparent, and the
        // highest Emission in the list, 0.3 against 0.15 and 0.2.
        yield return new Material("OfficeZone", new Color(1f, 0.55f, 0.75f, 0.6f), 0.1f) { Transparent = true, Emission = 0.3f };
        yield return new Material("OfficeSkin", new Color(1f, 0.80f, 0.64f), 0.2f);
        yield return new Material("OfficeShirt", new Color(0.95f, 0.38f, 0.55f), 0.2f);
        yield return new Material("OfficeTrousers", new Color(0.25f, 0.30f, 0.50f), 0.2f);
        yield return new Material("OfficeHair", new Color(0.32f, 0.20f, 0.14f), 0.3f);
    }
}
