namespace Frostling.Desktop.Rendering;

/// <summary>
/// Which level of detail of a mesh (<see cref="Engine.Mesh.Levels"/>) to draw for an object of a
/// given size on screen: the full mesh from <see cref="MinPixels"/>[0] pixels across, level 1 from
/// [1], level 2 from [2], the coarsest below (or the coarsest the mesh has). A donut 20 pixels
/// across drawn with its full 4,608 triangles puts about 14 of them on each pixel it covers; at its
/// eighth it still has some 34 edges round its ring, rounder than the pixels can show.
/// <para>
/// An object keeps its level until its size has crossed the boundary by <see cref="Hysteresis"/>
/// (a share of the boundary) either way, so one hovering at a boundary (a donut bobbing in the
/// chain, a camera that sways) does not flip between two levels from frame to frame.
/// </para>
/// </summary>
public static class DetailChoice
{
    /// <summary>Smallest size on screen (the bounding sphere's diameter, in canvas pixels) of level 0, 1 and 2.</summary>
    public static readonly float[] MinPixels = { 120f, 60f, 30f };

    /// <summary>How far past a boundary (as a share of it) an object must be to change its level.</summary>
    public const float Hysteresis = 0.15f;

    /// <summary>
    /// The level for an object <paramref name="pixels"/> across that was drawn at <paramref name="current"/>
    /// last frame (−1: not drawn, chosen afresh), for a mesh of <paramref name="levels"/> levels.
    /// </summary>
    public static int Choose(float pixels, int current, int levels)
    {
        int coarsest = Math.Min(levels - 1, MinPixels.Length);
        if (coarsest <= 0 || !float.IsFinite(pixels)) return 0;
        if (current < 0 || current > coarsest)
        {
            int fresh = 0;
            while (fresh < coarsest && pixels < MinPixels[fresh]) fresh++;
            return fresh;
        }
        int level = current;
        while (level > 0 && pixels >= MinPixels[level - 1] * (1f + Hysteresis)) level--;
        while (level < coarsest && pixels < MinPixels[level] * (1f - Hysteresis)) level++;
        return level;
    }
}
