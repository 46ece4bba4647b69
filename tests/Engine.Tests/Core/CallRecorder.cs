namespace Frostling.Engine.Tests.Core;

/// <summary>A component that writes every engine call it receives to a shared call list as "label.Call".</summary>
public class CallRecorder : Component
{
    [ThreadStatic] private static string? t_nextLabel;
    [ThreadStatic] private static List<string>? t_nextCalls;

    public string Label;
    public List<string> Calls;

    public CallRecorder()
    {
        Label = t_nextLabel ?? "?";
        Calls = t_nextCalls ?? new List<string>();
        t_nextLabel = null;
        t_nextCalls = null;
    }

    /// <summary>Adds a probe whose label and call list are set before its first call arrives.</summary>
    public static CallRecorder AddTo(SceneObject obj, string label, List<string> calls)
    {
        t_nextLabel = label;
        t_nextCalls = calls;
        return obj.AddComponent<CallRecorder>();
    }

    /// <summary>Runs once, inside the next OnFrame.</summary>
    public Action<CallRecorder>? DuringNextFrame;

    private void Note(string call) => Calls.Add($"{Label}.{call}");

    protected internal override void OnCreate() => Note("OnCreate");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnStart() => Note("OnStart");
    protected internal override void OnPhysicsStep() => Note("OnPhysicsStep");

    protected internal override void OnFrame()
    {
        Note("OnFrame");
        var action = DuringNextFrame;
        DuringNextFrame = null;
        action?.Invoke(this);
    }

    protected internal override void OnLateFrame() => Note("OnLateFrame");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

internal static class TestRuntime
{
    /// <summary>A runtime that fails loudly on any component error.</summary>
    public static EngineRuntime Create() => new(seed: 7) { ErrorPolicy = ComponentErrorPolicy.Throw };

    public static T Add<T>(this SceneObject obj, Action<T>? setup = null) where T : Component, new()
    {
        var c = obj.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }
}
