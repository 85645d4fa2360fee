using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;

namespace CityHaul.Packages.Traffic;

/// <summary>
/// City traffic around the player: keeps <see cref="density"/> cars driving on a <see cref="Graph"/>, spawning
/// them on lanes near the player but out of sight and recycling those that fall far behind. Cars keep their
/// distance, queue behind the player, take turns at junctions and pick their way at random (repeatably, from
/// <see cref="seed"/>). Cars are pooled children of this object; after the pool has grown to the density,
/// frames allocate nothing.
/// <para>
/// Every physics step (FixedUpdate) the manager drives all cars; every frame (Update) it recycles, spawns
/// and puts knocked cars back. A hard hit from a dynamic body knocks a car off its lane as a free body; once
/// out of view it is put back on the nearest free lane, or recycled.
/// </para>
/// </summary>
public sealed partial class TrafficManager : Component
{
    public const string TrafficTag = "TRAFFIC";

    /// <summary>Cars alive at once; may change at any time (rush hour).</summary>
    public int density = 20;
    /// <summary>Cars appear within this distance of the player, and hidden cars further away are recycled.</summary>
    public float spawnRadius = 160f;
    /// <summary>Cars in sight are recycled only beyond this distance.</summary>
    public float despawnRadius = 240f;
    /// <summary>No car appears closer to the player than this.</summary>
    public float minSpawnDistance = 40f;
    public int seed = 1;
    public int maxSpawnsPerFrame = 4;
    /// <summary>Impact speed (m/s) from a dynamic body that knocks a car off its lane.</summary>
    public float knockSpeed = 6f;
    /// <summary>Seconds a knocked car lies before it may be put back (when nobody sees it).</summary>
    public float recoverDelay = 4f;
    /// <summary>A car queued this long behind a standing player is recycled once out of sight; 0 never.</summary>
    public float giveUpTime = 20f;
    /// <summary>A car standing this long for any reason is recycled once out of sight; 0 never.</summary>
    public float stuckRecycleTime = 60f;
    /// <summary>
    /// Seconds after which a car is cleared out of the way even in sight: a knocked car lying still, or a car
    /// standing behind the player or a wreck. A car standing <see cref="stuckRecycleTime"/> for any reason is
    /// cleared in sight too. 0 never.
    /// </summary>
    public float clearInSightTime = 12f;
    /// <summary>Seconds a car being cleared takes to blink out.</summary>
    public float clearFadeTime = 1.5f;
    public int maxCarsInJunction = 6;
    /// <summary>Seconds a car waits for room on the road beyond a junction before it tries another way; 0 never.</summary>
    public float rerouteAfter = 4f;
    /// <summary>Half the player vehicle's width and length, for queueing behind it.</summary>
    public float playerHalfWidth = 1.2f;
    public float playerHalfLength = 2.6f;
    public float acceleration = 2.5f;
    public float comfortBraking = 3.5f;
    public float maxBraking = 8f;
    /// <summary>Bumper-to-bumper distance of a standing queue.</summary>
    public float standstillGap = 2f;
    /// <summary>Size of a car's collision box (width, height, length); also its spacing in traffic.</summary>
    public Vector3 carSize = new(TrafficCarModel.Width, 1.35f, TrafficCarModel.Length);
    public float carMass = 1200f;
    /// <summary>Variants handed to the car factory, one per car in turn.</summary>
    public int variantCount = TrafficCarModel.Paints.Length;

    private const int RoutePlan = 4;
    private const int CarListRoom = 64;
    private const float DivergeLength = 6f;
    private const float SpawnLaneMargin = 8f;
    private const float WheelBase = 2.6f;

    private LaneGraph? _graph;
    private bool _graphDirty;
    private readonly List<TrafficCar> _pool = [];
    private readonly List<TrafficCar> _active = [];
    private readonly List<TrafficCar> _knocked = [];
    private List<TrafficCar>[] _laneCars = [];
    private JunctionControl[] _junctions = [];
    private Lane[] _openLanes = [];
    private Lane[] _nearLanes = [];
    private float[] _nearEnds = [];
    private int _nearCount;
    private float _nearTotal;
    private Vector3 _nearCentre = new(float.NaN);
    private float _nearAge;
    private long _step;
    private uint _spawnRng;
    private bool _initialFill = true;
    private Mesh?[] _stockMeshes = [];
    private Mesh?[] _stockFarMeshes = [];
    private Material? _stockMaterial;
    private readonly List<MeshRenderer> _rendererScratch = [];
    private readonly List<Collider> _colliderScratch = [];
    private readonly List<Lane> _laneScratch = [];

