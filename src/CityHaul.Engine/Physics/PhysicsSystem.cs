using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CityHaul.Engine.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CityHaul.Engine.Physics;

/// <summary>
/// The physics world of one runtime (Jitter2 underneath). Add it once with
/// <c>runtime.AddSystem(new PhysicsSystem(runtime))</c>; colliders and rigidbodies find it themselves.
/// <para>
/// Each fixed step, after the components' FixedUpdate: pending body changes are applied; transforms of bodies
/// that someone moved are pushed to the bodies (a teleport); kinematic moves, forces and drag are applied;
/// the world steps; dynamic and kinematic poses are written back to their transforms; then callbacks run:
/// collision enters, then trigger exits, then trigger enters.
/// </para>
/// <para>
/// Collision enter fires once per collider pair when it starts touching, on every live component of both
/// colliders' objects (and of their rigidbodies' objects when those differ); it fires again only after the pair
/// has been apart for more than <see cref="SeparationGraceSteps"/> steps. Rebuilding a body's shapes (a solid
/// collider added to it, its centre of mass set) forgets its contacts, so its touching pairs report enter again.
/// </para>
/// <para>
/// Triggers compare this step's overlaps with the last step's, per collider pair. A pair is reported when the
/// non-trigger side belongs to a rigidbody (dynamic or kinematic), or when both are triggers and at least one
/// belongs to a rigidbody; static colliders inside a trigger are not reported. Deactivating or disabling either
/// side sends exit at the next step (to the side that is still live); destroying either side sends nothing.
/// </para>
/// Everything here is main-thread only; the world steps single-threaded unless <see cref="MultiThreaded"/>.
/// </summary>
public sealed partial class PhysicsSystem : RuntimeSystem
{
    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = [];
    // Bodies with a rigidbody (stepped every frame) and static bodies whose transform moved since the last step.
    private readonly List<PhysicsBody> _movers = [];
    private readonly List<PhysicsBody> _movedStatics = [];
    private readonly List<PhysicsBody> _dirtyBodies = [];
    private readonly List<Collider> _pendingColliders = [];
    private readonly List<Rigidbody> _pendingRigidbodies = [];
    private readonly List<Collider> _triggers = [];
    private readonly Dictionary<ulong, IColliderShape> _shapes = [];
    private readonly List<Collider> _scratchColliders = [];
    // Broadphase candidates of one query: room for a big vehicle in a zone from the start.
    private readonly List<IDynamicTreeProxy> _proxies = new(256);
    // Static triggers kept while off; one destroyed without ever being on gets no OnDestroy, so they are watched.
    private readonly List<Collider> _dormant = [];
    private bool _dirty;
    private bool _disposed;
    // How far a sync spread over calls has got in each pending list.
    private int _syncedRigidbodies, _syncedColliders, _syncedBodies;
    private int _warmUpTotal;
    // Ticks of the last step's own work: sync and prepare, write-back, trigger overlaps, callbacks.
    private readonly long[] _split = new long[4];

    // Contacts: live arbiter count per collider pair (a mesh gives many arbiters per pair); pairs that
    // just came apart stay a few steps with a count of 0.
    // Sized up front so the first contacts and overlaps of a level do not grow them mid-drive.
    private readonly Dictionary<ColliderPair, ContactState> _touching = new(256);
    private int _separatedPairs;
    private int _stepIndex;
    private readonly List<ContactStart> _starts = new(64);
    private readonly object _contactGate = new();

    // Trigger overlaps of this step and the last.
    private List<TriggerPair> _overlaps = new(64);
    private List<TriggerPair> _lastOverlaps = new(64);
    private HashSet<ColliderPair> _overlapSet = new(64);
    private HashSet<ColliderPair> _lastOverlapSet = new(64);

    // Ray casts pass their filter through fields so the tree filter is one delegate made once.
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private Func<Collider, bool>? _rayFilter;
    private bool _rayHitTriggers;

    public PhysicsSystem(Runtime runtime)
    {
        Runtime = runtime;
        _world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            BroadPhaseFilter = new TriggerPairFilter(),
        };
        _rayPre = RayPre;
        // The runtime makes a key type's default comparer on the first lookup that finds a key, which for the shapes
        // is the first contact between two moving bodies and for the touching pairs the first time they part,
        // both mid-drive: have them made now.
        _ = EqualityComparer<ulong>.Default.Equals(0, 0);
        _ = EqualityComparer<ColliderPair>.Default.Equals(default, default);
        runtime.Scenes.SceneLoaded += OnSceneLoaded;

