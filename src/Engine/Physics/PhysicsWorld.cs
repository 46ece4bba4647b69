using System.Numerics;

namespace Frostling.Engine;

/// <summary>
/// Physics of one runtime: rigid bodies, colliders, trigger contacts, ray and box queries.
///
/// Each physics step:
/// <list type="number">
/// <item>dynamic bodies take gravity, forces and drag and move by their velocity;</item>
/// <item>every collider's world box is refreshed and the sorted sweep list brought up to date;</item>
/// <item>dynamic bodies that sank into solid colliders are pushed back out and lose the velocity into the surface;</item>
/// <item>trigger contacts are found: a pair counts when at least one of the two is a trigger, at least one
/// belongs to a body or a character, they do not belong to the same one, and their boxes overlap;</item>
/// <item>pairs that started touching get enter, pairs that stopped get leave, sent to the components of each
/// collider's object and, when the body sits on an ancestor, of the body's object too.</item>
/// </list>
///
/// Contacts are found by sort and sweep along one axis (the one along which the colliders are spread
/// widest, re-chosen when the spread changes a lot). The sweep list is kept sorted by insertion sort,
/// which costs next to nothing when things move a little per step. Fixed scenery is never tested against
/// fixed scenery. A step allocates nothing once the lists have grown to the scene's size.
/// </summary>
public sealed class PhysicsWorld
{
    private const int FullSortThreshold = 32;
    private const float Epsilon = 1e-4f;

    /// <summary>How close below a character a surface must be for it to count as standing on it.</summary>
    private const float GroundContactOffset = 0.01f;

    private struct Entry
    {
        public Collider Collider;
        public int Id;      // registration id when the entry was made; stale once it differs from the collider's
        public float Min;   // box along the sweep axis
        public float Max;
    }

    private struct TriggerEvent
    {
        public Collider A;
        public Collider B;
        public int IdA;     // registration ids of the pair, to see whether a side ended before it was told
        public int IdB;
        public SceneObject? OwnerA;
        public SceneObject? OwnerB;
        public bool Enter;
    }

    private struct Contact
    {
        public Collider A;  // belongs to a dynamic body
        public Collider B;
    }

    private enum SweepMode
    {
        Triggers,
        SolidContacts,
    }

    private readonly EngineRuntime _runtime;
    private readonly Dictionary<int, Collider> _byId = new();
    private readonly List<int> _retired = new();
    private readonly List<Rigidbody> _bodies = new();
    // Room reserved up front for the touching pairs, their events and contacts of a busy level (a long
    // chain sliding through gates and pickups), so a pile of new contacts in play grows no list or set.
    private const int ReservedPairs = 512;
    private readonly List<TriggerEvent> _events = new(ReservedPairs / 2);
    private readonly List<Contact> _contacts = new(ReservedPairs / 2);
    private readonly List<Aabb> _moveCandidates = new(64);
    private Entry[] _entries = new Entry[64];
    private int[] _activeMobile = new int[64];
    private int[] _activeFixed = new int[64];
    private int _entryCount;
    private int _unsorted;
    private int _axis = 2;
    private int _nextId;
    private int _mobileCount;
    private int _dynamicSolidCount;
    private HashSet<long> _pairs = new(ReservedPairs);
    private HashSet<long> _nextPairs = new(ReservedPairs);

    // Sides of touching pairs that were not told of the enter (see Dispatch), keyed by (own id, other id).
    private readonly HashSet<long> _untold = new(ReservedPairs / 4);

