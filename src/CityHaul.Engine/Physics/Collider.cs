using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CityHaul.Engine.Physics;

/// <summary>
/// Base of every collider shape. A collider belongs to the nearest <see cref="Rigidbody"/> on its object or up
/// its parent chain (as one shape of that body, at its offset from the body); with none, it is a static body
/// of its own. A trigger collider reports enter and exit instead of colliding.
/// Shape changes (size, centre, trigger flag, or a moved/reparented/rescaled child) take effect at the next
/// physics step or query; property setters do that themselves, other changes need <see cref="Refresh"/>.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextSerial;
    private bool _isTrigger;
    private float _friction = 0.6f;
    private float _restitution;

    internal readonly List<RigidBodyShape> Shapes = [];
    internal PhysicsSystem? System;
    internal PhysicsBody? Body;
    internal bool SyncPending;
    internal bool ShapeDirty;
    /// <summary>Set by every shape change and cleared when shapes are made: a shape kept from before may not be used again.</summary>
    internal bool ShapeStale = true;
    internal bool InTriggerList;
    /// <summary>
    /// A static trigger switched off (or not yet switched on) whose body is kept in the world, ignored by every
    /// query and overlap, so switching it on makes no new body (checkpoints come and go during a drive).
    /// </summary>
    internal bool Dormant;
    /// <summary>A static trigger's broadphase candidates last step: above the moving shapes' count they are walked instead.</summary>
    internal int TriggerCandidates;

    /// <summary>Stable order and hash key for contact and overlap pairs.</summary>
    internal int Serial { get; } = Interlocked.Increment(ref _nextSerial);

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; MarkShapeChanged(); } }
    }

    /// <summary>Sliding friction; a contact uses the geometric mean of both colliders', read when it begins.</summary>
    public float Friction
    {
        get => _friction;
        set => _friction = MathF.Max(0f, value);
    }

    /// <summary>Bounciness 0..1. A contact uses the larger of both bodies', and a body the largest of its solid colliders'.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = Math.Clamp(value, 0f, 1f);
            System?.RefreshMaterial(this);
        }
    }

    /// <summary>Ray casts and sphere overlaps pass through this collider.</summary>
    public bool IgnoreRaycast { get; set; }

    /// <summary>The body this collider is a shape of, or null for a static collider (or one not in the world).</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    /// <summary>True while the collider's shapes are in the physics world.</summary>
    public bool InWorld => Body != null && !Dormant;

    /// <summary>Rebuilds the shapes after a change the collider cannot see (child moved, rescaled or reparented).</summary>
    public void Refresh() => MarkShapeChanged();

    protected void MarkShapeChanged()
    {
        ShapeDirty = true;
        ShapeStale = true;
        System?.MarkCollider(this);
    }

    protected internal override void OnEnable()
    {
        System ??= Runtime.GetSystem<PhysicsSystem>();
        System?.MarkCollider(this);
    }

    protected internal override void OnDisable() => System?.MarkCollider(this);

    protected internal override void OnDestroy() => System?.MarkCollider(this);

    /// <summary>Adds this collider's shapes to <see cref="Shapes"/>, placed by <paramref name="toBody"/>
    /// (collider space to body space, scale included).</summary>
    internal abstract void CreateShapes(in Matrix4x4 toBody);
}

/// <summary>What a collision-enter callback receives: the other side and the contact (a value, so a contact costs no garbage).</summary>
public readonly struct Collision
{
    /// <summary>The other side's collider.</summary>
    public required Collider Collider { get; init; }
    public GameObject GameObject => Collider.GameObject;
    /// <summary>The other side's body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>World contact point (the middle of the contact points).</summary>
    public Vector3 Point { get; init; }
    /// <summary>Unit contact normal pointing from the other side towards the receiver.</summary>
    public Vector3 Normal { get; init; }
    /// <summary>Receiver's velocity minus the other's, taken before the step that resolved the impact.</summary>
    public Vector3 RelativeVelocity { get; init; }
}