        // Pick up whatever was live before the system was added.
        var bodies = new List<Rigidbody>();
        runtime.Objects.FindAll(bodies);
        foreach (var rb in bodies) { rb.System = this; MarkRigidbody(rb); }
        runtime.Objects.FindAll(_scratchColliders);
        foreach (var c in _scratchColliders) { c.System = this; MarkCollider(c); }
        _scratchColliders.Clear();
    }

    public Runtime Runtime { get; }

    public Vector3 Gravity
    {
        get => PhysicsMath.ToN(_world.Gravity);
        set => _world.Gravity = PhysicsMath.ToJ(value);
    }

    /// <summary>Solver substeps per fixed step: more is stiffer and costs more.</summary>
    public int Substeps
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    public int SolverIterations
    {
        get => _world.SolverIterations.solver;
        set => _world.SolverIterations = (Math.Max(1, value), _world.SolverIterations.relaxation);
    }

    /// <summary>Lets resting bodies sleep (they wake when touched, pushed or moved).</summary>
    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    /// <summary>
    /// Whole steps a touching pair may be apart and still count as the same contact (no new collision enter):
    /// a body set down on the ground or scraping along a wall loses contact for a step now and then.
    /// </summary>
    public int SeparationGraceSteps { get; set; } = 2;

    /// <summary>Steps on Jitter's worker threads; only worth it for large worlds.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Bodies in the world, static ones included.</summary>
    public int BodyCount { get { Sync(); return _bodies.Count; } }

    /// <summary>Bodies awake in the world's last step (static ones never are).</summary>
    public int ActiveBodyCount => _world.RigidBodies.ActiveCount;

    /// <summary>Broadphase proxies (one per shape; a mesh collider gives one per triangle), and how many of them are watched for movement.</summary>
    public (int Total, int Active) ProxyCount => (_world.DynamicTree.Proxies.Count, _world.DynamicTree.Proxies.ActiveCount);

    /// <summary>Names of the stages in <see cref="AddStepTimings"/>, in its order: Jitter's own, then this system's work around the world step.</summary>
    public static string[] StepStageNames { get; } =
        [.. Enum.GetNames<World.Timings>()[..(int)World.Timings.Last], "SyncAndPrepare", "WriteBack", "Triggers", "Callbacks"];

    /// <summary>How many of <see cref="StepStageNames"/> are the world step's own (the first ones).</summary>
    public static int WorldStageCount => (int)World.Timings.Last;

    /// <summary>The broadphase tree's surface-area cost: what a query expects to walk (lower is a better tree).</summary>
    public double BroadphaseCost { get { Sync(); return _world.DynamicTree.CalculateCost(); } }

    /// <summary>Names of the broadphase tree's stages in <see cref="AddBroadphaseTimings"/>, in its order (all inside Jitter's BroadPhase stage).</summary>
    public static string[] BroadphaseStageNames { get; } = Enum.GetNames<DynamicTree.Timings>()[..(int)DynamicTree.Timings.Last];

    /// <summary>Adds the milliseconds each stage of the broadphase tree's last update took.</summary>
    public void AddBroadphaseTimings(double[] totals)
    {
        var timings = _world.DynamicTree.DebugTimings;
        for (int i = 0; i < (int)DynamicTree.Timings.Last && i < totals.Length; i++) totals[i] += timings[i];
    }

    /// <summary>Adds the milliseconds each stage of the last step took (benchmarks sum them over a run).</summary>
    public void AddStepTimings(double[] totals)
    {
        var timings = _world.DebugTimings;
        int n = (int)World.Timings.Last;
        for (int i = 0; i < n && i < totals.Length; i++) totals[i] += timings[i];
        double toMs = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        for (int i = 0; i < _split.Length && n + i < totals.Length; i++) totals[n + i] += _split[i] * toMs;
    }

    // Frame hooks ---------------------------------------------------------------

    public override void FixedStep(float dt)
    {
        if (_disposed || !(dt > 0f)) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < _dormant.Count; i++)
            if (_dormant[i].IsDestroyed) MarkCollider(_dormant[i]);
        Sync();
        // Static bodies are looked at only when their transform moved: a big world is mostly static.
        for (int i = 0; i < _movers.Count; i++) Prepare(_movers[i], dt);
        for (int i = 0; i < _movedStatics.Count; i++)
        {
            var b = _movedStatics[i];
            b.MovePending = false;
            if (!b.Removed) Prepare(b, dt);
        }
        _movedStatics.Clear();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            _world.Step(dt, MultiThreaded);
        }
        catch (Exception e)
        {
            Log.Error($"Physics step failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        _stepIndex++;
        for (int i = 0; i < _movers.Count; i++) Finish(_movers[i]);
        if (_separatedPairs > 0) ExpireSeparatedPairs();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        FindOverlaps();
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        DispatchContacts();
        DispatchTriggers();
        _split[0] = t1 - t0;
        _split[1] = t3 - t2;
        _split[2] = t4 - t3;
        _split[3] = System.Diagnostics.Stopwatch.GetTimestamp() - t4;
    }

    public override void Shutdown()
    {
        if (_disposed) return;
        _disposed = true;
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        _world.Dispose();
    }

    // Queries -------------------------------------------------------------------

    /// <summary>
    /// Finds the nearest collider along a ray within <paramref name="maxDistance"/>. Does not allocate: keep
    /// <paramref name="filter"/> in a field (a lambda written at the call site is a new object per call when it
    /// captures anything), e.g. <c>_notSelf = c => c.AttachedRigidbody != _body;</c> made once in Awake.
    /// Colliders with <see cref="Collider.IgnoreRaycast"/> and (unless asked) triggers are skipped.
    /// A ray that starts inside a shape hits it at distance 0 with a zero normal.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        Func<Collider, bool>? filter = null, bool hitTriggers = false)
    {
        hit = default;
        float len = direction.Length();
        if (_disposed || !(len > 1e-12f) || !(maxDistance > 0f)) return false;
        Sync();
        var dir = direction / len;
        // Saved and restored so a filter may itself cast rays.
        var outerFilter = _rayFilter;
        var outerTriggers = _rayHitTriggers;
        _rayFilter = filter;
        _rayHitTriggers = hitTriggers;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            found = _world.DynamicTree.RayCast(PhysicsMath.ToJ(origin), PhysicsMath.ToJ(dir), MathF.Min(maxDistance, float.MaxValue),
                _rayPre, null, out proxy, out normal, out lambda);
        }
        finally
        {
            _rayFilter = outerFilter;
            _rayHitTriggers = outerTriggers;
        }
        if (!found || proxy is not IColliderShape shape) return false;
        hit = new RaycastHit(shape.Collider, origin + dir * lambda, PhysicsMath.ToN(normal), lambda);
        return true;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders that overlap a sphere, each once, and
    /// returns how many. Same skipping rules as <see cref="Raycast"/>; does not allocate once the list has room.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, Func<Collider, bool>? filter = null, bool hitTriggers = false)
    {
        results.Clear();
        if (_disposed || !(radius > 0f)) return 0;
        Sync();
        var c = PhysicsMath.ToJ(center);
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _proxies.Clear();
        _world.DynamicTree.Query(_proxies, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        for (int i = 0; i < _proxies.Count; i++)
        {
            if (_proxies[i] is not RigidBodyShape shape || shape is not IColliderShape cs) continue;
            var col = cs.Collider;
            if (col.IgnoreRaycast || col.IsDestroyed || col.Dormant || (cs.IsTrigger && !hitTriggers) || results.Contains(col)) continue;
            if (filter != null && !filter(col)) continue;
            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var position = body.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in c, in position)) results.Add(col);
        }
        _proxies.Clear();
        return results.Count;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape shape) return false;
        var c = shape.Collider;
        // Destroyed objects stay in the world until the end of the frame; rays already pass through them.
        if (c.IgnoreRaycast || c.IsDestroyed || c.Dormant || (shape.IsTrigger && !_rayHitTriggers)) return false;
        return _rayFilter == null || _rayFilter(c);
    }

    // Registration ----------------------------------------------------------

    internal void MarkCollider(Collider c)
    {
        if (!c.SyncPending) { c.SyncPending = true; _pendingColliders.Add(c); }
        _dirty = true;
    }

    internal void MarkRigidbody(Rigidbody rb)
    {
        if (!rb.SyncPending) { rb.SyncPending = true; _pendingRigidbodies.Add(rb); }
        _dirty = true;
    }

    internal void MarkMass(Rigidbody rb)
    {
        if (rb.Body == null) return;
        rb.Body.MassDirty = true;
        MarkBodyDirty(rb.Body);
    }

    private void MarkBodyDirty(PhysicsBody b)
    {
        if (!b.Dirty) { b.Dirty = true; _dirtyBodies.Add(b); }
        _dirty = true;
    }

    /// <summary>Applies pending additions, removals and shape changes now (steps and queries do it themselves).</summary>
    public void Sync() => SyncSome(int.MaxValue);

    /// <summary>
    /// Applies at most <paramref name="maxChanges"/> pending changes, in the order <see cref="Sync"/> applies them
    /// (rigidbodies, then colliders, then the bodies they changed), so a sync spread over calls builds the same
    /// world as one made at once. Returns true once nothing is pending.
    /// </summary>
    public bool SyncSome(int maxChanges)
    {
        if (!_dirty || _disposed) return true;
        _dirty = false;
        int budget = Math.Max(1, maxChanges);

        for (; _syncedRigidbodies < _pendingRigidbodies.Count; _syncedRigidbodies++)
        {
            if (budget-- == 0) return Unfinished();
            var rb = _pendingRigidbodies[_syncedRigidbodies];
            rb.SyncPending = false;
            bool wanted = rb.IsActiveAndEnabled && !rb.IsDestroyed;
            if (wanted && rb.Body == null)
            {
                // The first moving body of a world, or of a scene after the last one's went: warm the contacts first.
                if (!ContactsWarm) WarmContacts();
                AddRigidbody(rb);
            }
            else if (!wanted && rb.Body != null) RemoveBody(rb.Body);
        }
        _pendingRigidbodies.Clear();
        _syncedRigidbodies = 0;

        for (; _syncedColliders < _pendingColliders.Count; _syncedColliders++)
        {
            if (budget-- == 0) return Unfinished();
            var c = _pendingColliders[_syncedColliders];
            c.SyncPending = false;
            var target = TargetBody(c, out bool wantsStatic);
            if (KeepsDormant(c, wantsStatic))
            {
                // Switched off (or never on yet): the body stays, out of every query, until it is switched on.
                if (c.Body == null) Attach(c, CreateStaticBody(c));
                else if (c.ShapeDirty) { c.Body.MassDirty = true; MarkBodyDirty(c.Body); }
                if (!c.Dormant) _dormant.Add(c);
                c.Dormant = true;
            }
            else if (wantsStatic && c.Body is not { IsStatic: true })
            {
                if (c.Body != null) Detach(c);
                Attach(c, CreateStaticBody(c));
            }
            else if (!wantsStatic && target != c.Body)
            {
                if (c.Body != null) Detach(c);
                if (target != null) Attach(c, target);
            }
            else if (c.ShapeDirty && c.Body != null)
            {
                var b = c.Body;
                if (c.IsTrigger && AllTrigger(c.Shapes) && !b.IsStatic) RemoveShapes(c);
                else b.MassDirty = true;
                MarkBodyDirty(b);
            }
            if (c.Dormant && (c.Body == null || c.IsActiveAndEnabled)) { c.Dormant = false; _dormant.Remove(c); }
            c.ShapeDirty = false;
        }
        _pendingColliders.Clear();
        _syncedColliders = 0;

        for (; _syncedBodies < _dirtyBodies.Count; _syncedBodies++)
        {
            // A body's shapes are its triangles: a mesh counts for as many changes.
            if (budget <= 0) return Unfinished();
            var b = _dirtyBodies[_syncedBodies];
            b.Dirty = false;
            if (!b.Removed) Rebuild(b);
            budget -= Math.Max(1, b.Handle.Shapes.Count / 64);
        }
        _dirtyBodies.Clear();
        _syncedBodies = 0;
        return true;
    }

    private bool Unfinished()
    {
        _dirty = true;
        return false;
    }

    /// <summary>Pending changes left, for a warm-up's progress.</summary>
    private int PendingChanges =>
        _pendingRigidbodies.Count - _syncedRigidbodies + _pendingColliders.Count - _syncedColliders + _dirtyBodies.Count - _syncedBodies;

    /// <summary>Bodies of the scene just built go into the world a slice at a time, before its first step.</summary>
    public override float WarmUp(TimeSpan budget)
    {
        if (!_dirty || _disposed) { _warmUpTotal = 0; return 1f; }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _warmUpTotal = Math.Max(_warmUpTotal, PendingChanges);
        // Slices differ a lot (a box, or a terrain chunk of a thousand triangles): one more only if one as
        // long as the longest so far still fits the budget.
        var longest = TimeSpan.Zero;
        do
        {
            long sliceStart = System.Diagnostics.Stopwatch.GetTimestamp();
            if (SyncSome(4)) { _warmUpTotal = 0; return 1f; }
            var took = System.Diagnostics.Stopwatch.GetElapsedTime(sliceStart);
            if (took > longest) longest = took;
        } while (System.Diagnostics.Stopwatch.GetElapsedTime(start) + longest < budget);
        // Colliders add bodies to rebuild as they go: the total grows until the last phase.
        _warmUpTotal = Math.Max(_warmUpTotal, PendingChanges);
        return _warmUpTotal == 0 ? 1f : Math.Clamp(1f - (float)PendingChanges / _warmUpTotal, 0f, 0.99f);
    }

    private static bool AllTrigger(List<RigidBodyShape> shapes)
    {
        foreach (var s in shapes)
            if (s is IColliderShape { IsTrigger: false }) return false;
        return true;
    }

    /// <summary>
    /// The rigidbody body a collider belongs to, or null: out of the world, or (with <paramref name="wantsStatic"/>)
    /// a static body of its own.
    /// </summary>
    private PhysicsBody? TargetBody(Collider c, out bool wantsStatic)
    {
        wantsStatic = false;
        if (!c.IsActiveAndEnabled || c.IsDestroyed) return null;
        var rb = FindRigidbody(c);
        if (rb == null) { wantsStatic = true; return null; }
        // A disabled rigidbody keeps its colliders out of the world rather than turning them static.
        if (!rb.IsActiveAndEnabled || rb.IsDestroyed) return null;
        if (rb.Body == null) AddRigidbody(rb);
        return rb.Body;
    }

    /// <summary>A static trigger that is off, kept in the world out of every query rather than taken out.</summary>
    private static bool KeepsDormant(Collider c, bool wantsStatic) =>
        !wantsStatic && c.IsTrigger && !c.IsDestroyed && !c.IsActiveAndEnabled
        && c.Body is null or { IsStatic: true } && FindRigidbody(c) == null;

    /// <summary>
    /// Static triggers a scene builds switched off (checkpoints waiting their turn) get their dormant bodies
    /// with the rest of the scene, so the drive does not build them when they are switched on.
    /// </summary>
    private void OnSceneLoaded(int index)
    {
        if (_disposed) return;
        for (int i = 0; i < _dormant.Count; i++)
            if (_dormant[i].IsDestroyed) MarkCollider(_dormant[i]);
        foreach (var root in Runtime.Objects.Roots) root.GetComponentsInChildren(_scratchColliders, includeInactive: true);
        foreach (var c in _scratchColliders)
        {
            if (c.Body != null || c.IsActiveAndEnabled || !c.IsTrigger || c.IsDestroyed) continue;
            c.System = this;
            MarkCollider(c);
        }
        _scratchColliders.Clear();
    }

    private static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null) return rb;
        }
        return null;
    }

    private void AddRigidbody(Rigidbody rb)
    {
        rb.System = this;
        var h = _world.CreateRigidBody();
        ContactRoom.Reserve(h, isStatic: false);
        var b = new PhysicsBody(this, rb.Transform, rb, h);
        rb.ApplySettings(h);
        rb.Body = b;
        AddToList(b);
        b.MassDirty = true;
        MarkBodyDirty(b);
        // Colliders already in the subtree (maybe static until now) move onto this body.
        rb.GameObject.GetComponentsInChildren(_scratchColliders);
        foreach (var c in _scratchColliders) { c.System = this; MarkCollider(c); }
        _scratchColliders.Clear();
    }

    private PhysicsBody CreateStaticBody(Collider c)
    {
        var h = _world.CreateRigidBody();
        h.MotionType = MotionType.Static;
        ContactRoom.Reserve(h, isStatic: true);
        var b = new PhysicsBody(this, c.Transform, null, h);
        AddToList(b);
        return b;
    }

    private void AddToList(PhysicsBody b)
    {
        b.Index = _bodies.Count;
        _bodies.Add(b);
        if (b.IsStatic)
        {
            b.Owner.AddWatcher(b);
            StaticMoved(b);
        }
        else
        {
            b.MoverIndex = _movers.Count;
            _movers.Add(b);
        }
    }

    /// <summary>A static body's owner moved (or the body is new): place it before the next step.</summary>
    internal void StaticMoved(PhysicsBody b)
    {
        if (b.MovePending || b.Removed) return;
        b.MovePending = true;
        _movedStatics.Add(b);
    }

    private void RemoveBody(PhysicsBody b)
    {
        foreach (var c in b.Colliders)
        {
            ForgetShapes(c);
            c.Body = null;
            MarkCollider(c);
        }
        b.Colliders.Clear();
        if (b.Rigidbody != null)
        {
            b.Rigidbody.ResetMotion();
            b.Rigidbody.Body = null;
        }
        b.Handle.BeginCollide -= b.BeginHandler;
        b.Handle.EndCollide -= b.EndHandler;
        _world.Remove(b.Handle);
        b.Removed = true;
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[b.Index] = moved;
        moved.Index = b.Index;
        _bodies.RemoveAt(last);
        b.Index = -1;
        if (b.IsStatic) b.Owner.RemoveWatcher(b);
        else
        {
            int lastMover = _movers.Count - 1;
            var other = _movers[lastMover];
            _movers[b.MoverIndex] = other;
            other.MoverIndex = b.MoverIndex;
            _movers.RemoveAt(lastMover);
            b.MoverIndex = -1;
        }
    }

    private void Attach(Collider c, PhysicsBody b)
    {
        c.Body = b;
        b.Colliders.Add(c);
        if (!c.IsTrigger || b.IsStatic) b.MassDirty = true;
        MarkBodyDirty(b);
    }

    private void Detach(Collider c)
    {
        var b = c.Body!;
        b.Colliders.Remove(c);
        if (b.IsStatic)
        {
            // A static body carries one collider: it goes with it (cheaper than removing triangles one by one).
            ForgetShapes(c);
            RemoveBody(b);
            c.Body = null;
            return;
        }
        bool solid = !AllTrigger(c.Shapes);
        RemoveShapes(c);
        c.Body = null;
        if (solid) b.MassDirty = true;
        MarkBodyDirty(b);
    }

    /// <summary>Takes a collider's shapes off its body's Jitter body.</summary>
    private void RemoveShapes(Collider c)
    {
        var h = c.Body!.Handle;
        foreach (var s in c.Shapes) h.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        ForgetShapes(c);
    }

    /// <summary>Drops the bookkeeping of a collider's shapes (the Jitter side is handled by the caller).</summary>
    private void ForgetShapes(Collider c)
    {
        foreach (var s in c.Shapes) _shapes.Remove(s.ShapeId);
        c.Shapes.Clear();
        if (c.InTriggerList) { _triggers.Remove(c); c.InTriggerList = false; }
        if (_touching.Count > 0)
        {
            foreach (var (pair, state) in _touching)
            {
                if (pair.A != c && pair.B != c) continue;
                if (state.Count == 0) _separatedPairs--;
                _touching.Remove(pair);
            }
        }
    }

    private void Rebuild(PhysicsBody b)
    {
        var h = b.Handle;
        var owner = b.Owner;
        var pos = owner.Position;
        var rot = owner.Rotation;
        var toOwner = PhysicsMath.InverseRigid(pos, rot);

        if (!b.MassDirty)
        {
            // Only trigger colliders came or went: add the new ones around the current centre of mass.
            var shifted = toOwner * Matrix4x4.CreateTranslation(-b.Com);
            foreach (var c in b.Colliders)
                if (c.Shapes.Count == 0) AddShapes(b, c, c.Transform.LocalToWorld * shifted);
            ApplyMaterial(b);
            return;
        }
        b.MassDirty = false;

        if (h.Shapes.Count > 0) h.ClearShapes(MassInertiaUpdateMode.Preserve);
        foreach (var c in b.Colliders) ForgetShapes(c);

        var rb = b.Rigidbody;
        // Convex shapes first, unshifted, to find the centre of mass; meshes add no mass.
        foreach (var c in b.Colliders)
            if (c is PrimitiveCollider) c.CreateShapes(c.Transform.LocalToWorld * toOwner);

        Vector3 com = Vector3.Zero;
        if (rb != null)
        {
            if (rb.AutomaticCenterOfMass)
            {
                float total = 0f;
                Vector3 sum = Vector3.Zero;
                foreach (var c in b.Colliders)
                {
                    if (c.IsTrigger) continue;
                    foreach (var s in c.Shapes)
                    {
                        s.CalculateMassInertia(out _, out var shapeCom, out var m);
                        sum += PhysicsMath.ToN(shapeCom) * m;
                        total += m;
                    }
                }
                if (total > 1e-9f) com = sum / total;
            }
            else com = rb.ManualCenterOfMass;
        }
        b.Com = com;

        var shift = PhysicsMath.ToJ(com);
        foreach (var c in b.Colliders)
        {
            if (c is PrimitiveCollider)
            {
                foreach (var s in c.Shapes)
                {
                    var ts = (TransformedShape)s;
                    ts.Translation -= shift;
                }
                Register(b, c);
            }
            else
            {
                AddShapes(b, c, c.Transform.LocalToWorld * toOwner * Matrix4x4.CreateTranslation(-com));
            }
        }

        if (rb != null)
        {
            var inertia = JSymmetricMatrix.Zero;
            float volume = 0f;
            foreach (var c in b.Colliders)
            {
                if (c.IsTrigger || c is not PrimitiveCollider) continue;
                foreach (var s in c.Shapes)
                {
                    s.CalculateMassInertia(out var si, out _, out var m);
                    inertia = JSymmetricMatrix.Add(in inertia, in si);
                    volume += m;
                }
            }
            b.UnitInertia = inertia;
            b.Volume = volume;
            ApplyMass(b);
        }

        ApplyMaterial(b);
        h.Position = PhysicsMath.ToJ(b.ComWorld(pos, rot));
        h.Orientation = PhysicsMath.ToJ(rot);
        b.SyncedPosition = pos;
        b.SyncedRotation = rot;
    }

    internal void RefreshMaterial(Collider c)
    {
        if (c.Body != null) ApplyMaterial(c.Body);
    }

    /// <summary>
    /// Jitter bounces by the larger of the two bodies' restitution, fixed when a contact point is made, so a
    /// body takes its bounciest solid collider's. Friction is set per collider pair when a contact begins.
    /// </summary>
    private static void ApplyMaterial(PhysicsBody b)
    {
        float restitution = 0f, friction = 0f;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger) continue;
            restitution = MathF.Max(restitution, c.Restitution);
            friction = MathF.Max(friction, c.Friction);
        }
        b.Handle.Restitution = restitution;
        b.Handle.Friction = friction;
    }

    private void AddShapes(PhysicsBody b, Collider c, in Matrix4x4 toBody)
    {
        c.CreateShapes(toBody);
        Register(b, c);
    }

    /// <summary>Puts a collider's freshly made shapes on the Jitter body and indexes them.</summary>
    private void Register(PhysicsBody b, Collider c)
    {
        var h = b.Handle;
        foreach (var s in c.Shapes)
        {
            h.AddShape(s, MassInertiaUpdateMode.Preserve);
            _shapes[s.ShapeId] = (IColliderShape)s;
        }
        if (c.IsTrigger && c.Shapes.Count > 0 && !c.InTriggerList)
        {
            c.InTriggerList = true;
            _triggers.Add(c);
        }
    }

    internal void ApplyMass(PhysicsBody b)
    {
        var rb = b.Rigidbody!;
        float m = rb.Mass;
        var inertia = b.Volume > 1e-9f
            ? JSymmetricMatrix.Multiply(in b.UnitInertia, m / b.Volume)
            : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * m);
        try
        {
            b.Handle.SetMassInertia(in inertia, m);
        }
        catch (ArgumentException)
        {
            // Flat or degenerate shapes: fall back to a round body of the same mass.
            var round = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * m);
            b.Handle.SetMassInertia(in round, m);
        }
    }

    internal void Teleport(PhysicsBody b)
    {
        var h = b.Handle;
        var pos = b.Owner.Position;
        var rot = b.Owner.Rotation;
        h.Position = PhysicsMath.ToJ(b.ComWorld(pos, rot));
        h.Orientation = PhysicsMath.ToJ(rot);
        b.SyncedPosition = pos;
        b.SyncedRotation = rot;
        b.KinematicDriven = false;
        b.HasMoveTarget = false;
        if (b.IsStatic) return;
        h.Velocity = JVector.Zero;
        h.AngularVelocity = JVector.Zero;
        h.SetActivationState(true);
    }

    // Stepping --------------------------------------------------------------

    private static void Prepare(PhysicsBody b, float dt)
    {
        var h = b.Handle;
        var owner = b.Owner;
        var pos = owner.Position;
        var rot = owner.Rotation;
        if (pos != b.SyncedPosition || rot != b.SyncedRotation)
        {
            // Moved through its transform since the last step: place the body there.
            h.Position = PhysicsMath.ToJ(b.ComWorld(pos, rot));
            h.Orientation = PhysicsMath.ToJ(rot);
            b.SyncedPosition = pos;
            b.SyncedRotation = rot;
        }
        var rb = b.Rigidbody;
        if (rb == null) return;

        if (b.DampingStep != dt)
        {
            b.DampingStep = dt;
            h.Damping = (1f - MathF.Exp(-rb.LinearDrag * dt), 1f - MathF.Exp(-rb.AngularDrag * dt));
        }

        if (rb.HasMove || rb.HasMoveRotation)
        {
            var targetRot = rb.HasMoveRotation ? rb.MoveRotationTarget : rot;
            var targetPos = rb.HasMove ? rb.MoveTarget : pos;
            var targetCom = b.ComWorld(targetPos, targetRot);
            rb.HasMove = rb.HasMoveRotation = false;
            if (rb.IsKinematic)
            {
                // Driven by velocity so whatever it sweeps through is pushed, then snapped after the step.
                h.Velocity = PhysicsMath.ToJ((targetCom - PhysicsMath.ToN(h.Position)) / dt);
                h.AngularVelocity = PhysicsMath.ToJ(PhysicsMath.AngularVelocity(PhysicsMath.ToN(h.Orientation), targetRot, dt));
                b.KinematicDriven = true;
                b.HasMoveTarget = true;
                b.MoveTargetCom = targetCom;
                b.MoveTargetRotation = targetRot;
                if (!h.IsActive) h.SetActivationState(true);
            }
            else
            {
                h.Position = PhysicsMath.ToJ(targetCom);
                h.Orientation = PhysicsMath.ToJ(targetRot);
            }
        }
        else if (b.KinematicDriven)
        {
            // No move this step: a driven kinematic body stops where it is.
            h.Velocity = JVector.Zero;
            h.AngularVelocity = JVector.Zero;
            b.KinematicDriven = false;
        }

        if (!rb.IsKinematic && (rb.PendingForce != Vector3.Zero || rb.PendingTorque != Vector3.Zero))
        {
            ref var data = ref h.Data;
            var dv = rb.PendingForce * (dt / rb.Mass);
            var torque = PhysicsMath.ToJ(rb.PendingTorque * dt);
            var dw = JVector.Transform(in torque, in data.InverseInertiaWorld);
            h.Velocity = PhysicsMath.ToJ(PhysicsMath.ToN(h.Velocity) + dv);
            h.AngularVelocity = h.AngularVelocity + dw;
            if (!h.IsActive) h.SetActivationState(true);
            rb.PendingForce = rb.PendingTorque = Vector3.Zero;
        }
        b.PreStepVelocity = PhysicsMath.ToN(h.Velocity);
    }

    private static void Finish(PhysicsBody b)
    {
        if (b.IsStatic) return;
        var h = b.Handle;
        bool moved = h.IsActive || b.HasMoveTarget;
        if (b.HasMoveTarget)
        {
            b.HasMoveTarget = false;
            // Integration lands within float error; only fix a real miss, since placing a body drops its contact cache.
            if (Vector3.DistanceSquared(PhysicsMath.ToN(h.Position), b.MoveTargetCom) > 1e-8f) h.Position = PhysicsMath.ToJ(b.MoveTargetCom);
            var q = PhysicsMath.ToN(h.Orientation);
            if (MathF.Abs(Quaternion.Dot(q, b.MoveTargetRotation)) < 0.9999999f) h.Orientation = PhysicsMath.ToJ(b.MoveTargetRotation);
        }
        if (!moved && !b.WasActive) return;
        b.WasActive = h.IsActive;
        var rot = PhysicsMath.ToN(h.Orientation);
        var pos = PhysicsMath.ToN(h.Position) - Vector3.Transform(b.Com, rot);
        var owner = b.Owner;
        owner.SetPositionAndRotation(pos, rot);
        // Keep what the transform reads back, so float round trips do not look like a teleport next step.
        b.SyncedPosition = owner.Position;
        b.SyncedRotation = owner.Rotation;
    }

    // Contacts --------------------------------------------------------------

    internal void OnBeginCollide(PhysicsBody self, Arbiter arbiter)
    {
        if (arbiter.Body1 != self.Handle) return;
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        lock (_contactGate)
        {
            if (!_shapes.TryGetValue(key.Key1, out var s1) || !_shapes.TryGetValue(key.Key2, out var s2)) return;
            var c1 = s1.Collider;
            var c2 = s2.Collider;
            data.Friction = MathF.Sqrt(c1.Friction * c2.Friction);
            if (c1 == c2) return;
            var pair = ColliderPair.Of(c1, c2);
            ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_touching, pair, out bool known);
            // Known means touching through another arbiter, or apart for less than the grace: no new enter.
            if (known && state.Count == 0) _separatedPairs--;
            state.Count++;
            if (!known) _starts.Add(new ContactStart(c1, c2, key.Key1, key.Key2, c1.Body?.Handle == arbiter.Body1));
        }
    }

    internal void OnEndCollide(PhysicsBody self, Arbiter arbiter)
    {
        if (arbiter.Body1 != self.Handle) return;
        var key = arbiter.Handle.Data.Key;
        lock (_contactGate)
        {
            if (!_shapes.TryGetValue(key.Key1, out var s1) || !_shapes.TryGetValue(key.Key2, out var s2)) return;
            var pair = ColliderPair.Of(s1.Collider, s2.Collider);
            ref var state = ref CollectionsMarshal.GetValueRefOrNullRef(_touching, pair);
            if (Unsafe.IsNullRef(ref state) || state.Count == 0) return;
            if (--state.Count == 0)
            {
                state.SeparatedAt = _stepIndex;
                _separatedPairs++;
            }
        }
    }

    private void ExpireSeparatedPairs()
    {
        foreach (var (pair, state) in _touching)
        {
            if (state.Count != 0 || _stepIndex - state.SeparatedAt <= SeparationGraceSteps) continue;
            _touching.Remove(pair);
            _separatedPairs--;
        }
    }

    private void DispatchContacts()
    {
        // Callbacks cannot add starts (only a step does), so the list is walked as is.
        for (int i = 0; i < _starts.Count; i++)
        {
            var s = _starts[i];
            var b1 = s.First.Body;
            var b2 = s.Second.Body;
            Vector3 point, normal;
            if (_world.GetArbiter(s.Key1, s.Key2, out var arbiter) && ContactOf(arbiter, out point, out normal))
            {
                // Jitter's normal points from the arbiter's first body to its second.
                if (s.FirstIsBody1) normal = -normal;
            }
            else
            {
                var p1 = b1 != null ? PhysicsMath.ToN(b1.Handle.Position) : s.First.Transform.Position;
                var p2 = b2 != null ? PhysicsMath.ToN(b2.Handle.Position) : s.Second.Transform.Position;
                point = (p1 + p2) * 0.5f;
                var d = p1 - p2;
                normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
            }
            var v1 = b1 is { IsStatic: false } ? b1.PreStepVelocity : Vector3.Zero;
            var v2 = b2 is { IsStatic: false } ? b2.PreStepVelocity : Vector3.Zero;
            var forFirst = new Collision { Collider = s.Second, Point = point, Normal = normal, RelativeVelocity = v1 - v2 };
            var forSecond = new Collision { Collider = s.First, Point = point, Normal = -normal, RelativeVelocity = v2 - v1 };
            DeliverCollision(s.First, forFirst);
            DeliverCollision(s.Second, forSecond);
        }
        _starts.Clear();
    }

    private static bool ContactOf(Arbiter arbiter, out Vector3 point, out Vector3 normal)
    {
        ref var d = ref arbiter.Handle.Data;
        var origin = PhysicsMath.ToN(arbiter.Body1.Position);
        Vector3 sum = Vector3.Zero, nsum = Vector3.Zero;
        int n = 0;
        if ((d.UsageMask & ContactData.MaskContact0) != 0) { sum += PhysicsMath.ToN(d.Contact0.RelativePosition1); nsum += PhysicsMath.ToN(d.Contact0.Normal); n++; }
        if ((d.UsageMask & ContactData.MaskContact1) != 0) { sum += PhysicsMath.ToN(d.Contact1.RelativePosition1); nsum += PhysicsMath.ToN(d.Contact1.Normal); n++; }
        if ((d.UsageMask & ContactData.MaskContact2) != 0) { sum += PhysicsMath.ToN(d.Contact2.RelativePosition1); nsum += PhysicsMath.ToN(d.Contact2.Normal); n++; }
        if ((d.UsageMask & ContactData.MaskContact3) != 0) { sum += PhysicsMath.ToN(d.Contact3.RelativePosition1); nsum += PhysicsMath.ToN(d.Contact3.Normal); n++; }
        if (n == 0 || nsum.LengthSquared() < 1e-12f)
        {
            point = normal = default;
            return false;
        }
        point = origin + sum / n;
        normal = Vector3.Normalize(nsum);
        return true;
    }

    private static void DeliverCollision(Collider side, Collision collision)
    {
        var go = side.GameObject;
        DeliverCollisionTo(go, collision);
        var rb = side.AttachedRigidbody;
        if (rb != null && rb.GameObject != go) DeliverCollisionTo(rb.GameObject, collision);
    }

    private static void DeliverCollisionTo(GameObject go, Collision collision)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || c.IsDestroyed) continue;
            try { c.OnCollisionEnter(collision); }
            catch (Exception e) { Log.Error($"{c}: {e.GetType().Name} in OnCollisionEnter: {e.Message}\n{e.StackTrace}"); }
        }
    }

    // Triggers --------------------------------------------------------------

    private void FindOverlaps()
    {
        _overlaps.Clear();
        _overlapSet.Clear();
        int moverShapes = 0;
        for (int i = 0; i < _movers.Count; i++) moverShapes += _movers[i].Handle.Shapes.Count;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var tb = trigger.Body;
            if (tb == null || trigger.Dormant) continue;
            var shapes = trigger.Shapes;
            // A static trigger only reports rigidbodies: where the broadphase hands it more shapes than all the
            // moving bodies have (a zone laid over terrain triangles), the moving bodies are walked instead.
            bool walkMovers = tb.IsStatic && trigger.TriggerCandidates > moverShapes;
            int candidates = 0;
            for (int k = 0; k < shapes.Count; k++)
            {
                var shape = shapes[k];
                var box = shape.WorldBoundingBox;
                _proxies.Clear();
                if (walkMovers) CollectMoverShapes(in box);
                else _world.DynamicTree.Query(_proxies, in box);
                candidates += _proxies.Count;
                for (int p = 0; p < _proxies.Count; p++)
                {
                    if (_proxies[p] is not RigidBodyShape other || other is not IColliderShape oc) continue;
                    var oCol = oc.Collider;
                    var ob = oCol.Body;
                    if (oCol == trigger || ob == null || ob == tb || oCol.Dormant) continue;
                    if (oc.IsTrigger ? tb.IsStatic && ob.IsStatic : ob.IsStatic) continue;
                    var pair = ColliderPair.Of(trigger, oCol);
                    if (_overlapSet.Contains(pair) || !Overlap(shape, other)) continue;
                    _overlapSet.Add(pair);
                    _overlaps.Add(new TriggerPair(pair, pair.A.AttachedRigidbody, pair.B.AttachedRigidbody));
                }
            }
            if (!walkMovers) trigger.TriggerCandidates = candidates;
        }
        _proxies.Clear();
    }

    /// <summary>The moving bodies' shapes whose boxes meet <paramref name="box"/>, into the proxy scratch list.</summary>
    private void CollectMoverShapes(in JBoundingBox box)
    {
        for (int i = 0; i < _movers.Count; i++)
        {
            var shapes = _movers[i].Handle.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                var s = shapes[k];
                var sb = s.WorldBoundingBox;
                if (JBoundingBox.Disjoint(in box, in sb)) continue;
                _proxies.Add(s);
            }
        }
    }

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ha = a.RigidBody;
        var hb = b.RigidBody;
        var oa = ha.Orientation;
        var ob = hb.Orientation;
        var pa = ha.Position;
        var pb = hb.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    private void DispatchTriggers()
    {
        // Exits first, so a collider that left one zone and entered the next reports in that order.
        for (int i = 0; i < _lastOverlaps.Count; i++)
        {
            var p = _lastOverlaps[i];
            if (_overlapSet.Contains(p.Pair)) continue;
            if (p.Pair.A.IsDestroyed || p.Pair.B.IsDestroyed) continue;
            DeliverTrigger(p.Pair.A, p.RigidbodyA, p.Pair.B, enter: false);
            DeliverTrigger(p.Pair.B, p.RigidbodyB, p.Pair.A, enter: false);
        }
        for (int i = 0; i < _overlaps.Count; i++)
        {
            var p = _overlaps[i];
            if (_lastOverlapSet.Contains(p.Pair)) continue;
            DeliverTrigger(p.Pair.A, p.RigidbodyA, p.Pair.B, enter: true);
            DeliverTrigger(p.Pair.B, p.RigidbodyB, p.Pair.A, enter: true);
        }
        (_overlaps, _lastOverlaps) = (_lastOverlaps, _overlaps);
        (_overlapSet, _lastOverlapSet) = (_lastOverlapSet, _overlapSet);
    }

    private static void DeliverTrigger(Collider side, Rigidbody? rb, Collider other, bool enter)
    {
        var go = side.GameObject;
        DeliverTriggerTo(go, other, enter);
        if (rb != null && rb.GameObject != go) DeliverTriggerTo(rb.GameObject, other, enter);
    }

    private static void DeliverTriggerTo(GameObject go, Collider other, bool enter)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || c.IsDestroyed) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                Log.Error($"{c}: {e.GetType().Name} in {(enter ? "OnTriggerEnter" : "OnTriggerExit")}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    // Types -----------------------------------------------------------------

    /// <summary>Keeps trigger shapes out of the contact solver; their overlaps are found after the step.</summary>
    private sealed class TriggerPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not IColliderShape { IsTrigger: true } && proxyB is not IColliderShape { IsTrigger: true };
    }

    private struct ContactState
    {
        public int Count;
        public int SeparatedAt;
    }

    private readonly record struct ContactStart(Collider First, Collider Second, ulong Key1, ulong Key2, bool FirstIsBody1);

    private readonly record struct TriggerPair(ColliderPair Pair, Rigidbody? RigidbodyA, Rigidbody? RigidbodyB);
}

/// <summary>Two colliders in a fixed order, for pair sets.</summary>
internal readonly struct ColliderPair : IEquatable<ColliderPair>
{
    public readonly Collider A;
    public readonly Collider B;

    private ColliderPair(Collider a, Collider b) { A = a; B = b; }

    public static ColliderPair Of(Collider x, Collider y) => x.Serial < y.Serial ? new(x, y) : new(y, x);

    public bool Equals(ColliderPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);
    public override bool Equals(object? obj) => obj is ColliderPair p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(A.Serial, B.Serial);
}

/// <summary>A ray cast result.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
}