    internal PhysicsWorld(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Acceleration of bodies that use gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Colliders taking part in physics now (enabled, on active objects).</summary>
    public int ColliderCount { get; private set; }

    /// <summary>Rigid bodies being simulated now (enabled, on active objects).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Trigger pairs touching after the last step.</summary>
    public int TouchingPairCount => _pairs.Count;

    /// <summary>The axis the sweep list is sorted along (0 x, 1 y, 2 z).</summary>
    internal int SweepAxis => _axis;

    // ---------------------------------------------------------------- registration

    internal void Register(Collider c)
    {
        if (c.ProxyId != 0) return;
        // A fresh id per registration: a collider turned off and on again is a new partner, so its old
        // contacts end and new ones begin, even when both happen between two steps.
        int id = ++_nextId;
        if (id <= 0) id = _nextId = 1;
        c.ProxyId = id;
        c.RefreshAttachment();
        c.Box = c.ComputeAabb();
        _byId[id] = c;
        if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        _entries[_entryCount++] = new Entry { Collider = c, Id = id };
        if (_unsorted <= FullSortThreshold) _unsorted++;
        ColliderCount++;
    }

    internal void Unregister(Collider c)
    {
        if (c.ProxyId == 0) return;
        // The collider's contacts end at the next step, which sends their leave notifications then
        // rather than from inside whatever callback turned the collider off. Until that step the id
        // stays known so the leave can name the collider; its sweep entry goes stale and is dropped.
        _retired.Add(c.ProxyId);
        c.ProxyId = 0;
        ColliderCount--;
    }

    internal void AddBody(Rigidbody body)
    {
        if (body.BodyIndex >= 0) return;
        body.BodyIndex = _bodies.Count;
        _bodies.Add(body);
    }

    internal void RemoveBody(Rigidbody body)
    {
        int i = body.BodyIndex;
        if (i < 0) return;
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[i] = moved;
        moved.BodyIndex = i;
        _bodies.RemoveAt(last);
        body.BodyIndex = -1;
        body.PendingAcceleration = Vector3.Zero;
    }

    // ---------------------------------------------------------------- the step

    internal void Step(float dt)
    {
        Integrate(dt);
        RefreshEntries();
        if (_dynamicSolidCount > 0)
        {
            _contacts.Clear();
            Sweep(SweepMode.SolidContacts);
            for (int i = 0; i < _contacts.Count; i++) Resolve(_contacts[i].A, _contacts[i].B);
            _contacts.Clear();
            RefreshDynamicEntries();
        }
        _nextPairs.Clear();
        if (_mobileCount > 0) Sweep(SweepMode.Triggers);
        CollectEvents();
        for (int i = 0; i < _retired.Count; i++) _byId.Remove(_retired[i]);
        _retired.Clear();
        (_pairs, _nextPairs) = (_nextPairs, _pairs);
        Dispatch();
    }

    private void Integrate(float dt)
    {
        var g = Gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var acc = b.PendingAcceleration;
            b.PendingAcceleration = Vector3.Zero;
            if (b.IsKinematic)
            {
                b.StepDisplacement = Vector3.Zero;
                continue;
            }
            if (b.UseGravity) acc += g;
            var v = b.Velocity + acc * dt;
            if (b.Drag > 0f) v *= MathF.Max(0f, 1f - b.Drag * dt);
            v = Freeze(v, b.Constraints);
            b.Velocity = v;
            var d = v * dt;
            b.StepDisplacement = d;
            if (d != Vector3.Zero) b.Transform.Position += d;
        }
    }

