/*
 * Builds a small static street scene: crossing roads, 36 box buildings in four quadrants, and
 * scattered trees. Build gathers the shapes of each group in one MeshBuilder, with colours given
 * per shape, and Add puts each finished mesh on an object of its own. One seeded random generator
 * feeds buildings first and trees after, so the order of its draws decides the layout.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Rendering;

namespace CityHaul.Game.Worlds;

/// <summary>A few lit city blocks on a ground plane, built in code.</summary>
public static class CityBlockPreview
{
    public static void Build(Runtime rt, int seed = 7)
    {
        // An extra or reordered draw shifts every later size, colour and tree position for the
        // same seed.
        var rng = new Random(seed);
        var ground = new MeshBuilder();
        ground.Plane(Vector3.Zero, 400f, 400f, new Color(0.36f, 0.52f, 0.30f));
        // Two crossing roads with a centre line.
        ground.Plane(new Vector3(0, 0.02f, 0), 400f, 12f, new Color(0.22f, 0.22f, 0.24f));
        ground.Plane(new Vector3(0, 0.02f, 0), 12f, 400f, new Color(0.22f, 0.22f, 0.24f));
        // Dashes 4 long every 8 leave equal gaps; at 0.04 they lie above the road at 0.02 and the
        // ground at 0, so the layers don't coincide.
        for (int i = -190; i < 190; i += 8)
        {
            ground.Plane(new Vector3(i, 0.04f, 0), 4f, 0.3f, new Color(0.95f, 0.85f, 0.3f));
            ground.Plane(new Vector3(0, 0.04f, i), 0.3f, 4f, new Color(0.95f, 0.85f, 0.3f));
        }
        Add(rt, "Ground", ground.Build("ground"), new Material(Color.White, "ground"));

        Color[] walls =
        [
            new(0.85f, 0.78f, 0.66f), new(0.62f, 0.66f, 0.74f), new(0.78f, 0.52f, 0.42f),
            new(0.9f, 0.9f, 0.86f), new(0.52f, 0.6f, 0.56f),
        ];
        var blocks = new MeshBuilder();
        var glass = new Color(0.32f, 0.45f, 0.6f);
        for (int qx = -1; qx <= 1; qx += 2)
            for (int qz = -1; qz <= 1; qz += 2)
                for (int i = 0; i < 3; i++)
                    for (int j = 0; j < 3; j++)
                    {
                        float w = 9f + (float)rng.NextDouble() * 4f;
                        float h = 8f + (float)rng.NextDouble() * 30f;
                        // Centres fall at 16, 32 and 48 from each axis; with widths under 13,
                        // walls stay at least 9.5 out, clear of the road's edge at 6.
                        var c = new Vector3(qx * (16f + i * 16f), h / 2f, qz * (16f + j * 16f));
                        var wall = walls[rng.Next(walls.Length)];
                        blocks.Box(c, new Vector3(w, h, w), wall, top: wall * 0.8f);
                        // Window bands on the four sides.
                        for (float y = 3f; y < h - 1f; y += 3.2f)
                        {
                            // y is measured from the ground, so h / 2 is taken off to make it
                            // relative to the box centre. The extra 0.1 makes the glass stand 0.05
                            // proud of each wall.
                            blocks.Box(c + new Vector3(0, y - h / 2f, 0), new Vector3(w + 0.1f, 1.2f, w * 0.8f), glass);
                            blocks.Box(c + new Vector3(0, y - h / 2f, 0), new Vector3(w * 0.8f, 1.2f, w + 0.1f), glass);
                        }
                    }
        Add(rt, "Buildings", blocks.Build("buildings"), new Material(Color.White, "buildings") { Specular = 0.2f });

        var trees = new MeshBuilder();
        for (int i = 0; i < 24; i++)
        {
            var p = new Vector3((float)(rng.NextDouble() * 2 - 1) * 120f, 0, (float)(rng.NextDouble() * 2 - 1) * 120f);
            // Skipping keeps trees off the roads, so fewer than 24 may appear.
            if (MathF.Abs(p.X) < 10 || MathF.Abs(p.Z) < 10) continue;
            trees.Cylinder(p + new Vector3(0, 1.2f, 0), Vector3.UnitY, 0.25f, 2.4f, 6, new Color(0.4f, 0.27f, 0.16f));
            trees.Sphere(p + new Vector3(0, 3.4f, 0), 1.8f, 5, 7, new Color(0.2f, 0.48f, 0.2f));
        }
        Add(rt, "Trees", trees.Build("trees"), new Material(Color.White, "trees"));
    }

    private static void Add(Runtime rt, string name, Mesh mesh, Material material)
    {
        var go = rt.CreateObject(name);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
    }
}
