using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;
using CityHaul.Packages.Cameras;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Game.Gameplay.OffRoad;

/// <summary>What a load is made of.</summary>
public enum LoadKind { Crates, Logs, Barrels }

/// <summary>
/// A load on the player vehicle as loose bodies: placed on the vehicle's top (found by casting down onto its
/// own colliders) two frames after the object becomes active, then watched every frame. A piece that ends
/// up well away from the load area (fallen off on rough ground, say) loses the load: <see cref="lost"/>
/// runs once. Nothing is watched once the level's result is in. While aboard, the pieces ride with the
/// vehicle for the following camera (<see cref="FollowCamera.Carry"/>): they do not pull it in, and it sees over them.
/// </summary>
public sealed class HaulLoad : Component
{
    public LoadKind kind = LoadKind.Crates;
    public int pieces = 3;
    public float pieceMass = 30f;
    /// <summary>How far past the vehicle's outline (or below its top) a piece may go before the load counts as lost.</summary>
    public float margin = 1.2f;
    public SceneEvent lost = new();

    private const float RackHeight = 0.42f;

    private static readonly Mesh CrateMesh = Make(LoadKind.Crates);
    private static readonly Mesh LogMesh = Make(LoadKind.Logs);
    private static readonly Mesh BarrelMesh = Make(LoadKind.Barrels);

    private readonly List<Rigidbody> _bodies = [];
    private VehicleController? _vehicle;
    private int _wait;
    private bool _lost;
    private float _top;
    private FollowCamera? _camera;

    public IReadOnlyList<Rigidbody> Bodies => _bodies;
    public bool Lost => _lost;

    protected override void OnEnable() => _wait = 2;

    protected override void OnDisable() => ReleaseCamera();

    private void ReleaseCamera()
    {
        _camera?.DropCargo();
        _camera = null;
    }

    protected override void Update()
    {
        var tm = TransportManager.Instance;
        if (tm?.playerVehicle == null) return;
        if (_wait > 0)
        {
            if (--_wait == 0) Load(tm.playerVehicle);
            return;
        }
        if (_lost || _bodies.Count == 0 || OffRoad_UIManager.instance?.HasResult == true) return;
        // A new vehicle (R) carries nothing: the load stayed behind with the old one.
        if (tm.playerVehicle != _vehicle || !Aboard()) LoseLoad();
    }

    private void LoseLoad()
    {
        _lost = true;
        ReleaseCamera();
        lost.Invoke();
    }

    private bool Aboard()
    {
        var t = _vehicle!.Transform;
        var size = _vehicle.Size;
        var toLocal = t.WorldToLocal;
        foreach (var b in _bodies)
        {
            var p = Vector3.Transform(b.Transform.Position, toLocal);
            if (MathF.Abs(p.X) > size.X / 2f + margin || MathF.Abs(p.Z) > size.Z / 2f + margin || p.Y < _top - 0.6f - margin) return false;
        }
        return true;
    }

    private void Load(VehicleController vehicle)
    {
        _vehicle = vehicle;
        var physics = Runtime.GetSystem<PhysicsSystem>();
        var body = vehicle.Body;
        var t = vehicle.Transform;
        var size = vehicle.Size;
        _top = 0f;
        int columns = kind == LoadKind.Logs ? 1 : 2;
        int rows = (pieces + columns - 1) / columns;
        for (int k = 0; k < pieces; k++)
        {
            int col = k % columns, row = k / columns;
            float x = columns == 1 ? 0f : (col == 0 ? -0.2f : 0.2f) * size.X;
            // Rear-biased rows: the back half of a pickup is its bed; a car's roof spans the middle.
            float z = size.Z * (0.05f + 0.32f * (rows == 1 ? 0.5f : row / (float)(rows - 1)) - 0.1f);
            var from = t.TransformPoint(new Vector3(x, size.Y + 3f, z));
            float y = size.Y;
            if (physics != null && physics.Raycast(from, -t.Up, size.Y + 4f, out var hit, c => c.AttachedRigidbody == body))
                y = Vector3.Transform(hit.Point, t.WorldToLocal).Y;
            _top = MathF.Max(_top, y);
            var piece = MakePiece(k);
            float half = kind == LoadKind.Barrels ? 0.4f : kind == LoadKind.Logs ? 0.28f : 0.25f;
            var local = new Vector3(x, y + half + 0.04f, z);
            piece.Transform.SetPositionAndRotation(t.TransformPoint(local), t.Rotation);
            var rb = piece.GetComponent<Rigidbody>()!;
            rb.Velocity = body?.Velocity ?? Vector3.Zero;
            _bodies.Add(rb);
        }
        Rack(vehicle, 0.2f * size.X + 0.45f, size.Z * -0.2f - 0.5f, size.Z * 0.27f + 0.5f);
        float pieceHeight = kind == LoadKind.Barrels ? 0.8f : kind == LoadKind.Logs ? 0.56f : 0.5f;
        _camera = TransportManager.Instance?.vpk_camera;
        _camera?.Carry(_bodies, _top + MathF.Max(pieceHeight, RackHeight) - size.Y);
    }

