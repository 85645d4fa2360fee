using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Rendering;

namespace CityHaul.Packages.Traffic;

/// <summary>
/// The stock traffic car: a small hatchback in one of several paints, with wheels, glass and lights, as one
/// merged mesh (one draw per car). Front along -z, wheels on the ground at y = 0.
/// </summary>
public static class TrafficCarModel
{
    public const float Length = 4.3f;
    public const float Width = 1.8f;
    public const float Height = 1.5f;

    public static readonly Color[] Paints =
    [
        new(0.80f, 0.12f, 0.10f), // red
        new(0.12f, 0.30f, 0.70f), // blue
        new(0.92f, 0.92f, 0.90f), // white
        new(0.14f, 0.14f, 0.15f), // black
        new(0.95f, 0.75f, 0.10f), // taxi yellow
        new(0.20f, 0.55f, 0.25f), // green
        new(0.60f, 0.62f, 0.65f), // silver
        new(0.95f, 0.45f, 0.10f), // orange
    ];

    private static readonly Color Glass = new(0.16f, 0.22f, 0.30f);
    private static readonly Color Tyre = new(0.08f, 0.08f, 0.09f);
    private static readonly Color Rim = new(0.55f, 0.56f, 0.58f);
    private static readonly Color Trim = new(0.18f, 0.18f, 0.19f);
    private static readonly Color Headlight = new(1f, 0.97f, 0.82f);
    private static readonly Color Taillight = new(0.85f, 0.05f, 0.05f);

    /// <summary>Past this distance (scaled by the quality's detail distance) a car shows <see cref="BuildFar"/>.</summary>
    public const float FarDistance = 60f;

    public static Mesh Build(int variant) => Build(variant, wheelSides: 10);

    /// <summary>The same car for far views: its wheels have six sides, not ten (most of a car's vertices are in its wheels).</summary>
    public static Mesh BuildFar(int variant) => Build(variant, wheelSides: 6);

    private static Mesh Build(int variant, int wheelSides)
    {
        var paint = Paints[((variant % Paints.Length) + Paints.Length) % Paints.Length];
        var b = new MeshBuilder();
        float hl = Length / 2f;
        // Body, bumpers, cabin glass and roof.
        b.Box(new Vector3(0, 0.62f, 0), new Vector3(Width, 0.62f, Length - 0.2f), paint);
        b.Box(new Vector3(0, 0.42f, -hl + 0.1f), new Vector3(Width + 0.02f, 0.26f, 0.22f), Trim);
        b.Box(new Vector3(0, 0.42f, hl - 0.1f), new Vector3(Width + 0.02f, 0.26f, 0.22f), Trim);
        b.Box(new Vector3(0, 1.17f, 0.25f), new Vector3(Width - 0.16f, 0.5f, 2.2f), Glass);
        b.Box(new Vector3(0, 1.45f, 0.3f), new Vector3(Width - 0.26f, 0.08f, 1.9f), paint);
        // Lights.
        for (int side = -1; side <= 1; side += 2)
        {
            b.Box(new Vector3(side * 0.6f, 0.7f, -hl + 0.08f), new Vector3(0.38f, 0.16f, 0.06f), Headlight);
            b.Box(new Vector3(side * 0.62f, 0.74f, hl - 0.08f), new Vector3(0.34f, 0.14f, 0.06f), Taillight);
        }
        // Wheels.
        for (int side = -1; side <= 1; side += 2)
            for (int axle = -1; axle <= 1; axle += 2)
            {
                var c = new Vector3(side * (Width / 2f - 0.12f), 0.34f, axle * 1.35f);
                b.Cylinder(c, Vector3.UnitX, 0.34f, 0.26f, wheelSides, Tyre, Rim);
            }
        return b.Build(wheelSides == 10 ? $"traffic car {variant}" : $"traffic car {variant} far");
    }
}