    private static Vector3 Freeze(Vector3 v, RigidbodyConstraints c)
    {
        if (c == RigidbodyConstraints.None) return v;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    private static bool IsFrozen(Rigidbody b, int axis)
        => (b.Constraints & (RigidbodyConstraints)(1 << axis)) != 0;

    /// <summary>Drops stale entries, refreshes boxes and flags, re-picks the axis when needed and sorts.</summary>
    private void RefreshEntries()
    {
        int w = 0;
        int mobile = 0, dynamicSolid = 0;
        Vector3 sum = Vector3.Zero, sumSq = Vector3.Zero;
        var entries = _entries;
        for (int r = 0; r < _entryCount; r++)
        {
            var e = entries[r];
            var c = e.Collider;
            if (e.Id != c.ProxyId) continue;
            c.RefreshAttachment();
            var box = c.ComputeAabb();
            c.Box = box;
            if (c.Mobile) mobile++;
            if (c.Dynamic && !c.TriggerNow) dynamicSolid++;
            var centre = box.Center;
            sum += centre;
            sumSq += centre * centre;
            e.Min = Aabb.Get(box.Min, _axis);
            e.Max = Aabb.Get(box.Max, _axis);
            entries[w++] = e;
        }
        if (w < _entryCount) Array.Clear(entries, w, _entryCount - w);
        _entryCount = w;
        _mobileCount = mobile;
        _dynamicSolidCount = dynamicSolid;
        if (_activeMobile.Length < entries.Length)
        {
            _activeMobile = new int[entries.Length];
            _activeFixed = new int[entries.Length];
        }

        if (w >= 2)
        {
            var spread = sumSq / w - sum * sum / (w * (float)w);
            int widest = spread.X >= spread.Y ? (spread.X >= spread.Z ? 0 : 2) : (spread.Y >= spread.Z ? 1 : 2);
            // Switch only when another axis is clearly wider, so the order is not rebuilt back and forth.
            if (widest != _axis && Aabb.Get(spread, widest) > 2f * Aabb.Get(spread, _axis))
            {
                _axis = widest;
                for (int i = 0; i < w; i++)
                {
                    var box = entries[i].Collider.Box;
                    entries[i].Min = Aabb.Get(box.Min, _axis);
                    entries[i].Max = Aabb.Get(box.Max, _axis);
                }
                _unsorted = FullSortThreshold + 1;
            }
        }
        SortEntries();
    }

    /// <summary>After landing pushed dynamic bodies, their boxes are taken again.</summary>
    private void RefreshDynamicEntries()
    {
        var entries = _entries;
        for (int i = 0; i < _entryCount; i++)
        {
            var c = entries[i].Collider;
            if (!c.Dynamic) continue;
            var box = c.ComputeAabb();
            c.Box = box;
            entries[i].Min = Aabb.Get(box.Min, _axis);
            entries[i].Max = Aabb.Get(box.Max, _axis);
        }
        SortEntries();
    }

    private void SortEntries()
    {
        int n = _entryCount;
        var entries = _entries;
        if (_unsorted > FullSortThreshold)
        {
            entries.AsSpan(0, n).Sort(static (a, b) => a.Min.CompareTo(b.Min));
        }
        else
        {
            for (int i = 1; i < n; i++)
            {
                var e = entries[i];
                int j = i - 1;
                if (entries[j].Min <= e.Min) continue;
                while (j >= 0 && entries[j].Min > e.Min)
                {
                    entries[j + 1] = entries[j];
                    j--;
                }
                entries[j + 1] = e;
            }
        }
        _unsorted = 0;
    }

    /// <summary>
    /// Walks the sorted list keeping the entries whose extent still reaches the current one, split into
    /// "query" entries (moving colliders, or in the landing pass the solid colliders of dynamic bodies)
    /// and the rest. Each entry is tested against the active queries, and a query also against the rest,
    /// so two non-query entries are never paired.
    /// </summary>
    private void Sweep(SweepMode mode)
    {
        var entries = _entries;
        var queries = _activeMobile;
        var others = _activeFixed;
        int nq = 0, no = 0;
        bool landing = mode == SweepMode.SolidContacts;
        for (int i = 0; i < _entryCount; i++)
        {
            var c = entries[i].Collider;
            if (landing && c.TriggerNow) continue;
            float min = entries[i].Min;
            bool isQuery = landing ? c.Dynamic : c.Mobile;

            for (int k = 0; k < nq;)
            {
                int j = queries[k];
                if (entries[j].Max < min) { queries[k] = queries[--nq]; continue; }
                Consider(entries[j].Collider, c, mode);
                k++;
            }
            if (isQuery)
            {
                for (int k = 0; k < no;)
                {
                    int j = others[k];
                    if (entries[j].Max < min) { others[k] = others[--no]; continue; }
                    Consider(c, entries[j].Collider, mode);
                    k++;
                }
                queries[nq++] = i;
            }
            else
            {
                others[no++] = i;
            }
        }
    }

    private void Consider(Collider a, Collider b, SweepMode mode)
    {
        if (a.Owner is not null && ReferenceEquals(a.Owner, b.Owner)) return; // parts of one body
        if (mode == SweepMode.Triggers)
        {
            if (!a.TriggerNow && !b.TriggerNow) return;
            if (!a.Box.Overlaps(b.Box)) return;
            _nextPairs.Add(PairKey(a.ProxyId, b.ProxyId));
        }
        else
        {
            if (!a.Box.Overlaps(b.Box)) return;
            _contacts.Add(new Contact { A = a, B = b });
        }
    }

    private static long PairKey(int a, int b)
    {
        if (a > b) (a, b) = (b, a);
        return ((long)a << 32) | (uint)b;
    }

    // ---------------------------------------------------------------- landing

    /// <summary>
    /// Pushes the dynamic collider <paramref name="a"/> out of <paramref name="b"/> along one axis and
    /// cancels the velocity into the surface. The axis is one the two were apart on before this step's
    /// move (so a fast fall does not pop through a thin floor), the shallowest such; failing that, the
    /// axis of least penetration.
    /// </summary>
    private static void Resolve(Collider a, Collider b)
    {
        var bodyA = a.Body!;
        var bodyB = b.Dynamic ? b.Body : null;
        if (ReferenceEquals(bodyA, bodyB)) return;
        var boxA = a.ComputeAabb();
        var boxB = bodyB is not null ? b.ComputeAabb() : b.Box;
        if (!boxA.Overlaps(boxB)) return;
        var motion = bodyA.StepDisplacement - (bodyB?.StepDisplacement ?? Vector3.Zero);
        var prevA = boxA.Offset(-motion);

        int bestAxis = -1;
        float bestPush = 0f;
        bool bestWasApart = false;
        for (int k = 0; k < 3; k++)
        {
            bool frozenA = IsFrozen(bodyA, k);
            if (frozenA && (bodyB is null || IsFrozen(bodyB, k))) continue;
            float up = Aabb.Get(boxB.Max, k) - Aabb.Get(boxA.Min, k);     // push a towards +k by this
            float down = Aabb.Get(boxA.Max, k) - Aabb.Get(boxB.Min, k);   // push a towards -k by this
            bool cameFromAbove = Aabb.Get(prevA.Min, k) >= Aabb.Get(boxB.Max, k) - Epsilon;
            bool cameFromBelow = Aabb.Get(prevA.Max, k) <= Aabb.Get(boxB.Min, k) + Epsilon;
            bool wasApart = cameFromAbove || cameFromBelow;
            float push = cameFromAbove ? up : cameFromBelow ? -down : (up < down ? up : -down);
            if (bestAxis < 0
                || (wasApart && !bestWasApart)
                || (wasApart == bestWasApart && MathF.Abs(push) < MathF.Abs(bestPush)))
            {
                bestAxis = k;
                bestPush = push;
                bestWasApart = wasApart;
            }
        }
        if (bestAxis < 0) return;

        float shareA = 1f;
        if (bodyB is not null && !IsFrozen(bodyB, bestAxis)) shareA = IsFrozen(bodyA, bestAxis) ? 0f : 0.5f;
        var normal = Axis(bestAxis) * MathF.Sign(bestPush);
        if (shareA > 0f)
        {
            bodyA.Transform.Position += Axis(bestAxis) * (bestPush * shareA);
            bodyA.Velocity = CancelInto(bodyA.Velocity, normal);
        }
        if (bodyB is not null && shareA < 1f)
        {
            bodyB.Transform.Position -= Axis(bestAxis) * (bestPush * (1f - shareA));
            bodyB.Velocity = CancelInto(bodyB.Velocity, -normal);
        }
    }

    private static Vector3 Axis(int k) => k == 0 ? Vector3.UnitX : k == 1 ? Vector3.UnitY : Vector3.UnitZ;

    /// <summary>Removes the part of <paramref name="v"/> that points against the surface normal <paramref name="n"/>.</summary>
    private static Vector3 CancelInto(Vector3 v, Vector3 n)
    {
        float into = Vector3.Dot(v, n);
        return into < 0f ? v - n * into : v;
    }

    // ---------------------------------------------------------------- trigger notifications

    private void CollectEvents()
    {
        _events.Clear();
        foreach (long key in _pairs)
        {
            if (!_nextPairs.Contains(key)) AddEvent(key, enter: false);
        }
        foreach (long key in _nextPairs)
        {
            if (!_pairs.Contains(key)) AddEvent(key, enter: true);
        }
    }

    private void AddEvent(long key, bool enter)
    {
        int idA = (int)(key >> 32), idB = (int)(uint)key;
        if (!_byId.TryGetValue(idA, out var a) || !_byId.TryGetValue(idB, out var b)) return;
        _events.Add(new TriggerEvent { A = a, B = b, IdA = idA, IdB = idB, OwnerA = a.Owner, OwnerB = b.Owner, Enter = enter });
    }

    /// <summary>
    /// Sends the step's notifications, leaves first. They were all collected before the first is sent, so
    /// callbacks may destroy, disable, move or add colliders: that only shows in the next step's contacts.
    /// A side whose collider was turned off by an earlier callback of the same dispatch is not told of its
    /// enter, and then not told of the matching leave either, so every side hears enter and leave in pairs.
    /// </summary>
    private void Dispatch()
    {
        // Count is read every time: a scene loaded from a callback empties the list.
        for (int i = 0; i < _events.Count; i++)
        {
            var ev = _events[i];
            Notify(ev.A, ev.IdA, ev.OwnerA, ev.B, ev.IdB, ev.Enter);
            if (i >= _events.Count) break;
            Notify(ev.B, ev.IdB, ev.OwnerB, ev.A, ev.IdA, ev.Enter);
        }
        _events.Clear();
    }

    private void Notify(Collider self, int selfId, SceneObject? owner, Collider other, int otherId, bool enter)
    {
        long side = ((long)selfId << 32) | (uint)otherId;
        if (enter)
        {
            if (self.ProxyId != selfId)
            {
                _untold.Add(side);
                return;
            }
        }
        else if (_untold.Count > 0 && _untold.Remove(side))
        {
            return;
        }
        var lifecycle = _runtime.Lifecycle;
        var obj = self.SceneObject;
        if (!obj.IsDestroyed)
        {
            if (enter) lifecycle.SendTriggerEnter(obj, other);
            else lifecycle.SendTriggerExit(obj, other);
        }
        if (owner is not null && !ReferenceEquals(owner, obj) && !owner.IsDestroyed)
        {
            if (enter) lifecycle.SendTriggerEnter(owner, other);
            else lifecycle.SendTriggerExit(owner, other);
        }
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>
    /// The old scene's objects are destroyed by now. Their contacts are forgotten without leave
    /// notifications (the scene they belonged to is gone); contacts between colliders that survived the
    /// load carry on, so they do not enter again.
    /// </summary>
    internal void SceneUnloaded()
    {
        for (int i = 0; i < _retired.Count; i++) _byId.Remove(_retired[i]);
        _retired.Clear();
        _nextPairs.Clear();
        foreach (long key in _pairs)
        {
            if (_byId.ContainsKey((int)(key >> 32)) && _byId.ContainsKey((int)(uint)key)) _nextPairs.Add(key);
        }
        (_pairs, _nextPairs) = (_nextPairs, _pairs);
        _nextPairs.Clear();
        _untold.Clear();
        _events.Clear();
        _contacts.Clear();
        _moveCandidates.Clear();
        int w = 0;
        for (int r = 0; r < _entryCount; r++)
        {
            if (_entries[r].Id == _entries[r].Collider.ProxyId) _entries[w++] = _entries[r];
        }
        Array.Clear(_entries, w, _entryCount - w);
        _entryCount = w;
        _unsorted = FullSortThreshold + 1;
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// Casts a ray against the colliders' world boxes and reports the nearest hit within
    /// <paramref name="maxDistance"/>. Colliders the ray starts inside are not hit. Triggers are
    /// skipped unless <paramref name="includeTriggers"/>. <paramref name="hit"/> is meaningful only
    /// when the method returns true.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 0f) || !(maxDistance >= 0f)) return false;
        var dir = direction / len;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        float best = maxDistance;
        Collider? bestCollider = null;
        int bestAxis = 0;
        for (int i = 0; i < _entryCount; i++)
        {
            var c = _entries[i].Collider;
            if (_entries[i].Id != c.ProxyId) continue;
            if (c.IsTrigger && !includeTriggers) continue;
            var box = c.ComputeAabb();
            if (!RayEntry(origin, inv, box, out float t, out int axis)) continue;
            if (t <= best && (bestCollider is null || t < best))
            {
                best = t;
                bestCollider = c;
                bestAxis = axis;
            }
        }
        if (bestCollider is null) return false;
        var normal = Axis(bestAxis) * -MathF.Sign(Aabb.Get(dir, bestAxis));
        hit = new RaycastHit(origin + dir * best, normal, best, bestCollider);
        return true;
    }

    /// <summary>Slab test: the distance at which the ray enters the box, and the axis of the face it enters through.</summary>
    private static bool RayEntry(Vector3 origin, Vector3 inv, in Aabb box, out float tEnter, out int axis)
    {
        tEnter = float.NegativeInfinity;
        float tExit = float.PositiveInfinity;
        axis = 0;
        for (int k = 0; k < 3; k++)
        {
            float o = Aabb.Get(origin, k), iv = Aabb.Get(inv, k);
            float lo = Aabb.Get(box.Min, k), hi = Aabb.Get(box.Max, k);
            if (float.IsInfinity(iv))
            {
                // parallel to this pair of faces: inside the slab or never
                if (o < lo || o > hi) return false;
                continue;
            }
            float t0 = (lo - o) * iv, t1 = (hi - o) * iv;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > tEnter)
            {
                tEnter = t0;
                axis = k;
            }
            if (t1 < tExit) tExit = t1;
            if (tEnter > tExit) return false;
        }
        return tEnter >= 0f && !float.IsNegativeInfinity(tEnter);
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders whose world boxes overlap the
    /// box at <paramref name="center"/> with <paramref name="halfExtents"/>; returns how many.
    /// </summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, List<Collider> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var e = Vector3.Abs(halfExtents);
        var query = new Aabb(center - e, center + e);
        for (int i = 0; i < _entryCount; i++)
        {
            var c = _entries[i].Collider;
            if (_entries[i].Id != c.ProxyId) continue;
            if (c.IsTrigger && !includeTriggers) continue;
            var box = c.ComputeAabb();
            if (box.Overlaps(query)) results.Add(c);
        }
        return results.Count;
    }

    // ---------------------------------------------------------------- characters

    /// <summary>
    /// How far a character may go of <paramref name="motion"/>: each axis in turn (vertical, x, z) is cut
    /// short at the first solid box ahead that the character overlaps on the other two axes. Boxes the
    /// character already sinks into do not hold it, so it can always walk out of them.
    /// </summary>
    internal CollisionFlags MoveCharacter(CharacterController cc, Vector3 motion, out bool grounded, out Vector3 moved)
    {
        var box = cc.ComputeAabb();
        var self = cc.Transform;

        // Solid boxes the swept box can reach, taken once per move.
        var reach = new Aabb(
            Vector3.Min(box.Min, box.Min + motion) - new Vector3(GroundContactOffset),
            Vector3.Max(box.Max, box.Max + motion) + new Vector3(GroundContactOffset));
        _moveCandidates.Clear();
        for (int i = 0; i < _entryCount; i++)
        {
            var c = _entries[i].Collider;
            if (_entries[i].Id != c.ProxyId || c.IsTrigger) continue;
            if (c.Transform.IsChildOf(self)) continue;
            var b = c.ComputeAabb();
            if (b.Overlaps(reach)) _moveCandidates.Add(b);
        }

        var flags = CollisionFlags.None;
        moved = Vector3.Zero;
        float support = float.PositiveInfinity;
        for (int pass = 0; pass < 3; pass++)
        {
            int k = pass == 0 ? 1 : pass == 1 ? 0 : 2;
            int o1 = (k + 1) % 3, o2 = (k + 2) % 3;
            float want = Aabb.Get(motion, k);
            float allowed = want;
            float lo = Aabb.Get(box.Min, k), hi = Aabb.Get(box.Max, k);
            for (int i = 0; i < _moveCandidates.Count; i++)
            {
                var b = _moveCandidates[i];
                if (!OverlapsOn(box, b, o1) || !OverlapsOn(box, b, o2)) continue;
                float bLo = Aabb.Get(b.Min, k), bHi = Aabb.Get(b.Max, k);
                if (k == 1 && lo >= bHi - Epsilon) support = MathF.Min(support, lo - bHi);
                if (want > 0f && hi <= bLo + Epsilon) allowed = MathF.Min(allowed, MathF.Max(0f, bLo - hi));
                else if (want < 0f && lo >= bHi - Epsilon) allowed = MathF.Max(allowed, MathF.Min(0f, bHi - lo));
            }
            if (allowed != want)
            {
                flags |= k != 1 ? CollisionFlags.Sides : want < 0f ? CollisionFlags.Below : CollisionFlags.Above;
            }
            var step = Axis(k) * allowed;
            box = box.Offset(step);
            moved += step;
        }
        // support is the gap below before the vertical move; the move changed it by moved.Y
        grounded = (flags & CollisionFlags.Below) != 0 || support + moved.Y <= GroundContactOffset;
        return flags;
    }

    /// <summary>Overlap on one axis by more than a hair, so boxes that merely touch (a floor under a foot) do not block.</summary>
    private static bool OverlapsOn(in Aabb a, in Aabb b, int k)
        => Aabb.Get(a.Min, k) < Aabb.Get(b.Max, k) - Epsilon && Aabb.Get(b.Min, k) < Aabb.Get(a.Max, k) - Epsilon;
}
