namespace Frostling.Engine;

/// <summary>
/// A scene being loaded in the background. Progress runs from 0 to 0.9 while the scene is
/// prepared and stops there until <see cref="AllowActivation"/> is set; then the scene replaces
/// the current one at the end of a frame and progress reaches 1. A load may hold a little below 0.9
/// before its scene is built, while the work it waits for finishes (see
/// <see cref="SceneManager.AsyncLoadsWaitFor"/>).
/// </summary>
public sealed class AsyncSceneLoad
{
    internal AsyncSceneLoad(BuildEntry entry) => Entry = entry;

    internal BuildEntry Entry { get; }
    internal Scene? Prepared;
    internal int FramesSpent;
    /// <summary>Work the scene's build waits for (see <see cref="SceneManager.AsyncLoadsWaitFor"/>), or null.</summary>
    internal Task? WaitFor;
    internal double StartedAt;
    /// <summary>The scene being built a part a frame, or null.</summary>
    internal (Scene Scene, ISceneBuild Build)? Building;

    public string SceneName => Entry.Name;

    public float Progress { get; internal set; }

    /// <summary>When false the load holds at 0.9.</summary>
    public bool AllowActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    /// <summary>Set when preparing the scene failed; the load is then over and nothing changed.</summary>
    public SceneLoadException? Error { get; internal set; }
}
