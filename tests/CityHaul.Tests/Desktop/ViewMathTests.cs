/*
 * Pins the conventions the camera maths must keep: the camera looks down minus z, y is up, and
 * depth runs from -1 to 1. Points go through view and then projection in row-vector order, and are
 * divided by w to reach screen space. The same combined matrix feeds the frustum tests, so a
 * change of convention shows up in both. The last test compares the matrices with raylib's own,
 * element by element, since they are handed to it for drawing.
 */
using CityHaul.Engine;
using System.Numerics;
using CityHaul.Desktop.Rendering;
using Raymath = Raylib_cs.Raymath;
using Transform = CityHaul.Engine.Transform;

namespace CityHaul.Tests.Desktop;

public sealed class ViewMathTests
{
    /// <summary>
    /// Two up and ten back: a point at y 2, z 0 is straight ahead at a distance of 10.
    /// </summary>
    private static readonly Vector3 Eye = new(0, 2, 10);

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the view must stand first; swapped,
    /// points would be projected before being moved into camera space.
    /// </summary>
    private static Matrix4x4 ViewProjection(Quaternion rotation, float fov = 60f, float aspect = 16f / 9f, float near = 0.1f, float far = 100f) =>
        ViewMath.View(Eye, rotation) * ViewMath.Perspective(fov, aspect, near, far);

    private static Vector4 Clip(Vector3 world, in Matrix4x4 viewProjection) => Vector4.Transform(new Vector4(world, 1f), viewProjection);

    private static Vector3 Ndc(Vector3 world, in Matrix4x4 viewProjection)
    {
        // Dividing by w gives a meaningful position for points in front of the camera; behind it w
        // is negative and the signs flip.
        var c = Clip(world, viewProjection);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Theory]
    // Straight ahead lands in the middle; up, right and depth keep their sense on screen.
    [InlineData(0f, 2f, 0f, 0, 0)]
    [InlineData(0f, 3f, 0f, 0, 1)]
    [InlineData(0f, 1f, 0f, 0, -1)]
    [InlineData(1f, 2f, 0f, 1, 0)]
    [InlineData(-1f, 2f, 0f, -1, 0)]
    public void A_camera_looking_down_minus_z_sees_the_world_the_right_way_up(float x, float y, float z, int signX, int signY)
    {
        var ndc = Ndc(new Vector3(x, y, z), ViewProjection(Quaternion.Identity));
        // Rounding first turns float noise around zero into a true 0, for which Sign gives 0. The
        // point at y 3 is 1 up at distance 10, so its y is 1 / (10 * tan 30°), about 0.17, and the
        // sign is 1.
        Assert.Equal(signX, Math.Sign(MathF.Round(ndc.X, 5)));
        Assert.Equal(signY, Math.Sign(MathF.Round(ndc.Y, 5)));
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void Depth_runs_from_minus_one_at_the_near_plane_to_one_at_the_far_plane()
    {
        var vp = ViewProjection(Quaternion.Identity, near: 0.5f, far: 200f);
        // The camera looks down minus z, so the near plane lies at z 10 - 0.5 = 9.5 and the far
        // plane at 10 - 200 = -190.
        Assert.Equal(-1f, Ndc(Eye - new Vector3(0, 0, 0.5f), vp).Z, 4);
        Assert.Equal(1f, Ndc(Eye - new Vector3(0, 0, 200f), vp).Z, 4);
        Assert.True(Clip(Eye + new Vector3(0, 0, 5f), vp).W < 0f, "a point behind the camera must have negative w");
    }

    [Fact]
    public void A_turned_camera_centres_what_its_forward_points_at()
    {
        var target = new Vector3(-7, 0.5f, -3);
        var rotation = Transform.LookRotation(target - Eye, Vector3.UnitY);
        var ndc = Ndc(target, ViewProjection(rotation));
        Assert.Equal(0f, ndc.X, 4);
        Assert.Equal(0f, ndc.Y, 4);
    }

    [Theory]
    [InlineData(0f, 2f, 0f, true)]       // ahead
    [InlineData(0f, 2f, 20f, false)]     // behind
    [InlineData(0f, 2f, -200f, false)]   // past the far plane
    [InlineData(-60f, 2f, 0f, false)]    // far off to the left
    [InlineData(60f, 2f, 0f, false)]     // far off to the right
    [InlineData(0f, 40f, 0f, false)]     // above the view
    [InlineData(0f, 2f, 10.5f, true)]    // straddles the camera itself
    [InlineData(0f, 2f, -90.5f, true)]   // straddles the far plane (90 m ahead)
    public void The_frustum_keeps_boxes_in_view_and_drops_those_wholly_outside(float x, float y, float z, bool visible)
    {
        var frustum = new Frustum();
        frustum.Update(ViewProjection(Quaternion.Identity));
        var c = new Vector3(x, y, z);
        // The box reaches 1 from its centre on each axis. At z 10.5 it spans 9.5 to 11.5, around
        // the camera at 10; at -90.5 it spans -91.5 to -89.5, around the far plane at -90.
        Assert.Equal(visible, frustum.Intersects(c - Vector3.One, c + Vector3.One));
    }

    [Fact]
    public void World_bounds_follow_rotation_scale_and_position()
    {
        // Row-vector order again: scale, then turn, then move. The x range of -1 to 1 becomes -2
        // to 2 and turns onto z, while z's half metre turns onto x and is moved to 9.5 to 10.5.
        var model = Matrix4x4.CreateScale(2f, 1f, 1f) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(10, 0, 0);
        MathUtil.TransformBounds(new Vector3(-1, 0, -0.5f), new Vector3(1, 3, 0.5f), model, out var min, out var max);
        // 4 wide along x becomes 4 deep along z after a quarter turn.
        AssertNear(new Vector3(9.5f, 0, -2), min);
        AssertNear(new Vector3(10.5f, 3, 2), max);
    }

    [Fact]
    public void Matrices_handed_to_raylib_match_raylibs_own()
    {
        // Three different offsets, so swapped axes or a transposed matrix can't pass.
        AssertNear(Raymath.MatrixTranslate(1, 2, 3), ViewMath.ToRaylib(Matrix4x4.CreateTranslation(1, 2, 3)));
        // Raymath takes the vertical angle in radians, ViewMath in degrees.
        AssertNear(Raymath.MatrixPerspective(60 * MathF.PI / 180, 1.5, 0.1, 100), ViewMath.ToRaylib(ViewMath.Perspective(60, 1.5f, 0.1f, 100)));
        // Bottom 600 and top 0 put y 0 at the top edge, as in screen coordinates.
        AssertNear(Raymath.MatrixOrtho(0, 800, 600, 0, 0, 1), ViewMath.ToRaylib(ViewMath.Orthographic(0, 800, 600, 0, 0, 1)));

        var target = new Vector3(3, 0, -4);
        var rotation = Transform.LookRotation(target - Eye, Vector3.UnitY);
        // Raylib starts from a target and ViewMath from a rotation, so this also holds
        // LookRotation to raylib's idea of looking at a point.
        AssertNear(Raymath.MatrixLookAt(Eye, target, Vector3.UnitY), ViewMath.ToRaylib(ViewMath.View(Eye, rotation)));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    private static void AssertNear(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"[{r},{c}] expected {expected[r, c]}, got {actual[r, c]}\n{expected}\n{actual}");
    }
}