    private bool _hasPlayer;
    private bool _providerFailed;
    private Vector3 _playerPos;
    private Vector3 _centre;

    private bool _hasCamera;
    private Vector3 _camPos;
    private Quaternion _camInverse;
    private float _tanX, _tanY, _viewDistance;

    /// <summary>The road network; set before the first frame or any time later (all cars then start over).</summary>
    public LaneGraph? Graph
    {
        get => _graph;
        set
        {
            if (_graph == value) return;
            _graph = value;
            _graphDirty = true;
        }
    }

    /// <summary>Gives the player vehicle's transform (or null when there is none right now).</summary>
    public Func<Transform?>? PlayerProvider { get; set; }

    /// <summary>
    /// Makes the model of a car of the given variant: front along -z, wheels on the ground at its origin. It is
    /// put under a car root that carries the body; a model without colliders gets a box of <see cref="carSize"/>.
    /// Without a factory the stock <see cref="TrafficCarModel"/> is used.
    /// </summary>
    public Func<Runtime, int, GameObject>? CarFactory { get; set; }

    public int Density
    {
        get => density;
        set => density = Math.Max(0, value);
    }

    /// <summary>Every car made so far, parked ones included.</summary>
    public IReadOnlyList<TrafficCar> Cars => _pool;

    /// <summary>Cars in the world (driving or knocked).</summary>
    public IReadOnlyList<TrafficCar> ActiveCars => _active;
    public int ActiveCount => _active.Count;

    public SceneEvent<TrafficCar> OnCarSpawned { get; } = new();
    public SceneEvent<TrafficCar> OnCarDespawned { get; } = new();
    /// <summary>A car was hit by a body that is not traffic (the player, mostly).</summary>
    public SceneEvent<TrafficCar> OnCarHitByVehicle { get; } = new();

    /// <summary>Where traffic is centred: the player, else the active camera, else the origin.</summary>
    public Vector3 Centre => _centre;

    private float Half => carSize.Z * 0.5f;

    internal JunctionControl ControlOf(Junction junction) => _junctions[junction.Index];

    // Lifecycle --------------------------------------------------------------

    protected override void Start()
    {
        _spawnRng = (uint)seed * 2654435761u ^ 0x5bd1e995u;
        if (_spawnRng == 0) _spawnRng = 1;
        Rebuild();
    }

    protected override void FixedUpdate()
    {
        if (_graphDirty) Rebuild();
        if (_graph == null) return;
        _step++;
        for (int i = 0; i < _junctions.Length; i++)
            if (_junctions[i].Waiting.Count > 0) _junctions[i].Prune(_step);
        ResolvePlayer();
        float dt = Time.FixedDeltaTime;
        for (int i = 0; i < _active.Count; i++)
        {
            var car = _active[i];
            if (car.State == TrafficCarState.Driving) Drive(car, dt);
        }
    }

    protected override void Update()
    {
        if (_graphDirty) Rebuild();
        if (_graph == null) return;
        ResolvePlayer();
        ResolveCamera();
        float dt = Time.DeltaTime;
        TendKnocked(dt);
        TendClearing(dt);
        Recycle();
        Spawn(dt);
        _initialFill = false;
    }

    protected override void OnDestroy()
    {
        _active.Clear();
        _knocked.Clear();
        _pool.Clear();
    }

    // Graph ------------------------------------------------------------------

    private void Rebuild()
    {
        _graphDirty = false;
        for (int i = _active.Count - 1; i >= 0; i--) Despawn(_active[i]);
        var g = _graph;
        if (g == null)
        {
            _laneCars = [];
            _junctions = [];
            _openLanes = [];
            return;
        }
        g.Seal();
        _laneCars = new List<TrafficCar>[g.Lanes.Count];
        // Room for a standing queue the length of the lane (plus a car either end), so queues at the lights
        // do not grow the lists mid-drive.
        float spacing = MathF.Max(1f, carSize.Z + standstillGap);
        for (int i = 0; i < _laneCars.Length; i++)
            _laneCars[i] = new List<TrafficCar>(Math.Clamp((int)(g.Lanes[i].Length / spacing) + 2, 4, 64));
        _junctions = new JunctionControl[g.Junctions.Count];
        for (int i = 0; i < _junctions.Length; i++) _junctions[i] = new JunctionControl(g.Junctions[i]);
        var open = new List<Lane>();
        foreach (var lane in g.Lanes)
            if (IsOpen(lane)) open.Add(lane);
        _openLanes = [.. open];
        _nearLanes = new Lane[_openLanes.Length];
        _nearEnds = new float[_openLanes.Length];
        _laneScratch.Capacity = Math.Max(_laneScratch.Capacity, g.Lanes.Count);
        // Room for a rush hour's worth of cars, so the first knock or a denser hour does not grow them mid-drive.
        _active.Capacity = Math.Max(_active.Capacity, Math.Max(density, CarListRoom));
        _knocked.Capacity = Math.Max(_knocked.Capacity, Math.Max(density, CarListRoom));
        _nearCount = 0;
        _nearCentre = new Vector3(float.NaN);
        _initialFill = true;
    }

