using System.Numerics;

namespace Frostling.Engine;

/// <summary>
/// Draws a mesh with a material at its object's transform. Hiding a renderer is turning
/// <see cref="Component.Enabled"/> off.
///
/// <see cref="SharedMaterial"/> is the material asset, shared with every renderer that uses it.
/// <see cref="Material"/> is this renderer's own material: the first read makes a copy of the
/// shared one and keeps it, so changing its colour (a glaze on one donut) leaves every other
/// object alone. The renderer draws <see cref="DrawMaterial"/>: the own copy once there is one,
/// else the shared material.
/// </summary>
public class MeshRenderer : Component
{
    private Material? _sharedMaterial;

    // The per-renderer copy. A copied object must not draw through the original's copy: the
    // clone hook below gives it the look the original had and lets it make its own copy later.
    [NotCopied] private Material? _ownMaterial;

    public Mesh? Mesh { get; set; }

    /// <summary>The material asset. Setting it drops this renderer's own copy, if it had one.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownMaterial = null;
        }
    }

    /// <summary>
    /// This renderer's own material, copied from the shared one on first read (a plain white one
    /// when there is none). Setting it makes the given material the shared one and drops the copy,
    /// so the next read copies again and an asset is never changed through this property.
    /// </summary>
    public Material Material
    {
        get => _ownMaterial ??= _sharedMaterial?.Copy() ?? new Material("Default", Color.White);
        set => SharedMaterial = value;
    }

    /// <summary>Whether <see cref="Material"/> has made this renderer's own copy.</summary>
    public bool HasOwnMaterial => _ownMaterial is not null;

    /// <summary>What the renderer draws with: the own copy if made, else the shared material (null: the renderer's default).</summary>
    public Material? DrawMaterial => _ownMaterial ?? _sharedMaterial;

    /// <summary>
    /// The level of detail (<see cref="Engine.Mesh.Levels"/>) the host's renderer drew this object at
    /// last (−1: not yet), kept here so the renderer can hold a level steady; the engine never reads it.
    /// </summary>
    [field: NotCopied] public int DrawnLevel { get; set; } = -1;

    /// <summary>Kept for scene data; the renderer draws no shadows.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// The world-space box that holds the mesh as placed by the transform (centre and size), from
    /// the mesh's local bounds; a point at the object's position when there is no mesh.
    /// </summary>
    public (Vector3 Center, Vector3 Size) Bounds
    {
        get
        {
            var world = Transform.WorldMatrix;
            if (Mesh is null) return (world.Translation, Vector3.Zero);
            var (center, size) = Mesh.Bounds;
            var half = size * 0.5f;
            // Each world axis takes the absolute contribution of each local axis of the box.
            var worldHalf = new Vector3(
                MathF.Abs(world.M11) * half.X + MathF.Abs(world.M21) * half.Y + MathF.Abs(world.M31) * half.Z,
                MathF.Abs(world.M12) * half.X + MathF.Abs(world.M22) * half.Y + MathF.Abs(world.M32) * half.Z,
                MathF.Abs(world.M13) * half.X + MathF.Abs(world.M23) * half.Y + MathF.Abs(world.M33) * half.Z);
            return (Vector3.Transform(center, world), worldHalf * 2f);
        }
    }

    protected internal sealed override void OnEnable() => RenderRegistry.For(Runtime).Add(this);

    protected internal sealed override void OnDisable() => RenderRegistry.For(Runtime).Remove(this);

    protected internal override void OnCloned(Component original)
    {
        var source = (MeshRenderer)original;
        _sharedMaterial = source._ownMaterial ?? source._sharedMaterial;
        _ownMaterial = null;
    }
}
