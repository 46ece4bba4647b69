using System.Numerics;

namespace Frostling.Engine;

/// <summary>
/// A behaviour attached to a scene object. The engine calls the lifecycle methods below; a
/// subclass overrides only those it needs (the engine calls just the overridden ones).
///
/// Order of calls, for each component:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the component first exists on an active object (even when disabled);</item>
/// <item><see cref="OnEnable"/> right after, and each time it becomes enabled and active again;</item>
/// <item><see cref="OnStart"/> once, before its first physics step or frame, while enabled (never, if its object is
/// destroyed before then);</item>
/// <item>each frame: physics steps (<see cref="OnPhysicsStep"/>, then trigger enter / leave), then <see cref="OnFrame"/>,
/// then routines and delayed calls, tweens, <see cref="OnLateFrame"/>, end-of-frame routines, deferred destroys;</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or before destruction;</item>
/// <item><see cref="OnDestroy"/> once, when the object or component is destroyed (only if it was created). A destroyed
/// object's whole subtree is disabled top-down first, then hears <see cref="OnDestroy"/> top-down.</item>
/// </list>
/// </summary>
public abstract class Component
{
    private SceneObject? _object;
    private bool _enabled = true;

    // lifecycle state, managed by the runtime
    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool IsDestroyedFlag;
    internal bool DestroyRequested;
    internal ComponentTypeInfo? TypeInfo;

    public SceneObject SceneObject => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform Transform => SceneObject.Transform;

    public EngineRuntime Runtime => SceneObject.Runtime;

    public string Name => _object?.Name ?? GetType().Name;

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool IsDestroyed => IsDestroyedFlag || _object is null || _object.IsDestroyed;

    /// <summary>Whether the engine calls this component's frame and step methods.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object is not null && !_object.Dormant && !IsDestroyed) Runtime.Lifecycle.EnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyedFlag && _object is not null && _object.ActiveInHierarchy;

    internal void Attach(SceneObject owner)
    {
        _object = owner;
        // Known from the load on, so a component first woken in play (a panel shown at the end of a
        // run) looks nothing up by reflection then.
        TypeInfo ??= ComponentTypeInfo.Get(GetType());
    }

    internal void SetEnabledRaw(bool value) => _enabled = value;

    // ---------------------------------------------------------------- lifecycle (override what you need)

    protected internal virtual void OnCreate() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnStart() { }

    protected internal virtual void OnPhysicsStep() { }

    protected internal virtual void OnFrame() { }

    protected internal virtual void OnLateFrame() { }

    /// <summary>Another collider entered a trigger of this object (or this object's collider entered a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected internal virtual void OnAppPause(bool paused) { }

    protected internal virtual void OnAppQuit() { }

    /// <summary>Called on a fresh copy made by <see cref="EngineRuntime.Instantiate(SceneObject, Transform?)"/> before it wakes, to reset per-instance state.</summary>
    protected internal virtual void OnCloned(Component original) { }

    // ---------------------------------------------------------------- conveniences

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public EngineTime Time => Runtime.Time;

    public void Destroy(SceneObject? obj, float delay = 0f) => Runtime.Destroy(obj, delay);

    public void Destroy(Component? component) => Runtime.Destroy(component);

    public SceneObject Instantiate(SceneObject template, Transform? parent = null) => Runtime.Instantiate(template, parent);

    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Runtime.Instantiate(template, position, rotation, parent);

    // ---------------------------------------------------------------- timed routines

    /// <summary>Starts a timed routine. Its body runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => Runtime.Routines.Start(this, body, null);

    /// <summary>Starts the routine method of this component with the given name (no arguments or one argument).</summary>
    public Routine StartRoutine(string methodName, object? argument = null)
    {
        var body = ComponentTypeInfo.Get(GetType()).CreateRoutine(this, methodName, argument);
        return Runtime.Routines.Start(this, body, methodName);
    }

    /// <summary>Stops every routine started by name <paramref name="methodName"/> on this component. Stopping a routine that is not running is harmless.</summary>
    public void StopRoutine(string methodName) => Runtime.Routines.StopByName(this, methodName);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) Runtime.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    // ---------------------------------------------------------------- delayed calls by name

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="seconds"/>.</summary>
    public void CallAfter(string methodName, float seconds) => Runtime.DelayedCalls.Schedule(this, methodName, seconds, 0f);

    /// <summary>Calls the method after <paramref name="seconds"/>, then again every <paramref name="repeatSeconds"/>.</summary>
    public void CallRepeating(string methodName, float seconds, float repeatSeconds) => Runtime.DelayedCalls.Schedule(this, methodName, seconds, repeatSeconds);

    /// <summary>Cancels pending delayed calls of this component (all of them when no name is given).</summary>
    public void CancelCalls(string? methodName = null) => Runtime.DelayedCalls.Cancel(this, methodName);

    public bool IsCallPending(string methodName) => Runtime.DelayedCalls.IsPending(this, methodName);

    public override string ToString() => $"{GetType().Name} on {Name}";
}
