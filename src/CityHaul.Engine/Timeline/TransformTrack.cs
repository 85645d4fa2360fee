using System.Numerics;

namespace CityHaul.Engine.Timeline;

public enum KeyInterpolation
{
    /// <summary>Straight lines between keys, constant speed per segment.</summary>
    Linear,
    /// <summary>A curve through the keys with continuous speed, easing in at the first key and out at the last.</summary>
    Smooth,
}

/// <summary>A key of a <see cref="TransformTrack"/>: local position and rotation at a time.</summary>
public readonly record struct TransformKey(double Time, Vector3 Position, Quaternion Rotation);

/// <summary>Moves a transform through keyed local poses. Before the first key it holds the first pose, after
/// the last it holds the last.</summary>
public sealed class TransformTrack(Transform? target, KeyInterpolation interpolation = KeyInterpolation.Smooth) : TimelineTrack
{
    private readonly List<TransformKey> _keys = [];

    public Transform? Target { get; set; } = target;
    public KeyInterpolation Interpolation { get; set; } = interpolation;
    public IReadOnlyList<TransformKey> Keys => _keys;

    /// <summary>Adds a key, kept in time order; a key at the same time as another replaces it.</summary>
    public TransformTrack AddKey(double time, Vector3 localPosition, Quaternion localRotation)
    {
        var key = new TransformKey(time, localPosition, Quaternion.Normalize(localRotation));
        int i = 0;
        while (i < _keys.Count && _keys[i].Time < time) i++;
        if (i < _keys.Count && _keys[i].Time == time) _keys[i] = key;
        else _keys.Insert(i, key);
        return this;
    }

    /// <summary>Adds a key with the rotation as Euler angles in degrees.</summary>
    public TransformTrack AddKey(double time, Vector3 localPosition, Vector3 eulerDegrees) =>
        AddKey(time, localPosition, MathUtil.Euler(eulerDegrees));

    internal protected override void Evaluate(double previous, double time, bool seek)
    {
        if (Target == null || Target.GameObject.IsDestroyed || _keys.Count == 0) return;
        Sample(time, out var pos, out var rot);
        Target.LocalPosition = pos;
        Target.LocalRotation = rot;
    }

    /// <summary>The local pose the track gives at <paramref name="time"/>.</summary>
    public void Sample(double time, out Vector3 position, out Quaternion rotation)
    {
        int n = _keys.Count;
        if (n == 0) { position = Vector3.Zero; rotation = Quaternion.Identity; return; }
        if (n == 1 || time <= _keys[0].Time) { position = _keys[0].Position; rotation = _keys[0].Rotation; return; }
        if (time >= _keys[n - 1].Time) { position = _keys[n - 1].Position; rotation = _keys[n - 1].Rotation; return; }

        int i = 0;
        while (_keys[i + 1].Time <= time) i++;
        var a = _keys[i];
        var b = _keys[i + 1];
        float u = (float)((time - a.Time) / (b.Time - a.Time));

        if (Interpolation == KeyInterpolation.Linear)
        {
            position = Vector3.Lerp(a.Position, b.Position, u);
            rotation = Quaternion.Slerp(a.Rotation, b.Rotation, u);
            return;
        }

        // Cubic Hermite with tangents from the neighbouring keys, scaled to each segment's length so uneven key
        // spacing does not make the speed jump; the first and last keys get zero tangents (ease in and out).
        float h = (float)(b.Time - a.Time);
        Vector3 m0 = i > 0 ? Tangent(_keys[i - 1].Position, b.Position, _keys[i - 1].Time, b.Time) * h : Vector3.Zero;
        Vector3 m1 = i + 2 < n ? Tangent(a.Position, _keys[i + 2].Position, a.Time, _keys[i + 2].Time) * h : Vector3.Zero;
        Hermite(u, out float h00, out float h10, out float h01, out float h11);
        position = a.Position * h00 + m0 * h10 + b.Position * h01 + m1 * h11;

        // Rotations: the same curve on the quaternion components (kept in one hemisphere), then normalised.
        var qa = ToVec(a.Rotation);
        var qb = Align(ToVec(b.Rotation), qa);
        Vector4 r0 = Vector4.Zero, r1 = Vector4.Zero;
        if (i > 0)
        {
            var qp = Align(ToVec(_keys[i - 1].Rotation), qa);
            r0 = (qb - qp) / (float)(b.Time - _keys[i - 1].Time) * h;
        }
        if (i + 2 < n)
        {
            var qn = Align(ToVec(_keys[i + 2].Rotation), qb);
            r1 = (qn - qa) / (float)(_keys[i + 2].Time - a.Time) * h;
        }
        var q = qa * h00 + r0 * h10 + qb * h01 + r1 * h11;
        rotation = q.LengthSquared() > 1e-12f ? Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W)) : b.Rotation;
    }

    private static Vector3 Tangent(Vector3 before, Vector3 after, double tBefore, double tAfter) =>
        (after - before) / (float)(tAfter - tBefore);

    private static void Hermite(float u, out float h00, out float h10, out float h01, out float h11)
    {
        float u2 = u * u, u3 = u2 * u;
        h00 = 2f * u3 - 3f * u2 + 1f;
        h10 = u3 - 2f * u2 + u;
        h01 = -2f * u3 + 3f * u2;
        h11 = u3 - u2;
    }

    private static Vector4 ToVec(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static Vector4 Align(Vector4 q, Vector4 reference) => Vector4.Dot(q, reference) < 0f ? -q : q;
}
