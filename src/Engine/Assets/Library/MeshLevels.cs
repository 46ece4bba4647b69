namespace Frostling.Engine.Library;

/// <summary>
/// The coarser levels of detail of the library's meshes: each mesh's own generator run again with
/// fewer segments (<see cref="Primitives.AtDetail"/>), at about a half, a quarter, an eighth and a sixteenth of
/// its triangles (and a sixteenth, for the far end of the track). A renderer draws them for objects small on screen, where the full mesh would put
/// many triangles on each pixel. A level that would not save at least a fifth of the triangles of the
/// one before is left out, and a mesh of fewer than <see cref="MinTriangles"/> triangles (a box, a
/// ramp) has no coarser level at all.
/// </summary>
internal static class MeshLevels
{
    /// <summary>The shares of the full triangle count the coarser levels aim at, level 1 on.</summary>
    public static readonly float[] Shares = { 0.5f, 0.25f, 0.125f, 0.0625f };

    public const int MinTriangles = 200;

    /// <summary>Each level keeps at most this share of the triangles of the level before.</summary>
    private const float MinSaving = 0.8f;

    /// <summary>The full mesh from <paramref name="make"/>, with its coarser levels attached.</summary>
    public static Mesh WithLevels(Func<Mesh> make)
    {
        var full = make();
        if (full.TriangleCount < MinTriangles) return full;
        var coarser = new List<Mesh>(Shares.Length);
        var previous = full;
        foreach (float share in Shares)
        {
            var level = Primitives.AtDetail(share, make);
            if (level.TriangleCount > previous.TriangleCount * MinSaving) continue;
            coarser.Add(level);
            previous = level;
        }
        if (coarser.Count > 0) full.SetCoarserLevels(coarser);
        return full;
    }
}
