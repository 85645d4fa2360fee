using System.Numerics;
using CityHaul.Desktop.Rendering;

namespace CityHaul.Tests.Desktop;

/// <summary>The sun's disc is drawn on a small quad around where the sun is on screen; the quad must hold all of it.</summary>
public sealed class SunDiscTests
{
    private static readonly Vector2 TanHalfFov = new(MathF.Tan(0.5236f) * 16f / 9f, MathF.Tan(0.5236f)); // 60 degrees high, 16:9

    // The disc's rim, where the sun program's smoothstep begins.
    private static readonly float RimAngle = MathF.Acos(0.9993f);

    private static Vector3 Direction(float yawDegrees, float pitchDegrees)
    {
        float yaw = yawDegrees * MathF.PI / 180f, pitch = pitchDegrees * MathF.PI / 180f;
        return Vector3.Normalize(new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), -MathF.Cos(yaw) * MathF.Cos(pitch)));
    }

    private static Vector2 Project(Vector3 d) =>
        new(Vector3.Dot(d, Vector3.UnitX) / Vector3.Dot(d, -Vector3.UnitZ) / TanHalfFov.X, Vector3.Dot(d, Vector3.UnitY) / Vector3.Dot(d, -Vector3.UnitZ) / TanHalfFov.Y);

    private static bool OnScreen(Vector3 toSun, out Vector2 screen, out Vector2 extent) =>
        SceneRenderer.SunOnScreen(toSun, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, TanHalfFov, out screen, out extent);

    [Theory]
    // Ahead, up and right, near each edge of the view.
    [InlineData(0f, 0f)]
    [InlineData(20f, 12f)]
    [InlineData(-44f, -5f)]
    [InlineData(40f, 20f)]
    [InlineData(0f, 29.5f)]
    public void Every_point_of_the_disc_s_rim_lies_inside_the_quad(float yaw, float pitch)
    {
        var toSun = Direction(yaw, pitch);
        Assert.True(OnScreen(toSun, out var screen, out var extent));
        Assert.Equal(Project(toSun).X, screen.X, 4);
        Assert.Equal(Project(toSun).Y, screen.Y, 4);

        // Rim points all round the sun, a hair outside the rim.
        var side = Vector3.Normalize(Vector3.Cross(toSun, MathF.Abs(toSun.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
        var other = Vector3.Cross(toSun, side);
        float tan = MathF.Tan(RimAngle * 1.02f);
        for (int i = 0; i < 32; i++)
        {
            float a = i * MathF.PI / 16f;
            var rim = Project(Vector3.Normalize(toSun + tan * (MathF.Cos(a) * side + MathF.Sin(a) * other)));
            Assert.InRange(rim.X, screen.X - extent.X, screen.X + extent.X);
            Assert.InRange(rim.Y, screen.Y - extent.Y, screen.Y + extent.Y);
        }
        // Small: a few dozen pixels, not a full-screen pass.
        Assert.InRange(extent.Y, 0.01f, 0.3f);
    }

    [Theory]
    [InlineData(180f, 10f)] // behind the camera
    [InlineData(75f, 10f)]  // well off to the right
    [InlineData(0f, 60f)]   // high above the top of the view
    [InlineData(0f, -60f)]  // below the bottom
    public void A_sun_out_of_view_draws_no_disc(float yaw, float pitch)
    {
        Assert.False(OnScreen(Direction(yaw, pitch), out _, out _));
    }
}
