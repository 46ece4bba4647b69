namespace Frostling.Engine;

/// <summary>
/// A mesh renderer for the hand models. The engine does not deform meshes: the hands are drawn
/// as their rest pose, and the type exists so scene data can name the renderer it expects.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
}
