namespace Frostling.Desktop.Rendering;

/// <summary>
/// Which level of detail of a mesh (<see cref="Engine.Mesh.Levels"/>) to draw for an object of a
/// given size on screen: the full mesh from <see cref="MinPixels"/>[0] pixels across, level 1 from
/// [1], and so on, the coarsest below the last (or the coarsest the mesh has). A donut 20 pixels
/// across drawn with its full 4,608 triangles puts about 14 of them on each pixel it covers; at its
/// eighth it still has some 34 edges round its ring, rounder than the pixels can show. The full
/// level starts where the game's nearest objects are: the hand (about 55 to 70 pixels at
/// 540 x 960) and the pieces of the chain on and next to it (about 45), and the panels' 3D
/// previews, bigger still; the donuts further along the track are 2 to 40 pixels across.
/// <para>
/// An object keeps its level until its size has crossed the boundary by <see cref="Hysteresis"/>
/// (a share of the boundary) either way, so one hovering at a boundary (a donut bobbing in the
/// chain, a camera that sways) does not flip between two levels from frame to frame.
/// </para>
/// </summary>
public static class DetailChoice
{
    /// <summary>Smallest size on screen (the bounding sphere's diameter, in canvas pixels) of level 0, 1, 2 and 3.</summary>
    public static IReadOnlyList<float> MinPixels => s_minPixels;

    private static readonly float[] s_minPixels = { 44f, 36f, 24f, 16f };

    /// <summary>How far past a boundary (as a share of it) an object must be to change its level.</summary>
    public const float Hysteresis = 0.1f;

    /// <summary>
    /// The level for an object <paramref name="pixels"/> across that was drawn at <paramref name="current"/>
    /// last frame (−1: not drawn, chosen afresh), for a mesh of <paramref name="levels"/> levels.
    /// </summary>
    public static int Choose(float pixels, int current, int levels)
    {
        var min = s_minPixels;
        int coarsest = Math.Min(levels - 1, min.Length);
        if (coarsest <= 0 || !float.IsFinite(pixels)) return 0;
        if (current < 0 || current > coarsest)
        {
            int fresh = 0;
            while (fresh < coarsest && pixels < min[fresh]) fresh++;
            return fresh;
        }
        int level = current;
        while (level > 0 && pixels >= min[level - 1] * (1f + Hysteresis)) level--;
        while (level < coarsest && pixels < min[level] * (1f - Hysteresis)) level++;
        return level;
    }
}
