/*
 * Moves its object around a horizontal circle at a fixed height above a centre point, turning it
 * to face just above that point.
 */
using System.Numerics;
using CityHaul.Engine;

namespace CityHaul.Game.Worlds;

/// <summary>Circles a point slowly, looking at it: the city's idle view.</summary>
public sealed class OrbitCamera : Component
{
    public Vector3 center;
    public float radius = 60f;
    public float height = 28f;
    public float degreesPerSecond = 6f;
    public float angle = 35f;

    protected override void LateUpdate()
    {
        // Scaling by frame time keeps the speed steady: at 6 degrees per second, a circle takes 60
        // seconds.
        angle += degreesPerSecond * Time.DeltaTime;
        float a = angle * MathUtil.Deg2Rad;
        Transform.Position = center + new Vector3(MathF.Cos(a) * radius, height, MathF.Sin(a) * radius);
        Transform.LookAt(center + new Vector3(0, 4, 0));
    }
}