    /// <summary>
    /// Rails round the load on the vehicle's top: they hold it through turns and braking, and a hard bump
    /// still throws a piece over them.
    /// </summary>
    private void Rack(VehicleController vehicle, float halfX, float z0, float z1)
    {
        var rack = Runtime.CreateObject("LoadRack", vehicle.Transform);
        rack.Transform.LocalPosition = new Vector3(0, _top, 0);
        rack.Transform.LocalRotation = Quaternion.Identity;
        const float H = RackHeight, T = 0.06f;
        var mb = new MeshBuilder();
        var steel = new Color(0.2f, 0.2f, 0.22f);
        void Rail(Vector3 c, Vector3 sz)
        {
            rack.AddComponent<BoxCollider>(b => { b.Center = c; b.Size = sz; b.Friction = 0.8f; });
            mb.Box(c, sz, steel);
        }
        float zc = (z0 + z1) / 2f, len = z1 - z0;
        Rail(new Vector3(halfX, H / 2f, zc), new Vector3(T, H, len));
        Rail(new Vector3(-halfX, H / 2f, zc), new Vector3(T, H, len));
        Rail(new Vector3(0, H / 2f, z0), new Vector3(2f * halfX, H, T));
        Rail(new Vector3(0, H / 2f, z1), new Vector3(2f * halfX, H, T));
        var mesh = mb.Build("load_rack");
        rack.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material(Color.White, "load_rack"); });
    }

    private GameObject MakePiece(int k)
    {
        // Loose in the world, not under the level: a body must not move with a parent.
        var go = Runtime.CreateObject($"{kind}{k + 1}");
        go.AddComponent<Rigidbody>(r => r.Mass = pieceMass);
        switch (kind)
        {
            case LoadKind.Logs:
                go.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.2f, 0.5f, 0.5f); b.Friction = 3f; });
                go.AddComponent<MeshRenderer>(r => { r.Mesh = LogMesh; r.Material = new Material(new Color(0.45f, 0.3f, 0.17f), "load"); });
                break;
            case LoadKind.Barrels:
                go.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.5f, 0.8f, 0.5f); b.Friction = 3f; });
                go.AddComponent<MeshRenderer>(r => { r.Mesh = BarrelMesh; r.Material = new Material(new Color(0.2f, 0.45f, 0.75f), "load"); });
                break;
            default:
                go.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.5f, 0.5f, 0.5f); b.Friction = 3f; });
                go.AddComponent<MeshRenderer>(r => { r.Mesh = CrateMesh; r.Material = new Material(new Color(0.72f, 0.55f, 0.32f), "load"); });
                break;
        }
        return go;
    }

    private static Mesh Make(LoadKind kind)
    {
        var b = new MeshBuilder();
        switch (kind)
        {
            case LoadKind.Logs:
                b.Cylinder(Vector3.Zero, Vector3.UnitX, 0.25f, 1.2f, 10, Color.White, new Color(1.3f, 1.2f, 1f));
                break;
            case LoadKind.Barrels:
                b.Cylinder(Vector3.Zero, Vector3.UnitY, 0.25f, 0.8f, 12, Color.White, new Color(0.8f, 0.8f, 0.8f));
                break;
            default:
                b.Box(Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), Color.White);
                break;
        }
        return b.Build("load_" + kind);
    }
}
