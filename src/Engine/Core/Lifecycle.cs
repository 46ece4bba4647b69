/*
 * Moves each component through a one-way path recorded in flags on the component itself: Created,
 * then EnabledCalled, then Started, and at last IsDestroyedFlag. Adding a component, activating
 * its object or switching it on leads to Create and Enable, and Enable queues it for
 * RunPendingStarts, which must run before the per-frame passes will call it. Both destroy entry
 * points end in DestroyComponentCalls, which only flags the component, so the lists skip it until
 * Compact drops it. Compact therefore belongs between passes, not inside a callback. User
 * callbacks can re-enter nearly any method here, which is why flags are set before the calls and
 * checked again after them.
 */
namespace Frostling.Engine;

/// <summary>
/// Keeps the lifecycle of components: creation, enable / disable, start, the per-frame and
/// per-step lists, destruction. Lists are compacted lazily, so callbacks may add and remove
/// components freely while the engine iterates; a component added during a pass is not called
/// in that pass.
/// </summary>
internal sealed class Lifecycle
{
    private readonly EngineRuntime _runtime;
    /// <summary>
    /// Entries are nullable because a pass blanks a dead slot instead of removing it, which keeps
    /// the indexes of the running loop valid.
    /// </summary>
    private readonly List<Component?> _physics = new();
    private readonly List<Component?> _frame = new();
    private readonly List<Component?> _late = new();
    private readonly List<Component?> _appEvents = new();
    /// <summary>
    /// Enabled but not yet started components. One that is enabled, disabled and enabled again
    /// before its start is listed twice; the Started check in RunPendingStarts makes the second
    /// entry harmless.
    /// </summary>
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private bool _needsCompact;

    public Lifecycle(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>
    /// Rises in Create and falls in DestroyComponentCalls only for created components, so a
    /// component whose object was never active is not counted.
    /// </summary>
    public int LiveComponentCount { get; private set; }

    // ---------------------------------------------------------------- activation

    public void ComponentAdded(Component c)
    {
        // On an inactive object nothing happens yet; ActivateSubtree creates the component later.
        if (c.SceneObject.ActiveInHierarchy) Create(c);
    }

    private void Create(Component c)
    {
        if (c.Created || c.IsDestroyedFlag) return;
        // Set before any callback, so that an OnCreate which toggles activity cannot create the
        // component a second time.
        c.Created = true;
        var info = c.TypeInfo ??= ComponentTypeInfo.Get(c.GetType());
        LiveComponentCount++;
        if (info.HasPhysicsStep) _physics.Add(c);
        if (info.HasFrame) _frame.Add(c);
        if (info.HasLateFrame) _late.Add(c);
        if (info.HasAppPause || info.HasAppQuit) _appEvents.Add(c);
        if (info.HasCreate) Call(c, static x => x.OnCreate(), "OnCreate");
        // Checked afresh because OnCreate may have disabled or destroyed the component, or
        // switched its object off.
        if (c.Enabled && !c.IsDestroyedFlag && c.SceneObject.ActiveInHierarchy) Enable(c);
    }

    /// <summary>
    /// EnabledCalled pairs the callbacks: OnEnable is not repeated until a Disable has come
    /// between, however many paths lead here.
    /// </summary>
    private void Enable(Component c)
    {
        if (c.EnabledCalled) return;
        c.EnabledCalled = true;
        if (!c.Started) _pendingStart.Add(c);
        if (c.TypeInfo!.HasEnable) Call(c, static x => x.OnEnable(), "OnEnable");
    }

    /// <summary>
    /// Leaves a waiting entry in _pendingStart. RunPendingStarts passes over it while disabled, and
    /// the next Enable queues it again because Started is still false.
    /// </summary>
    private void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        if (c.TypeInfo!.HasDisable) Call(c, static x => x.OnDisable(), "OnDisable");
    }

    public void EnabledChanged(Component c)
    {
        if (c.Enabled)
        {
            if (c.SceneObject.ActiveInHierarchy)
            {
                if (!c.Created) Create(c);
                else Enable(c);
            }
        }
        else
        {
            Disable(c);
        }
    }

