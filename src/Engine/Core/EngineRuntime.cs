using System.Numerics;

namespace Frostling.Engine;

/// <summary>What the runtime does when a component callback throws.</summary>
public enum ComponentErrorPolicy
{
    /// <summary>Log the error with its stack and carry on with the next component (the game keeps running).</summary>
    Log,

    /// <summary>Rethrow, ending the frame (used by tests so that faults fail loudly).</summary>
    Throw,
}

/// <summary>Thrown under <see cref="ComponentErrorPolicy.Throw"/> when a component callback fails.</summary>
public sealed class ComponentException : Exception
{
    public ComponentException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// The engine: scenes, the clock, input, physics, tweens, routines, delayed calls, preferences,
/// randomness, device facts and the log, all belonging to one runtime. Components reach these
/// through <see cref="Component.Runtime"/>. The host drives it with <see cref="RunFrame"/>.
///
/// One frame, in order:
/// <list type="number">
/// <item>the frame clock advances by the frame's time; input systems (UI hit-testing) see the frame's pointer and keys;
/// starts of newly enabled components;</item>
/// <item>0..n physics steps (each: the clock reads the step's own time; starts; <c>OnPhysicsStep</c>; routines waiting
/// for the step; the physics world's step with trigger enter / leave), n chosen so physics keeps pace with the clock
/// but never more than <see cref="EngineTime.MaxPhysicsStepsPerFrame"/> (time beyond that is skipped, not caught up);</item>
/// <item>starts, <c>OnFrame</c>; routines (next frame, seconds, until, another routine); delayed calls; tweens;
/// animators and particles (frame systems);</item>
/// <item><c>OnLateFrame</c>; end-of-frame routines;</item>
/// <item>deferred destroys; scene loads (destroys asked for while the new scene wakes are carried out at once);
/// the preference store's writes made durable; input cleared for the next frame.</item>
/// </list>
/// A component starts (<c>OnStart</c>) at the first of these start points after it was enabled, unless its object
/// is already waiting to be destroyed; components added during a pass join the next pass.
/// </summary>
public sealed class EngineRuntime
{
    private readonly List<(SceneObject? Obj, Component? Comp, double Due)> _destroyQueue = new();
    private readonly List<IFrameSystem> _frameSystems = new();
    private readonly List<IFrameSystem> _inputSystems = new();

    public EngineRuntime(int seed = 1)
    {
        Log = new EngineLog(this);
        Time = new EngineTime();
        Random = new RandomSource(seed);
        Device = new DeviceInfo();
        Input = new InputState();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner(this);
        Preferences = PreferenceStore.InMemory();
    }

    public EngineLog Log { get; }
    public EngineTime Time { get; }
    public RandomSource Random { get; }
    public DeviceInfo Device { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public TweenRunner Tweens { get; }
    public RoutineScheduler Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>
    /// Transforms whose placement changed in the latest physics step (emptied as each step begins), for
    /// smooth drawing; with room for all a busy scene moves in a step, so that play does not grow it.
    /// </summary>
    internal List<Transform> MovedInLastStep { get; } = new(1024);

    /// <summary>The player's saved preferences. The host replaces the in-memory store with a file-backed one.</summary>
    public PreferenceStore Preferences { get; set; }

    /// <summary>Assets by name (meshes, materials, sprites, clips, templates), filled by the host or the loader.</summary>
    public AssetRegistry Assets { get; } = new();

    public ComponentErrorPolicy ErrorPolicy { get; set; } = ComponentErrorPolicy.Log;

    public bool Paused { get; private set; }

    private string? _oneOffWork;
    private long _oneOffFrame = -1;

    /// <summary>
    /// The one-off work the current frame did (the last named by <see cref="NoteOneOffWork"/> in it),
    /// or null. Frame statistics count such a frame apart from steady play, under this name.
    /// </summary>
    public string? OneOffWorkThisFrame => _oneOffFrame == Time.FrameCount ? _oneOffWork : null;

    /// <summary>
    /// Says that this frame does work that happens once in a run and may make objects by nature
    /// (an SDK starting, a remote service's first answer): <paramref name="what"/> names it, in a
    /// few words.
    /// </summary>
    public void NoteOneOffWork(string what)
    {
        _oneOffWork = what;
        _oneOffFrame = Time.FrameCount;
    }

    /// <summary>Systems updated once a frame after tweens (animators, particles, audio bookkeeping).</summary>
    public void AddFrameSystem(IFrameSystem system) => _frameSystems.Add(system);

    /// <summary>Systems that see the frame's input before any component does (UI hit-testing routes the pointer here).</summary>
    public void AddInputSystem(IFrameSystem system) => _inputSystems.Add(system);

    public T? GetFrameSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in _inputSystems) if (s is T t) return t;
        foreach (var s in _frameSystems) if (s is T t) return t;
        return null;
    }

