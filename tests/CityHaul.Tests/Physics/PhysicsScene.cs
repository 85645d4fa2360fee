using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Physics;

namespace CityHaul.Tests.Physics;

/// <summary>A runtime with physics stepping once per frame at 100 Hz, plus builders for the usual test bodies.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const float Dt = 0.01f;

    public PhysicsScene()
    {
        Rt.Time.FixedDeltaTime = Dt;
        Physics = Rt.AddSystem(new PhysicsSystem(Rt));
    }

    public Runtime Rt { get; } = new();
    public PhysicsSystem Physics { get; }
    public List<string> Journal { get; } = [];

    /// <summary>Runs frames of exactly one physics step each.</summary>
    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) Rt.Step(Dt);
    }

    /// <summary>A static 200 m slab whose top is at <paramref name="top"/>.</summary>
    public GameObject Ground(float top = 0f, bool mesh = false)
    {
        var go = Rt.CreateObject("ground");
        if (mesh)
        {
            go.Transform.Position = new Vector3(0, top, 0);
            // Two big quads facing up, split so the centre is not on a triangle edge.
            Vector3[] v = [new(-100, 0, -100), new(100, 0, -100), new(100, 0, 100), new(-100, 0, 100), new(0.3f, 0, 0.7f)];
            int[] idx = [0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0];
            go.AddComponent<MeshCollider>(m => m.SetTriangles(v, idx));
        }
        else
        {
            go.Transform.Position = new Vector3(0, top - 0.5f, 0);
            go.AddComponent<BoxCollider>(b => b.Size = new Vector3(200, 1, 200));
        }
        return go;
    }

    public GameObject Box(string name, Vector3 position, Vector3? size = null, Action<Rigidbody>? body = null, bool isStatic = false)
    {
        var go = Rt.CreateObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>(b => b.Size = size ?? Vector3.One);
        if (!isStatic) go.AddComponent(body);
        return go;
    }

    public GameObject Sphere(string name, Vector3 position, float radius = 0.5f, Action<Rigidbody>? body = null, bool isStatic = false)
    {
        var go = Rt.CreateObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>(s => s.Radius = radius);
        if (!isStatic) go.AddComponent(body);
        return go;
    }

    /// <summary>A static trigger box.</summary>
    public GameObject Zone(string name, Vector3 position, Vector3 size)
    {
        var go = Rt.CreateObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>(b => { b.Size = size; b.IsTrigger = true; });
        return go;
    }

    public ContactRecorder Record(GameObject go) => go.AddComponent<ContactRecorder>(r => { r.Journal = Journal; r.Label = go.Name; });

    public void Dispose() => Rt.Dispose();
}

/// <summary>Writes every contact and trigger callback as "label:kind:other" into a shared journal.</summary>
internal sealed class ContactRecorder : Component
{
    public List<string> Journal = null!;
    public string Label = "";
    public readonly List<Collision> Collisions = [];

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Collisions.Add(collision);
        Journal.Add($"{Label}:hit:{collision.GameObject.Name}");
    }

    protected internal override void OnTriggerEnter(Collider other) => Journal.Add($"{Label}:enter:{other.GameObject.Name}");
    protected internal override void OnTriggerExit(Collider other) => Journal.Add($"{Label}:exit:{other.GameObject.Name}");
}

/// <summary>Drives a kinematic body by MovePosition/MoveRotation every physics step.</summary>
internal sealed class KinematicDriver : Component
{
    public Vector3 Velocity;
    public Vector3 Spin; // degrees per second about world axes
    private Rigidbody _body = null!;
    private Vector3 _target;
    private Quaternion _targetRotation;

    protected internal override void Start()
    {
        _body = GetComponent<Rigidbody>()!;
        _target = Transform.Position;
        _targetRotation = Transform.Rotation;
    }

    protected internal override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        _target += Velocity * dt;
        _body.MovePosition(_target);
        if (Spin != Vector3.Zero)
        {
            _targetRotation = Quaternion.Normalize(MathUtil.Euler(Spin * dt) * _targetRotation);
            _body.MoveRotation(_targetRotation);
        }
    }
}
