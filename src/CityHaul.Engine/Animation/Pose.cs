using System.Numerics;

namespace CityHaul.Engine.Animation;

/// <summary>A local position and rotation, and optionally a local scale, that a transform can be put into.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation, Vector3? Scale = null)
{
    public static Pose Identity => new(Vector3.Zero, Quaternion.Identity);

    /// <summary>The transform's current local pose (with its scale when <paramref name="withScale"/>).</summary>
    public static Pose Of(Transform t, bool withScale = false) =>
        new(t.LocalPosition, t.LocalRotation, withScale ? t.LocalScale : null);

    /// <summary>A pose from a position and Euler angles in degrees.</summary>
    public static Pose Euler(Vector3 position, Vector3 eulerDegrees, Vector3? scale = null) =>
        new(position, MathUtil.Euler(eulerDegrees), scale);

    /// <summary>This pose moved by <paramref name="offset"/> in the parent's axes.</summary>
    public Pose Moved(Vector3 offset) => this with { Position = Position + offset };

    /// <summary>This pose turned further by Euler angles in degrees about its own axes.</summary>
    public Pose Turned(Vector3 eulerDegrees) => this with { Rotation = Quaternion.Normalize(Rotation * MathUtil.Euler(eulerDegrees)) };

    /// <summary>Blend between two poses. Rotation takes the shorter way round, so keep one motion under 180°.
    /// Scale blends only when both poses carry one; otherwise the result has none.</summary>
    public static Pose Lerp(in Pose a, in Pose b, float t)
    {
        Vector3? scale = a.Scale is { } sa && b.Scale is { } sb ? Vector3.Lerp(sa, sb, t) : null;
        return new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t), scale);
    }

    /// <summary>Puts <paramref name="target"/> into this pose (scale only when the pose has one).</summary>
    public void ApplyTo(Transform target)
    {
        target.LocalPosition = Position;
        target.LocalRotation = Rotation;
        if (Scale is { } s) target.LocalScale = s;
    }
}
