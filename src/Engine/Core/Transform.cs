using System.Numerics;

namespace Frostling.Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent, and
/// the ordered list of its children. World values are computed from the parent chain and cached
/// until something above or at this transform changes.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    // Smooth drawing: the physics step in which this transform was last moved (-1: not since the
    // last move outside a step), and its world placement from before that step's first change.
    private long _movedInStep = -1;
    private long _createdInStep = -1;
    private Vector3 _stepStartPosition;
    private Quaternion _stepStartRotation = Quaternion.Identity;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
        var time = owner.Runtime.Time;
        // an object made during a step appears where it is put, rather than sliding in from the origin
        if (time.InPhysicsStep) _createdInStep = time.PhysicsStepCount;
    }

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>
    /// Makes room for at least <paramref name="count"/> children up front, so that an object filled
    /// child by child during play (a chain, a stack) does not grow its list then.
    /// </summary>
    public void EnsureChildCapacity(int count) => _children.EnsureCapacity(count);

    /// <summary>Child N (0-based). Throws with a clear message when there is no such child.</summary>
    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{SceneObject.Name}' has {_children.Count} children; child {index} does not exist");
        return _children[index];
    }

    /// <summary>Child N, or null when there is none.</summary>
    public Transform? TryGetChild(int index) => (uint)index < (uint)_children.Count ? _children[index] : null;

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;

    /// <summary>Finds a descendant by a path of names separated by '/', e.g. "Panel/Button".</summary>
    public Transform? Find(string path) => Find(path, 0);

    /// <summary>Follows <paramref name="path"/> from character <paramref name="start"/> on, without cutting it into strings.</summary>
    internal Transform? Find(string path, int start)
    {
        Transform current = this;
        while (true)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            var children = current._children;
            for (int i = 0; i < children.Count; i++)
            {
                if (part.SequenceEqual(children[i].SceneObject.Name)) { next = children[i]; break; }
            }
            if (next is null) return null;
            if (slash < 0) return next;
            current = next;
            start = slash + 1;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { NotePlacementChange(); _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // a zero quaternion (an unset value) is no rotation, rather than NaN spreading through the subtree
        set { NotePlacementChange(); _localRotation = value.LengthSquared() > 1e-12f ? Quaternion.Normalize(value) : Quaternion.Identity; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { NotePlacementChange(); _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Engine.Rotation.ToEuler(_localRotation);
        set => LocalRotation = Engine.Rotation.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (Parent is null) { LocalRotation = value; return; }
            LocalRotation = Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Engine.Rotation.ToEuler(Rotation);
        set => Rotation = Engine.Rotation.Euler(value);
    }

    /// <summary>Approximate world scale (exact when no parent is rotated against a non-uniform scale).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Matrix4x4 WorldMatrix
    {
        get { Refresh(); return _world; }
    }

    public Vector3 Forward => Vector3.Transform(Engine.Rotation.Forward, Rotation);

    public Vector3 Up => Vector3.Transform(Engine.Rotation.Up, Rotation);

    public Vector3 Right => Vector3.Transform(Engine.Rotation.Right, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Turns the transform so its forward points at <paramref name="worldPoint"/>.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Engine.Rotation.Up);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Engine.Rotation.LookRotation(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Rotates by Euler angles (degrees) about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Engine.Rotation.Euler(eulerDegrees);

    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    /// <summary>Rotates about a world-space axis through the transform's position.</summary>
    public void RotateAround(Vector3 worldAxis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(worldAxis), degrees * Engine.Rotation.Deg2Rad);
        Rotation = q * Rotation;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the scene root). With
    /// <paramref name="keepWorldPlacement"/> the object stays where it is in the world; otherwise its
    /// local values are kept and it moves with the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant '{parent!.SceneObject.Name}'");
        }
        NotePlacementChange();
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (keepWorldPlacement)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        bool wasActive = SceneObject.ActiveInHierarchy;
        var oldScene = SceneObject.Scene;
        if (Parent is not null) Parent._children.Remove(this);
        else oldScene?.RemoveRoot(SceneObject);
        Parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }
        else
        {
            SceneObject.Scene?.AddRoot(SceneObject);
        }
        if (keepWorldPlacement)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(
                parentScale.X != 0 ? worldScale.X / parentScale.X : worldScale.X,
                parentScale.Y != 0 ? worldScale.Y / parentScale.Y : worldScale.Y,
                parentScale.Z != 0 ? worldScale.Z / parentScale.Z : worldScale.Z);
            MarkDirty();
            Rotation = worldRot;
            Position = worldPos;
        }
        else
        {
            MarkDirty();
        }
        SceneObject.HierarchyActivityMayHaveChanged(wasActive);
    }

    /// <summary>Moves this transform to position <paramref name="index"/> among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.Parent) if (p == other) return true;
        return false;
    }

    internal void DetachForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    /// <summary>Called by the cloner: set local values without touching the hierarchy.</summary>
    internal void CopyLocalFrom(Transform other)
    {
        NotePlacementChange();
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }

    internal void AddChildRaw(Transform child)
    {
        child.NotePlacementChange();
        child.Parent = this;
        _children.Add(child);
        child.MarkDirty();
    }

    // ---------------------------------------------------------------- smooth drawing

    /// <summary>
    /// Where to draw this transform between physics steps: <paramref name="alpha"/> 0 is its placement
    /// after the step before the latest, 1 its placement now (use <see cref="EngineTime.InterpolationAlpha"/>).
    /// The nearest of this transform and its ancestors that was moved in the latest physics step is
    /// blended between its two placements (position straight, rotation along the shortest arc, its
    /// scale as it is now), and this transform rides along with it. Anything not moved in that step
    /// (and anything moved since, outside a step) is drawn where it is. Reads only; allocates nothing.
    /// </summary>
    public Matrix4x4 GetInterpolatedWorldMatrix(float alpha)
    {
        var anchor = MovedAnchor(alpha);
        if (anchor is null) return WorldMatrix;
        return WorldMatrix * anchor.Correction(alpha, out _);
    }

    /// <summary>World position and rotation to draw at; see <see cref="GetInterpolatedWorldMatrix"/>.</summary>
    public void GetInterpolatedPlacement(float alpha, out Vector3 position, out Quaternion rotation)
    {
        var anchor = MovedAnchor(alpha);
        if (anchor is null)
        {
            position = Position;
            rotation = Rotation;
            return;
        }
        var correction = anchor.Correction(alpha, out var turn);
        position = Vector3.Transform(Position, correction);
        rotation = Quaternion.Normalize(turn * Rotation);
    }

    /// <summary>The nearest of this transform and its ancestors moved in the latest physics step, or null when the blend is the present.</summary>
    private Transform? MovedAnchor(float alpha)
    {
        var runtime = SceneObject.Runtime;
        if (runtime.MovedInLastStep.Count == 0 || !(alpha < 1f)) return null;
        long step = runtime.Time.PhysicsStepCount;
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t._movedInStep == step) return t;
        }
        return null;
    }

    /// <summary>Takes this transform's present placement to its blended one (<paramref name="turn"/>: the rotation part).</summary>
    private Matrix4x4 Correction(float alpha, out Quaternion turn)
    {
        alpha = alpha > 0f ? alpha : 0f;
        var position = Position;
        var rotation = Rotation;
        var blendPosition = Vector3.Lerp(_stepStartPosition, position, alpha);
        var blendRotation = Quaternion.Slerp(_stepStartRotation, rotation, alpha);
        turn = Quaternion.Normalize(blendRotation * Quaternion.Conjugate(rotation));
        return Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(blendPosition);
    }

    /// <summary>
    /// Called before every change of placement. The first change in a physics step keeps the world
    /// placement from before it and lists the transform as moved in that step; a change outside a
    /// step puts the transform where it now is for drawing too.
    /// </summary>
    private void NotePlacementChange()
    {
        var runtime = SceneObject.Runtime;
        var time = runtime.Time;
        if (!time.InPhysicsStep)
        {
            _movedInStep = -1;
            return;
        }
        long step = time.PhysicsStepCount;
        if (_movedInStep == step || _createdInStep == step) return;
        if (Parent is { } parent && parent.MovedAnchor(0f) is not null)
        {
            // a parent already moved in this step: start from where the parent was before it
            parent.GetInterpolatedPlacement(0f, out _, out var parentRotation);
            _stepStartPosition = Vector3.Transform(_localPosition, parent.GetInterpolatedWorldMatrix(0f));
            _stepStartRotation = Quaternion.Normalize(parentRotation * _localRotation);
        }
        else
        {
            _stepStartPosition = Position;
            _stepStartRotation = Rotation;
        }
        _movedInStep = step;
        runtime.MovedInLastStep.Add(this);
    }

    private void MarkDirty()
    {
        // A dirty transform's descendants are dirty too: a child can only be refreshed through its parent.
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * Parent.WorldMatrix;
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }
        _dirty = false;
    }

    public override string ToString() => $"Transform({SceneObject.Name})";
}
