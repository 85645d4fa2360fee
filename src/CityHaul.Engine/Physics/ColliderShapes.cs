using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CityHaul.Engine.Physics;

/// <summary>A Jitter shape that knows the collider it was made for (ray hits, contacts, overlaps).</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
    /// <summary>Fixed when the shape is made, so the broad-phase filter never reads a changing flag.</summary>
    bool IsTrigger { get; }
}

internal sealed class ColliderConvexShape : TransformedShape, IColliderShape
{
    public ColliderConvexShape(RigidBodyShape inner, Vector3 offset, JMatrix linear, Collider collider)
        : base(inner, PhysicsMath.ToJ(offset), linear)
    {
        Collider = collider;
        IsTrigger = collider.IsTrigger;
    }

    public Collider Collider { get; }
    public bool IsTrigger { get; }
}

internal sealed class ColliderTriangleShape : TriangleShape, IColliderShape
{
    public ColliderTriangleShape(TriangleMesh mesh, int index, Collider collider) : base(mesh, index)
    {
        Collider = collider;
        IsTrigger = collider.IsTrigger;
    }

    public Collider Collider { get; }
    public bool IsTrigger { get; }
}

internal static class PhysicsMath
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToN(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToN(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The 3x3 part of a row-vector matrix as Jitter's column-vector matrix.</summary>
    public static JMatrix Linear(in Matrix4x4 m) => new(
        m.M11, m.M21, m.M31,
        m.M12, m.M22, m.M32,
        m.M13, m.M23, m.M33);

    /// <summary>World-to-body for a body at <paramref name="position"/>/<paramref name="rotation"/> (no scale).</summary>
    public static Matrix4x4 InverseRigid(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));

    /// <summary>The world angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    public static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0f) delta = -delta;
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) * (angle / (sinHalf * dt));
    }
}