    // Player and camera -------------------------------------------------------

    private void ResolvePlayer()
    {
        Transform? t = null;
        try { t = PlayerProvider?.Invoke(); }
        catch (Exception e)
        {
            // Once is enough: this runs every physics step.
            if (!_providerFailed) Engine.Diagnostics.Log.Error($"Traffic player lookup failed: {e.Message}");
            _providerFailed = true;
        }
        _hasPlayer = t != null && !t.GameObject.IsDestroyed && t.GameObject.ActiveInHierarchy;
        if (_hasPlayer)
        {
            _playerPos = t!.Position;
            _centre = _playerPos;
            return;
        }
        var cam = Runtime.Render.ActiveCamera;
        _centre = cam != null ? cam.Transform.Position : Vector3.Zero;
    }

    private void ResolveCamera()
    {
        var cam = Runtime.Render.ActiveCamera;
        _hasCamera = cam != null;
        if (cam == null) return;
        _camPos = cam.Transform.Position;
        _camInverse = Quaternion.Inverse(cam.Transform.Rotation);
        var app = Runtime.Application;
        float aspect = app.ScreenHeight > 0 ? app.ScreenWidth / (float)app.ScreenHeight : 16f / 9f;
        _tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        _tanX = _tanY * aspect;
        _viewDistance = MathF.Min(cam.Far, Runtime.Render.FogEnd);
    }

