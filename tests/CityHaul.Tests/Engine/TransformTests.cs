/*
 * Checks transform maths with forward along -z, mostly by comparing axis directions instead of raw
 * quaternions. Objects come from a fresh Runtime, and Near compares vectors within a small
 * distance to absorb rounding. Angles given to MathUtil.Euler are degrees, in the order x, y, z.
 */
using System.Numerics;
using CityHaul.Engine;

namespace CityHaul.Tests.Engine;

public class TransformTests
{
    private readonly Runtime _rt = new();

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Child_rotation_and_axes_agree_with_its_matrix()
    {
        var parent = _rt.CreateObject("p").Transform;
        parent.LocalRotation = MathUtil.Euler(0, 90, 0);
        var child = _rt.CreateObject("c", parent).Transform;
        child.LocalRotation = MathUtil.Euler(90, 0, 0);
        // The axis is taken through the matrix as a second route to Forward. The child's pitch
        // turns -z to +y, which the parent's yaw leaves alone; composed the other way round, the
        // result would be -x.
        var fromMatrix = Vector3.Normalize(Vector3.TransformNormal(Transform.LocalForward, child.LocalToWorld));
        Near(fromMatrix, child.Forward);
        Near(Vector3.UnitY, child.Forward);
    }

    [Fact]
    public void World_position_and_rotation_survive_reparenting()
    {
        var a = _rt.CreateObject("a").Transform;
        a.Position = new Vector3(5, 0, 0);
        a.LocalRotation = MathUtil.Euler(0, 45, 0);
        a.LocalScale = new Vector3(2, 2, 2);
        var b = _rt.CreateObject("b").Transform;
        b.Position = new Vector3(1, 2, 3);
        b.Rotation = MathUtil.Euler(10, 20, 30);
        // Taken before SetParent, which must rewrite the local values to cancel the parent's
        // offset, 45 degree yaw and doubled scale.
        var (pos, fwd) = (b.Position, b.Forward);
        b.SetParent(a);
        Near(pos, b.Position);
        Near(fwd, b.Forward);
        Near(b.Position, a.TransformPoint(b.LocalPosition));
        Near(b.LocalPosition, a.InverseTransformPoint(b.Position));
        b.SetParent(null);
        Near(pos, b.Position);
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(10, 200, 45)]
    [InlineData(-20, 75, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = _rt.CreateObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var back = MathUtil.Euler(t.LocalEulerAngles);
        // The rotations are compared, not the angles, since different angles can describe one
        // rotation; the absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(back, t.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void Rotate_turns_about_own_or_world_axes()
    {
        var t = _rt.CreateObject("t").Transform;
        t.LocalRotation = MathUtil.Euler(0, 90, 0); // facing -x
        t.Rotate(Vector3.UnitX, 90, Space.Self);     // pitch up about its own right axis
        Near(Vector3.UnitY, t.Forward);
        // Set again because the first Rotate changed it; a further world yaw of 90 then takes -x
        // to +z.
        t.LocalRotation = MathUtil.Euler(0, 90, 0);
        t.Rotate(Vector3.UnitY, 90, Space.World);
        Near(Vector3.UnitZ, t.Forward);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_and_yaw_follows_the_usual_sense()
    {
        var t = _rt.CreateObject("t").Transform;
        t.Position = new Vector3(1, 1, 1);
        // The target lies straight along +z, a half turn from the resting forward.
        t.LookAt(new Vector3(1, 1, 11));
        Near(Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitY, t.Up);
        // A positive yaw turns forward (-z) towards -x, counter-clockwise seen from above.
        t.LocalRotation = MathUtil.Euler(0, 90, 0);
        Near(-Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var a = _rt.CreateObject("a").Transform;
        var b = _rt.CreateObject("b", a).Transform;
        // b is already a child of a, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
