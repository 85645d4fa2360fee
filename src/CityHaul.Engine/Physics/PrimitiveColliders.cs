using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CityHaul.Engine.Physics;

/// <summary>A convex collider placed at <see cref="Center"/> in its object's space.</summary>
public abstract class PrimitiveCollider : Collider
{
    private Vector3 _center;

    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; MarkShapeChanged(); } }
    }

    /// <summary>The bare shape centred on the origin, unscaled.</summary>
    internal abstract RigidBodyShape CreatePrimitive();

    // The last shape made, used again while nothing about it changed: a collider switched off and on again (a
    // knocked traffic car coming back solid) makes no new shape in the middle of a drive.
    private ColliderConvexShape? _made;

    internal override void CreateShapes(in Matrix4x4 toBody)
    {
        var offset = Vector3.Transform(_center, toBody);
        var linear = PhysicsMath.Linear(toBody);
        if (_made is { RigidBody: null } && !ShapeStale)
        {
            _made.Translation = PhysicsMath.ToJ(offset);
            _made.Transformation = linear;
        }
        else _made = new ColliderConvexShape(CreatePrimitive(), offset, linear, this);
        ShapeStale = false;
        Shapes.Add(_made);
    }

    // Zero or negative sizes would make the mass and support maps degenerate.
    internal const float MinSize = 1e-3f;
}

/// <summary>An axis-aligned box of <see cref="Size"/> in its object's space.</summary>
public sealed class BoxCollider : PrimitiveCollider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; MarkShapeChanged(); } }
    }

    internal override RigidBodyShape CreatePrimitive() =>
        new BoxShape(MathF.Max(MinSize, _size.X), MathF.Max(MinSize, _size.Y), MathF.Max(MinSize, _size.Z));
}

public sealed class SphereCollider : PrimitiveCollider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; MarkShapeChanged(); } }
    }

    internal override RigidBodyShape CreatePrimitive() => new SphereShape(MathF.Max(MinSize, _radius));
}

/// <summary>A capsule along the object's y axis; <see cref="Height"/> is end to end, caps included.</summary>
public sealed class CapsuleCollider : PrimitiveCollider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; MarkShapeChanged(); } }
    }

    public float Height
    {
        get => _height;
        set { if (_height != value) { _height = value; MarkShapeChanged(); } }
    }

    internal override RigidBodyShape CreatePrimitive()
    {
        float r = MathF.Max(MinSize, _radius);
        // Jitter's length is the straight part between the cap centres.
        return new CapsuleShape(r, MathF.Max(MinSize, _height - 2f * r));
    }
}