    /// <summary>Whether a sphere around a point is inside the active camera's view (no occlusion); false with no camera.</summary>
    public bool InView(Vector3 point, float radius = 3f)
    {
        if (!_hasCamera) return false;
        var rel = Vector3.Transform(point - _camPos, _camInverse);
        float depth = -rel.Z;
        if (depth < -radius || depth > _viewDistance + radius) return false;
        float z = MathF.Max(depth, 0f);
        float pad = radius * 1.5f;
        return MathF.Abs(rel.X) <= z * _tanX + pad && MathF.Abs(rel.Y) <= z * _tanY + pad;
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // Hits --------------------------------------------------------------------

    internal void OnCarHit(TrafficCar car, Collision collision)
    {
        var body = collision.Rigidbody!;
        OnCarHitByVehicle.Invoke(car);
        if (car.State == TrafficCarState.Driving && !body.IsKinematic && collision.RelativeVelocity.Length() >= knockSpeed)
            Knock(car);
    }

    private void Knock(TrafficCar car)
    {
        LeaveLane(car);
        var fwd = car.Transform.Forward;
        car.State = TrafficCarState.Knocked;
        car.KnockedTime = 0f;
        car.Wait = TrafficWait.None;
        car.Body.IsKinematic = false;
        car.Body.Velocity = fwd * car.Speed;
        car.Speed = 0f;
        _knocked.Add(car);
    }

    private void TendKnocked(float dt)
    {
        for (int i = _knocked.Count - 1; i >= 0; i--)
        {
            var car = _knocked[i];
            car.KnockedTime += dt;
            var pos = car.Transform.Position;
            if (pos.Y < -50f || FlatDistance(pos, _centre) > despawnRadius) { Despawn(car); continue; }
            if (car.KnockedTime < recoverDelay || car.Body.Velocity.LengthSquared() > 0.25f)
            {
                // One that never comes to rest (wedged, rocking against a wall) is cleared all the same.
                if (clearInSightTime > 0f && car.KnockedTime > 2f * clearInSightTime) Clear(car);
                continue;
            }
            if (InView(pos))
            {
                if (clearInSightTime > 0f && car.KnockedTime > clearInSightTime) Clear(car);
                continue;
            }
            if (!PutBack(car)) Despawn(car);
        }
    }

    /// <summary>Takes a car out of the traffic at once (no lane, no collisions) and lets it blink out.</summary>
    private void Clear(TrafficCar car)
    {
        LeaveLane(car);
        _knocked.Remove(car);
        car.State = TrafficCarState.Clearing;
        car.ClearingTime = 0f;
        car.Speed = 0f;
        car.Wait = TrafficWait.None;
        car.Body.Velocity = Vector3.Zero;
        car.Body.IsKinematic = true;
        SetSolid(car, false);
    }

    private void TendClearing(float dt)
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var car = _active[i];
            if (car.State != TrafficCarState.Clearing) continue;
            car.ClearingTime += dt;
            if (car.ClearingTime >= clearFadeTime) { Despawn(car); continue; }
            // Blinking faster as it goes.
            float rate = 6f + 10f * car.ClearingTime / MathF.Max(1e-3f, clearFadeTime);
            SetVisible(car, ((int)(car.ClearingTime * rate) & 1) == 0);
        }
    }

    /// <summary>Sets a knocked car back on the nearest open lane if there is room there.</summary>
    private bool PutBack(TrafficCar car)
    {
        var pos = car.Transform.Position;
        var lane = _graph!.NearestLane(pos, out float along, out float off, openRoadOnly: true);
        if (lane == null || off > 12f) return false;
        along = Math.Clamp(along, Half + 1f, MathF.Max(Half + 1f, lane.Length - Half - 6f));
        if (!SpotFree(lane, along, 4f, car)) return false;
        if (_hasPlayer && FlatDistance(lane.PointAt(along), _playerPos) < 8f) return false;
        _knocked.Remove(car);
        car.Body.IsKinematic = true;
        Place(car, lane, along, 0f);
        return true;
    }

    // Spawning and recycling ----------------------------------------------------

    private void Recycle()
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var car = _active[i];
            if (car.State != TrafficCarState.Driving) continue;
            var pos = car.Transform.Position;
            float d = FlatDistance(pos, _centre);
            if (d > despawnRadius) { Despawn(car); continue; }
            bool seen = InView(pos);
            if (seen)
            {
                bool blocked = car.Wait is TrafficWait.Player or TrafficWait.Wreck;
                if ((clearInSightTime > 0f && blocked && car.StoppedTime > clearInSightTime)
                    || (clearInSightTime > 0f && stuckRecycleTime > 0f && car.StoppedTime > stuckRecycleTime))
                    Clear(car);
                continue;
            }
            if (d > spawnRadius
                || (giveUpTime > 0f && car.Wait == TrafficWait.Player && car.StoppedTime > giveUpTime)
                || (stuckRecycleTime > 0f && car.StoppedTime > stuckRecycleTime))
                Despawn(car);
        }
        // Fewer cars wanted: let hidden ones go, farthest first.
        while (_active.Count > density)
        {
            TrafficCar? far = null;
            float best = -1f;
            for (int i = 0; i < _active.Count; i++)
            {
                var pos = _active[i].Transform.Position;
                if (InView(pos)) continue;
                float d = FlatDistance(pos, _centre);
                if (d > best) { best = d; far = _active[i]; }
            }
            if (far == null) break;
            Despawn(far);
        }
    }

    private void Spawn(float dt)
    {
        if (_active.Count >= density || _openLanes.Length == 0) return;
        _nearAge += dt;
        if (_nearAge > 0.5f || !(FlatDistance(_nearCentre, _centre) < 20f)) RefreshNearLanes();
        if (_nearTotal <= 0f) return;
        int budget = _initialFill ? density : Math.Max(1, maxSpawnsPerFrame);
        for (int n = 0; n < budget && _active.Count < density; n++)
        {
            if (!FindSpot(out var lane, out float along)) break;
            var car = TakeFromPool();
            if (car == null) break;
            Place(car, lane, along, lane.SpeedLimit * car.DriverFactor * 0.7f);
            car.Life++;
            car.Odometer = 0f;
            OnCarSpawned.Invoke(car);
        }
    }

    private void RefreshNearLanes()
    {
        _nearAge = 0f;
        _nearCentre = _centre;
        _nearCount = 0;
        _nearTotal = 0f;
        // Only the lanes filed near the centre, in the graph's order, so a bigger map spawns the same way.
        _laneScratch.Clear();
        _graph!.LanesNear(_centre, spawnRadius, _laneScratch);
        for (int i = 0; i < _laneScratch.Count; i++)
        {
            var lane = _laneScratch[i];
            if (!IsOpen(lane)) continue;
            _nearTotal += lane.Length - 2f * SpawnLaneMargin;
            _nearLanes[_nearCount] = lane;
            _nearEnds[_nearCount] = _nearTotal;
            _nearCount++;
        }
        _laneScratch.Clear();
    }

    /// <summary>Open road long enough to spawn on.</summary>
    private static bool IsOpen(Lane lane) => !lane.InJunction && lane.Length > 2f * SpawnLaneMargin;

    private float SpawnRandom()
    {
        uint x = _spawnRng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _spawnRng = x == 0 ? 1u : x;
        return (_spawnRng >> 8) * (1f / 16777216f);
    }

    private bool FindSpot(out Lane lane, out float along)
    {
        for (int attempt = 0; attempt < 24; attempt++)
        {
            float r = SpawnRandom() * _nearTotal;
            int i = 0;
            while (i < _nearCount - 1 && _nearEnds[i] < r) i++;
            lane = _nearLanes[i];
            float startOfLane = i == 0 ? 0f : _nearEnds[i - 1];
            along = SpawnLaneMargin + Math.Clamp(r - startOfLane, 0f, lane.Length - 2f * SpawnLaneMargin);
            var p = lane.PointAt(along);
            float d = FlatDistance(p, _centre);
            if (d < minSpawnDistance || d > spawnRadius) continue;
            if (!_initialFill && InView(p, 4f)) continue;
            if (!SpotFree(lane, along, 10f)) continue;
            return true;
        }
        lane = null!;
        along = 0f;
        return false;
    }

    /// <summary>No car on the lane within a car length plus <paramref name="clearance"/>, and no wreck close by.</summary>
    private bool SpotFree(Lane lane, float along, float clearance, TrafficCar? except = null)
    {
        var list = _laneCars[lane.Index];
        float need = carSize.Z + clearance;
        for (int i = 0; i < list.Count; i++)
            if (MathF.Abs(list[i].DistanceAlong - along) < need) return false;
        var p = lane.PointAt(along);
        for (int i = 0; i < _knocked.Count; i++)
            if (_knocked[i] != except && FlatDistance(_knocked[i].Transform.Position, p) < need) return false;
        return true;
    }

    /// <summary>Puts a car on a lane, driving.</summary>
    private void Place(TrafficCar car, Lane lane, float along, float speed)
    {
        car.ClearRoute();
        car.State = TrafficCarState.Driving;
        car.Lane = lane;
        car.DistanceAlong = along;
        car.Speed = speed;
        car.Wait = TrafficWait.None;
        car.StoppedTime = 0f;
        car.KnockedTime = 0f;
        car.NoRoomTime = 0f;
        _laneCars[lane.Index].Add(car);
        if (!_active.Contains(car)) _active.Add(car);
        PlanRoute(car);
        Pose(car, out var pos, out var rot);
        car.Body.Teleport(pos, rot);
        SetVisible(car, true);
    }

    private void Despawn(TrafficCar car)
    {
        if (car.State == TrafficCarState.Parked) return;
        LeaveLane(car);
        if (car.State == TrafficCarState.Knocked)
        {
            _knocked.Remove(car);
            car.Body.IsKinematic = true;
        }
        if (car.State == TrafficCarState.Clearing) SetSolid(car, true);
        car.State = TrafficCarState.Parked;
        car.Speed = 0f;
        car.Wait = TrafficWait.None;
        _active.Remove(car);
        if (!car.IsDestroyed)
        {
            car.Body.Teleport(car.ParkPosition, Quaternion.Identity);
            SetVisible(car, false);
        }
        OnCarDespawned.Invoke(car);
    }

    private void LeaveLane(TrafficCar car)
    {
        if (car.HeldLane != null) _junctions[car.HeldLane.Junction!.Index].Forget(car);
        if (car.WaitLane != null) _junctions[car.WaitLane.Junction!.Index].Forget(car);
        if (car.Lane != null && car.Lane.Index < _laneCars.Length) _laneCars[car.Lane.Index].Remove(car);
        car.Lane = null;
        car.ClearRoute();
    }

    private static void SetSolid(TrafficCar car, bool solid)
    {
        var colliders = car.Colliders;
        for (int i = 0; i < colliders.Length; i++) colliders[i].Enabled = solid;
    }

    private static void SetVisible(TrafficCar car, bool visible)
    {
        var renderers = car.Renderers;
        for (int i = 0; i < renderers.Length; i++) renderers[i].Enabled = visible;
        if (car.Headlight is { } light) light.Enabled = visible;
    }

    internal void OnCarDestroyed(TrafficCar car)
    {
        if (car.State != TrafficCarState.Parked && _junctions.Length > 0) LeaveLane(car);
        _active.Remove(car);
        _knocked.Remove(car);
        _pool.Remove(car);
    }

    // Pool ----------------------------------------------------------------------

    private TrafficCar? TakeFromPool()
    {
        for (int i = 0; i < _pool.Count; i++)
            if (_pool[i].State == TrafficCarState.Parked && !_pool[i].IsDestroyed) return _pool[i];
        return CreateCar(_pool.Count);
    }

    private TrafficCar? CreateCar(int index)
    {
        int variant = variantCount > 0 ? index % variantCount : 0;
        var root = Runtime.CreateObject($"TrafficCar {index}", Transform);
        root.Tag = TrafficTag;
        GameObject model;
        try
        {
            model = CarFactory != null ? CarFactory(Runtime, variant) : StockModel(variant);
        }
        catch (Exception e)
        {
            Engine.Diagnostics.Log.Error($"Traffic car factory failed: {e.Message}");
            root.Destroy();
            return null;
        }
        model.Transform.SetParent(root.Transform, worldPositionStays: false);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;

        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = carMass;
        body.LinearDrag = 0.3f;
        body.AngularDrag = 1f;
        _colliderScratch.Clear();
        root.GetComponentsInChildren(_colliderScratch, includeInactive: true);
        if (_colliderScratch.Count == 0)
        {
            var box = root.AddComponent<BoxCollider>();
            box.Size = carSize;
            box.Center = new Vector3(0f, carSize.Y * 0.5f + 0.15f, 0f);
            _colliderScratch.Add(box);
        }
        else
        {
            foreach (var c in _colliderScratch) c.GameObject.Tag = TrafficTag;
        }
        var colliders = _colliderScratch.ToArray();
        _colliderScratch.Clear();

        var car = root.AddComponent<TrafficCar>();
        car.Owner = this;
        car.Body = body;
        car.PoolIndex = index;
        car.Variant = variant;
        car.Rng = (uint)(seed * 7919 + index * 104729 + 1) | 1u;
        car.DriverFactor = 0.85f + 0.15f * car.NextRandom();
        car.ParkPosition = new Vector3(index * 12f, -1000f, 0f);
        _rendererScratch.Clear();
        root.GetComponentsInChildren(_rendererScratch, includeInactive: true);
        car.Renderers = [.. _rendererScratch];
        car.Colliders = colliders;
        _rendererScratch.Clear();
        // Headlights at the nose; they light the road only under a dark sky.
        var lamp = Runtime.CreateObject("Headlight", root.Transform);
        lamp.Transform.LocalPosition = new Vector3(0f, 0.7f, -carSize.Z * 0.5f);
        car.Headlight = lamp.AddComponent<SpotLight>(l => { l.Range = 18f; l.Angle = 50f; l.Intensity = 0.5f; });
        car.State = TrafficCarState.Parked;
        body.Teleport(car.ParkPosition, Quaternion.Identity);
        SetVisible(car, false);
        _pool.Add(car);
        return car;
    }

    private GameObject StockModel(int variant)
    {
        if (_stockMeshes.Length != TrafficCarModel.Paints.Length) _stockMeshes = new Mesh?[TrafficCarModel.Paints.Length];
        int slot = ((variant % _stockMeshes.Length) + _stockMeshes.Length) % _stockMeshes.Length;
        var mesh = _stockMeshes[slot] ??= TrafficCarModel.Build(slot);
        if (_stockFarMeshes.Length != _stockMeshes.Length) _stockFarMeshes = new Mesh?[_stockMeshes.Length];
        var far = _stockFarMeshes[slot] ??= TrafficCarModel.BuildFar(slot);
        _stockMaterial ??= new Material(Color.White, "traffic car") { Specular = 0.35f };
        var go = Runtime.CreateObject("Model");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = _stockMaterial;
        r.BlobShadow = true;
        r.BlobShadowRadius = 2.4f;
        r.FarMesh = far;
        r.FarDistance = TrafficCarModel.FarDistance;
        return go;
    }
}