    // ---------------------------------------------------------------- objects

    /// <summary>
    /// Creates an awake object in the active scene, or under <paramref name="parent"/> in the
    /// parent's scene. Under a template (or a template's child) the object becomes part of the
    /// template and stays dormant with it.
    /// </summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        if (parent is null) return Scenes.ActiveScene.CreateObject(name);
        var owner = parent.SceneObject;
        if (owner.IsDestroyed) throw new ArgumentException($"cannot create '{name}' under the destroyed object '{owner.Name}'", nameof(parent));
        if (owner.Scene is null)
        {
            var part = new SceneObject(this, name, dormant: true);
            parent.AddChildRaw(part.Transform);
            return part;
        }
        return owner.Scene.CreateObject(name, parent);
    }

    /// <summary>Creates a dormant object outside every scene: a template to copy from.</summary>
    public SceneObject CreateTemplate(string name) => new(this, name, dormant: true);

    /// <summary>Copies <paramref name="template"/> (a template or a live object) into the scene, under <paramref name="parent"/> if given.</summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        if (template.IsDestroyed) throw new ArgumentException($"cannot copy the destroyed object '{template.Name}'", nameof(template));
        var copy = Cloner.CloneTree(this, template, null);
        Place(copy, parent, keepWorld: false);
        return copy;
    }

    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (template.IsDestroyed) throw new ArgumentException($"cannot copy the destroyed object '{template.Name}'", nameof(template));
        var copy = Cloner.CloneTree(this, template, null);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        Place(copy, parent, keepWorld: true);
        return copy;
    }

    /// <summary>Copies <paramref name="template"/> as a root of <paramref name="scene"/>; asleep while that scene is still being built.</summary>
    internal SceneObject InstantiateInto(Scene scene, SceneObject template)
    {
        if (template.IsDestroyed) throw new ArgumentException($"cannot copy the destroyed object '{template.Name}'", nameof(template));
        var copy = Cloner.CloneTree(this, template, null);
        Place(copy, null, keepWorld: false, scene);
        return copy;
    }

    private void Place(SceneObject copy, Transform? parent, bool keepWorld, Scene? rootScene = null)
    {
        if (parent is not null && parent.SceneObject.IsDestroyed)
            throw new ArgumentException($"cannot place a copy of '{copy.Name}' under the destroyed object '{parent.SceneObject.Name}'", nameof(parent));
        if (parent is not null && parent.SceneObject.Scene is null)
        {
            // into a template: the copy becomes part of it and sleeps with it
            Vector3 lp = copy.Transform.LocalPosition;
            Quaternion lr = copy.Transform.LocalRotation;
            parent.AddChildRaw(copy.Transform);
            if (keepWorld)
            {
                copy.Transform.Position = lp;
                copy.Transform.Rotation = lr;
            }
            return;
        }
        var scene = parent?.SceneObject.Scene ?? rootScene ?? Scenes.ActiveScene;
        if (parent is not null)
        {
            Vector3 p = copy.Transform.LocalPosition;
            Quaternion r = copy.Transform.LocalRotation;
            parent.AddChildRaw(copy.Transform);
            copy.MoveToScene(scene);
            if (keepWorld)
            {
                copy.Transform.Position = p;
                copy.Transform.Rotation = r;
            }
        }
        else
        {
            scene.AddRoot(copy);
        }
        if (scene.IsLoaded)
        {
            WakeTree(copy);
            copy.HierarchyActivityMayHaveChanged(false);
        }
    }

    private static void WakeTree(SceneObject obj)
    {
        obj.Wake();
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) WakeTree(children[i].SceneObject);
    }

    /// <summary>Destroys an object at the end of the frame, or after <paramref name="delay"/> seconds. Harmless on null or destroyed objects.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delay <= 0f) obj.DestroyPending = true;
        _destroyQueue.Add((obj, null, Time.TimeAsDouble + Math.Max(0f, delay)));
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        component.DestroyRequested = true;
        _destroyQueue.Add((null, component, Time.TimeAsDouble));
    }

    /// <summary>Destroys at once; for hosts and tests (game code uses the deferred form).</summary>
    public void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Lifecycle.DestroyObjectNow(obj);
    }

    public void KeepAcrossLoads(SceneObject obj) => Scenes.KeepAcrossLoads(obj);

    // ---------------------------------------------------------------- the loop

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (clamped to <see cref="EngineTime.MaximumDeltaTime"/>).</summary>
    public void RunFrame(float deltaSeconds)
    {
        var t = Time;
        float dt = float.IsNaN(deltaSeconds) ? 0f : Math.Clamp(deltaSeconds, 0f, t.MaximumDeltaTime);
        double frameTime = t.FrameTime + dt;
        t.FrameCount++;
        t.FrameDeltaTime = dt;
        t.FrameTime = frameTime;
        t._now = frameTime;
        t.DeltaTime = dt;
        Input.BeginFrame();
        for (int i = 0; i < _inputSystems.Count; i++) _inputSystems[i].Update(this, dt);

        Lifecycle.RunPendingStarts();

        // Physics catches up with the frame clock in fixed steps; during a step the clock reads the step's time.
        t.Accumulator += dt;
        int steps = 0;
        double fixedDt = t.FixedDeltaTime;
        try
        {
            while (t.Accumulator >= fixedDt - 1e-9 && steps < t.MaxPhysicsStepsPerFrame)
            {
                t.Accumulator -= fixedDt;
                steps++;
                t.InPhysicsStep = true;
                t.DeltaTime = t.FixedDeltaTime;
                t.FixedTime += fixedDt;
                t._now = t.FixedTime;
                t.PhysicsStepCount++;
                MovedInLastStep.Clear();
                Lifecycle.RunPendingStarts();
                Lifecycle.RunPhysicsStep();
                Routines.Resume(WaitKind.NextPhysicsStep);
                Physics.Step(t.FixedDeltaTime);
            }
        }
        finally
        {
            t.InPhysicsStep = false;
            t._now = frameTime;
            t.DeltaTime = dt;
        }
        if (steps == t.MaxPhysicsStepsPerFrame && t.Accumulator >= fixedDt - 1e-9)
        {
            // A stall: the world skips the time it could not simulate instead of spiralling into
            // ever longer frames. The physics clock jumps with it, so it never lags the frame clock
            // by a step or more.
            double skipped = Math.Floor((t.Accumulator + 1e-9) / fixedDt) * fixedDt;
            t.Accumulator -= skipped;
            t.FixedTime += skipped;
        }
        t.StepsLastFrame = steps;
        t.InterpolationAlpha = fixedDt > 0 ? (float)Math.Clamp(t.Accumulator / fixedDt, 0.0, 1.0) : 1f;

        Lifecycle.RunPendingStarts();
        Lifecycle.RunFrame();
        Routines.Resume(WaitKind.NextFrame);
        DelayedCalls.Run();
        Tweens.Update(dt);
        for (int i = 0; i < _frameSystems.Count; i++) _frameSystems[i].Update(this, dt);
        Lifecycle.RunLateFrame();
        Routines.Resume(WaitKind.EndOfFrame);

        ProcessDestroys();
        Lifecycle.Compact();
        Scenes.ProcessEndOfFrame();
        Preferences.EndOfFrame();
        Input.EndFrame();
    }

    /// <summary>Carries out the destroys that are due (at the end of a frame, and right after a scene wakes).</summary>
    internal void ProcessDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        double now = Time.TimeAsDouble;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var (obj, comp, due) = _destroyQueue[i];
            if (due > now + 1e-6) continue;
            _destroyQueue.RemoveAt(i--);
            if (obj is not null) Lifecycle.DestroyObjectNow(obj);
            else if (comp is not null && !comp.IsDestroyed) Lifecycle.DestroyComponentNow(comp);
        }
    }

    /// <summary>The app goes to the background or comes back.</summary>
    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        Lifecycle.SendAppPause(paused);
    }

    /// <summary>The app is closing: components hear it, and the preference store is made durable.</summary>
    public void Quit()
    {
        Lifecycle.SendAppQuit();
        Preferences.Flush();
    }

    internal void ReportComponentError(Component c, string what, Exception ex)
    {
        string name = c.IsDestroyedFlag ? c.GetType().Name : $"{c.GetType().Name} on '{c.Name}'";
        // One line for the log; the stack travels with the entry, for the sinks that keep it.
        Log.Error($"{what} of {name} failed: {EngineLog.Describe(ex)}", ex);
        if (ErrorPolicy == ComponentErrorPolicy.Throw)
            throw new ComponentException($"{what} of {name} failed: {ex.Message}", ex);
    }
}

/// <summary>A system the runtime updates once per frame (animators, particles, trails).</summary>
public interface IFrameSystem
{
    void Update(EngineRuntime runtime, float deltaTime);
}