    /// <summary>The subtree may have become active: set flags top-down, create and enable components.</summary>
    public void ActivateSubtree(SceneObject obj)
    {
        bool now = obj.ComputeActive();
        // Three cases: not active now means deactivate; active and already flagged means nothing
        // to do; only a change from inactive to active goes on.
        if (!now || obj.ActiveInHierarchy) { if (!now) DeactivateSubtree(obj); return; }
        // Must come before the children are visited, since each child's ComputeActive reads its
        // parent's flag.
        obj.SetActiveInHierarchyFlag(true);
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // The count is read on each turn, so a component added by a callback is visited too;
            // Created and EnabledCalled turn that visit into a no-op if it was already handled.
            var c = comps[i];
            if (!obj.ActiveInHierarchy) return; // a callback turned the object off again
            if (c.IsDestroyedFlag) continue;
            if (!c.Created) Create(c);
            else if (c.Enabled) Enable(c);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!obj.ActiveInHierarchy) return;
            ActivateSubtree(children[i].SceneObject);
        }
    }

    /// <summary>The subtree may have become inactive: clear flags, stop routines, disable components.</summary>
    public void DeactivateSubtree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        // Cleared before the callbacks, so code run from OnDisable already sees the object as
        // inactive.
        obj.SetActiveInHierarchyFlag(false);
        _runtime.Routines.StopAllOn(obj);
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) Disable(comps[i]);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) DeactivateSubtree(children[i].SceneObject);
    }

    // ---------------------------------------------------------------- destruction

    /// <summary>
    /// Destroys an object and its subtree now. The whole subtree is first deactivated (OnDisable
    /// top-down, as for <see cref="SceneObject.SetActive"/>), then every created component hears
    /// OnDestroy, top-down, while the tree is still whole; only then is it taken apart.
    /// </summary>
    public void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.Dying) return;
        // Comes first because ComputeActive is false for a dying object, so no OnDisable or
        // OnDestroy callback can switch part of the subtree on again.
        MarkDying(obj);
        DeactivateSubtree(obj);
        DestroyCallsInSubtree(obj);
        var scene = obj.Scene;
        // The scene is fetched before Dismantle, because MarkDestroyed sets it to null. Only an
        // object without a parent is taken off the scene's roots.
        if (obj.Transform.Parent is null) scene?.RemoveRoot(obj);
        Dismantle(obj);
    }

    private static void MarkDying(SceneObject obj)
    {
        obj.Dying = true;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) MarkDying(children[i].SceneObject);
    }

    private void DestroyCallsInSubtree(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) DestroyComponentCalls(comps[i]);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) DestroyCallsInSubtree(children[i].SceneObject);
    }

    private static void Dismantle(SceneObject obj)
    {
        var children = obj.Transform.Children;
        // Runs backwards so the indexes still to visit stay valid if detaching a child shortens
        // the list.
        for (int i = children.Count - 1; i >= 0; i--) Dismantle(children[i].SceneObject);
        obj.Transform.DetachForDestroy();
        obj.MarkDestroyed();
    }

    public void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyedFlag) return;
        DestroyComponentCalls(c);
        c.SceneObject.RemoveComponentRaw(c);
    }

    private void DestroyComponentCalls(Component c)
    {
        if (c.IsDestroyedFlag) return;
        // Does nothing when the subtree was already deactivated; when a single component is
        // destroyed, this is what sends its OnDisable ahead of OnDestroy.
        Disable(c);
        _runtime.Routines.StopAll(c);
        _runtime.DelayedCalls.Cancel(c, null);
        // A component that never had its creation step gets no OnDestroy either.
        if (c.Created && c.TypeInfo!.HasDestroy) Call(c, static x => x.OnDestroy(), "OnDestroy");
        if (c.Created) LiveComponentCount--;
        c.IsDestroyedFlag = true;
        _needsCompact = true;
    }

    // ---------------------------------------------------------------- per-frame calls

    public void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Starts may enable further components; they start after the current batch, in the same pass.
        while (_pendingStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            // Declared outside the try so the catch knows where the batch stopped. With five
            // entries and a throw at index 2, entries 3 and 4 go back to _pendingStart, while 2 is
            // not retried because Started was set before its call.
            int i = 0;
            try
            {
                for (; i < _startBatch.Count; i++)
                {
                    var c = _startBatch[i];
                    if (c.Started || c.IsDestroyedFlag) continue;
                    if (!c.IsActiveAndEnabled) continue; // started when next enabled
                    if (c.DestroyRequested || IsGoing(c.SceneObject)) continue; // destroyed at the end of this frame: it never begins
                    c.Started = true;
                    if (c.TypeInfo!.HasStart) Call(c, static x => x.OnStart(), "OnStart");
                }
            }
            catch
            {
                // A start that throws (under the throwing error policy) must not cost the rest of the batch their starts.
                for (i++; i < _startBatch.Count; i++) _pendingStart.Add(_startBatch[i]);
                _startBatch.Clear();
                throw;
            }
        }
        _startBatch.Clear();
    }

    /// <summary>
    /// Looks at the ancestors as well, since an object goes down with any parent that has a destroy
    /// pending.
    /// </summary>
    private static bool IsGoing(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.DestroyPending) return true;
        }
        return false;
    }

    public void RunPhysicsStep() => RunList(_physics, static c => c.OnPhysicsStep(), "OnPhysicsStep");

    public void RunFrame() => RunList(_frame, static c => c.OnFrame(), "OnFrame");

    public void RunLateFrame() => RunList(_late, static c => c.OnLateFrame(), "OnLateFrame");

    private void RunList(List<Component?> list, Action<Component> call, string what)
    {
        // Fixed at the start: with three entries, a fourth added by a callback waits for the next
        // pass. The list must not shrink meanwhile, or the index would run past its end.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is null) continue;
            if (c.IsDestroyedFlag) { list[i] = null; _needsCompact = true; continue; }
            // An enabled component stays silent here until RunPendingStarts has marked it Started.
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            Call(c, call, what);
        }
    }

    public void SendTriggerEnter(SceneObject target, Collider other)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Trigger messages reach disabled components too, so a behaviour can enable itself on contact.
            if (!c.Created || c.IsDestroyedFlag || !c.TypeInfo!.HasTriggerEnter || !target.ActiveInHierarchy) continue;
            // Called directly rather than through Call: a lambda capturing 'other' would allocate per contact.
            try
            {
                c.OnTriggerEnter(other);
            }
            catch (Exception ex)
            {
                _runtime.ReportComponentError(c, "OnTriggerEnter", ex);
            }
        }
    }

    /// <summary>
    /// Unlike the enter message, this one does not require the target to be active, so an object
    /// that was just switched off still hears that the contact ended.
    /// </summary>
    public void SendTriggerExit(SceneObject target, Collider other)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Created || c.IsDestroyedFlag || !c.TypeInfo!.HasTriggerExit) continue;
            try
            {
                c.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                _runtime.ReportComponentError(c, "OnTriggerExit", ex);
            }
        }
    }

    /// <summary>
    /// Needs neither Started nor enabled, so disabled components hear it too. The direct call
    /// avoids a lambda capturing 'paused'.
    /// </summary>
    public void SendAppPause(bool paused)
    {
        int count = _appEvents.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _appEvents[i];
            if (c is null || c.IsDestroyedFlag || !c.TypeInfo!.HasAppPause) continue;
            try
            {
                c.OnAppPause(paused);
            }
            catch (Exception ex)
            {
                _runtime.ReportComponentError(c, "OnAppPause", ex);
            }
        }
    }

    public void SendAppQuit()
    {
        int count = _appEvents.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _appEvents[i];
            // The list mixes components that handle pause, quit or both, so each message checks
            // its own flag.
            if (c is null || c.IsDestroyedFlag || !c.TypeInfo!.HasAppQuit) continue;
            Call(c, static x => x.OnAppQuit(), "OnAppQuit");
        }
    }

    /// <summary>
    /// The name in 'what' serves only the error report. Under the throwing error policy the report
    /// itself throws, so steps after a Call may not run.
    /// </summary>
    private void Call(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            _runtime.ReportComponentError(c, what, ex);
        }
    }

    public void Compact()
    {
        if (!_needsCompact) return;
        // Safe to lower before the work, as the removals below run no component callbacks that
        // could raise it again.
        _needsCompact = false;
        Compact(_physics);
        Compact(_frame);
        Compact(_late);
        Compact(_appEvents);
        _pendingStart.RemoveAll(static c => c.IsDestroyedFlag);
    }

    private static void Compact(List<Component?> list) => list.RemoveAll(static c => c is null || c.IsDestroyedFlag);
}
