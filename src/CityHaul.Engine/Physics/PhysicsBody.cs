using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CityHaul.Engine.Physics;

/// <summary>
/// One Jitter body and the colliders it carries: either a <see cref="Physics.Rigidbody"/> with its colliders, or a
/// single static collider. The Jitter body sits at the centre of mass; <see cref="Com"/> is that point in the
/// owner's unscaled local frame, so owner pose = body pose shifted back by the rotated offset.
/// </summary>
internal sealed class PhysicsBody : ITransformWatcher
{
    public PhysicsBody(PhysicsSystem system, Transform owner, Rigidbody? rigidbody, RigidBody handle)
    {
        System = system;
        Owner = owner;
        Rigidbody = rigidbody;
        Handle = handle;
        // Both bodies of a pair raise the events; the handler keeps the one where this body is first.
        BeginHandler = a => System.OnBeginCollide(this, a);
        EndHandler = a => System.OnEndCollide(this, a);
        handle.BeginCollide += BeginHandler;
        handle.EndCollide += EndHandler;
        handle.Tag = this;
    }

    public readonly PhysicsSystem System;
    public readonly Transform Owner;
    public readonly Rigidbody? Rigidbody;
    public readonly RigidBody Handle;
    public readonly List<Collider> Colliders = [];
    public readonly Action<Arbiter> BeginHandler;
    public readonly Action<Arbiter> EndHandler;

    public int Index = -1;
    /// <summary>Place in the system's list of bodies with a rigidbody, stepped every frame (-1 for static ones).</summary>
    public int MoverIndex = -1;
    /// <summary>A static body's transform moved: it is placed again before the next step.</summary>
    public bool MovePending;
    public bool Removed;
    public bool Dirty;
    /// <summary>Colliders that add mass changed: every shape is rebuilt around a new centre of mass.</summary>
    public bool MassDirty;

    public Vector3 Com;
    public JSymmetricMatrix UnitInertia = JSymmetricMatrix.Identity;
    public float Volume;

    /// <summary>Owner pose as last written to or read from the transform; a difference means someone moved it.</summary>
    public Vector3 SyncedPosition;
    public Quaternion SyncedRotation = Quaternion.Identity;

    public Vector3 PreStepVelocity;
    public bool WasActive = true;
    public bool KinematicDriven;
    public bool HasMoveTarget;
    public Vector3 MoveTargetCom;
    public Quaternion MoveTargetRotation;
    public float DampingStep = -1f;

    public bool IsStatic => Rigidbody == null;

    void ITransformWatcher.TransformMoved() => System.StaticMoved(this);

    public Vector3 ComWorld(Vector3 ownerPosition, Quaternion ownerRotation) => ownerPosition + Vector3.Transform(Com, ownerRotation);
}
