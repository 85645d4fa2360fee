using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CityHaul.Engine.Physics;

public enum ForceMode
{
    /// <summary>Newtons, spread over the next physics step.</summary>
    Force,
    /// <summary>m/s², spread over the next step regardless of mass.</summary>
    Acceleration,
    /// <summary>N·s, applied at once.</summary>
    Impulse,
    /// <summary>m/s, applied at once regardless of mass.</summary>
    VelocityChange,
}

/// <summary>
/// Makes its object a simulated body. Colliders on the object and on children without a Rigidbody of their own
/// are its shapes. Dynamic bodies are moved by the simulation and their pose is written to the transform after
/// each physics step; kinematic bodies follow <see cref="MovePosition"/>/<see cref="MoveRotation"/> (or the
/// transform, which teleports them) and push dynamic ones. Forces are world-space and act in the next step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private bool _continuous;
    private Vector3 _centerOfMass;
    private bool _automaticCenterOfMass = true;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsSystem? System;
    internal PhysicsBody? Body;
    internal bool SyncPending;

    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;
    internal bool HasMove;
    internal Vector3 MoveTarget;
    internal bool HasMoveRotation;
    internal Quaternion MoveRotationTarget = Quaternion.Identity;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            _mass = value;
            if (Body != null) System!.ApplyMass(Body);
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body == null) return;
            var h = Body.Handle;
            h.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            // A body that stops being simulated should stand still; one that starts keeps the speed it was driven at.
            if (value) { h.Velocity = JVector.Zero; h.AngularVelocity = JVector.Zero; }
            Body.KinematicDriven = false;
            h.SetActivationState(true);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) { Body.Handle.AffectedByGravity = value; Body.Handle.SetActivationState(true); } }
    }

    /// <summary>Linear velocity lost per second, as a rate: velocity decays like e^(-drag·t). Safe to change any time.</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set { _linearDrag = MathF.Max(0f, value); if (Body != null) Body.DampingStep = -1f; }
    }

    /// <summary>As <see cref="LinearDrag"/> for spin.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); if (Body != null) Body.DampingStep = -1f; }
    }

    /// <summary>Sweeps the body between steps so very fast bodies cannot skip through thin walls (costs more).</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set { _continuous = value; if (Body != null) Body.Handle.EnableCcd = value; }
    }

    /// <summary>
    /// Centre of mass in the object's local (unscaled) frame. Worked out from the solid colliders until set;
    /// setting it (e.g. low in a car for stability) rebuilds the body's shapes at the next step.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => Body?.Com ?? _centerOfMass;
        set
        {
            _centerOfMass = value;
            _automaticCenterOfMass = false;
            System?.MarkMass(this);
        }
    }

    public bool AutomaticCenterOfMass => _automaticCenterOfMass;

    internal Vector3 ManualCenterOfMass => _centerOfMass;

    /// <summary>Goes back to a centre of mass worked out from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _automaticCenterOfMass = true;
        System?.MarkMass(this);
    }

    public Vector3 WorldCenterOfMass
    {
        get
        {
            var h = Handle;
            return h != null ? PhysicsMath.ToN(h.Position) : Transform.TransformPoint(_centerOfMass);
        }
    }

    public Vector3 Velocity
    {
        get { var h = Handle; return h != null ? PhysicsMath.ToN(h.Velocity) : _velocity; }
        set
        {
            _velocity = value;
            var h = Handle;
            if (h != null) { h.Velocity = PhysicsMath.ToJ(value); h.SetActivationState(true); }
        }
    }

    /// <summary>Spin in radians per second about a world axis.</summary>
    public Vector3 AngularVelocity
    {
        get { var h = Handle; return h != null ? PhysicsMath.ToN(h.AngularVelocity) : _angularVelocity; }
        set
        {
            _angularVelocity = value;
            var h = Handle;
            if (h != null) { h.AngularVelocity = PhysicsMath.ToJ(value); h.SetActivationState(true); }
        }
    }

    public bool IsSleeping => Body != null && !Body.Handle.IsActive;

    /// <summary>True while the body is in the physics world.</summary>
    public bool InWorld => Body != null;

    /// <summary>The velocity of the body's material at a world point (suspension and tyre code need it).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        var h = Handle;
        if (h == null) return _velocity;
        return PhysicsMath.ToN(h.Velocity) + Vector3.Cross(PhysicsMath.ToN(h.AngularVelocity), worldPoint - PhysicsMath.ToN(h.Position));
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var h = SimulatedHandle();
        if (h == null) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * _mass; break;
            case ForceMode.Impulse: Kick(h, force / _mass, Vector3.Zero); break;
            case ForceMode.VelocityChange: Kick(h, force, Vector3.Zero); break;
        }
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode = ForceMode.Force)
    {
        var h = SimulatedHandle();
        if (h == null) return;
        var arm = worldPosition - PhysicsMath.ToN(h.Position);
        var torque = Vector3.Cross(arm, force);
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingForce += force * _mass; PendingTorque += torque * _mass; break;
            case ForceMode.Impulse: Kick(h, force / _mass, InverseInertiaWorld(h, torque)); break;
            case ForceMode.VelocityChange: Kick(h, force, InverseInertiaWorld(h, torque * _mass)); break;
        }
    }

    /// <summary>Torque about a world axis through the centre of mass.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        var h = SimulatedHandle();
        if (h == null) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingTorque += torque * _mass; break;
            case ForceMode.Impulse: Kick(h, Vector3.Zero, InverseInertiaWorld(h, torque)); break;
            case ForceMode.VelocityChange: Kick(h, Vector3.Zero, torque); break;
        }
    }

    /// <summary>Moves a kinematic body to this world position over the next physics step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        MoveTarget = position;
        HasMove = true;
    }

    /// <summary>Turns a kinematic body to this world rotation over the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        MoveRotationTarget = Quaternion.Normalize(rotation);
        HasMoveRotation = true;
    }

    /// <summary>Puts the body (and its transform) at a pose at once, at rest: a respawn.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        PendingForce = PendingTorque = Vector3.Zero;
        HasMove = HasMoveRotation = false;
        System?.Sync();
        if (Body != null) System!.Teleport(Body);
    }

    public void Sleep() => Body?.Handle.SetActivationState(false);

    public void WakeUp() => Body?.Handle.SetActivationState(true);

    protected internal override void OnEnable()
    {
        System ??= Runtime.GetSystem<PhysicsSystem>();
        System?.MarkRigidbody(this);
    }

    protected internal override void OnDisable() => System?.MarkRigidbody(this);

    protected internal override void OnDestroy() => System?.MarkRigidbody(this);

    // Internals ------------------------------------------------------------

    private RigidBody? Handle
    {
        get
        {
            if (Body == null && SyncPending) System?.Sync();
            return Body?.Handle;
        }
    }

    /// <summary>The Jitter body if forces apply to it (dynamic and in the world).</summary>
    private RigidBody? SimulatedHandle()
    {
        var h = Handle;
        return h != null && !_isKinematic ? h : null;
    }

    private static Vector3 InverseInertiaWorld(RigidBody h, Vector3 torque)
    {
        ref var d = ref h.Data;
        var t = PhysicsMath.ToJ(torque);
        return PhysicsMath.ToN(JVector.Transform(t, d.InverseInertiaWorld));
    }

    private static void Kick(RigidBody h, Vector3 dv, Vector3 dw)
    {
        h.Velocity = PhysicsMath.ToJ(PhysicsMath.ToN(h.Velocity) + dv);
        h.AngularVelocity = PhysicsMath.ToJ(PhysicsMath.ToN(h.AngularVelocity) + dw);
        h.SetActivationState(true);
    }

    internal void ApplySettings(RigidBody h)
    {
        h.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        h.AffectedByGravity = _useGravity;
        h.EnableCcd = _continuous;
        h.Velocity = PhysicsMath.ToJ(_velocity);
        h.AngularVelocity = PhysicsMath.ToJ(_angularVelocity);
    }

    /// <summary>A body taken out of the world comes back at rest (pooled traffic must not shoot off).</summary>
    internal void ResetMotion()
    {
        _velocity = _angularVelocity = Vector3.Zero;
        PendingForce = PendingTorque = Vector3.Zero;
        HasMove = HasMoveRotation = false;
    }
}
