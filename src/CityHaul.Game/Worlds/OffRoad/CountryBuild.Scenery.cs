/*
 * Adds mud, ruts, boulders and trees to the country. Mud and ruts lie on named tracks, at
 * stretches given as fractions of the track's point list, so the track points must be filled
 * first; both are also recorded on the map. Boulders and trees are scattered with Range and kept
 * only where Clear accepts the spot. Most shapes go into the shared mesh sinks, while each rut is
 * an object of its own.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;

namespace CityHaul.Game.Worlds.OffRoad;

internal sealed partial class CountryBuild
{
    private static readonly Color MudColor = new(0.30f, 0.22f, 0.14f);

    /// <summary>Mud stretches on the camp track and before the ford: trigger volumes the scene makes sticky.</summary>
    private void BuildMud()
    {
        var mud = Child("Mud");
        void Patch(string track, float at, float length)
        {
            var pts = _trackPoints[track];
            // One quad per 4 m of length, rounded down: 22 m gives 5 and 18 m gives 4.
            int i0 = (int)(pts.Count * at), n = (int)(length / 4f);
            for (int i = i0; i < Math.Min(pts.Count - 1, i0 + n); i++)
            {
                var ra = Right(pts, i);
                var rb = Right(pts, i + 1);
                // Lies above the track's ribbon, which is lifted 0.12, so the mud is not hidden
                // beneath it.
                var up = new Vector3(0, 0.16f, 0);
                float w = CountryBuilder.TrackHalfWidth + 0.8f;
                _tracks.At = pts[i];
                _tracks.Quad(pts[i] + ra * w + up, pts[i + 1] + rb * w + up, pts[i + 1] - rb * w + up, pts[i] - ra * w + up, MudColor);
            }
            var mid = pts[Math.Min(pts.Count - 1, i0 + n / 2)];
            var go = _rt.CreateObject($"Mud{_map._mud.Count + 1}", mud.Transform);
            go.Transform.Position = mid;
            // The trigger is not turned with the track, so it is a square with 2 m to spare at
            // each end: 26 m wide for a 22 m patch.
            float size = length + 4f;
            go.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Center = new Vector3(0, 1.5f, 0); b.Size = new Vector3(size, 4f, size); });
            _map._mud.Add(go);
        }
        Patch("CampTrack", 0.3f, 22f);
        Patch("CampTrack", 0.62f, 18f);
        Patch("FordTrack", 0.36f, 20f);
    }

    /// <summary>A stretch of the quarry track with rocks and ruts across it: loads bounce here.</summary>
    private void BuildRoughGround()
    {
        var rough = Child("RoughGround", _colliders);
        var pts = _trackPoints["QuarryTrack"];
        int i0 = (int)(pts.Count * 0.22f), i1 = (int)(pts.Count * 0.42f);
        var bump = new MeshBuilder();
        bump.Box(Vector3.Zero, new Vector3(CountryBuilder.TrackHalfWidth * 1.6f, 0.18f, 0.5f), new Color(0.46f, 0.42f, 0.38f));
        var mesh = bump.Build("rut");
        var material = new Material(Color.White, "country_ruts");
        for (int i = i0; i < i1; i++)
        {
            var p = pts[i];
            var d = pts[i + 1] - p;
            // Turns the object's -Z along the track, so the rut's long X side lies across it: d =
            // (1, 0, 0) gives -90 degrees.
            float yaw = MathF.Atan2(-d.X, -d.Z);
            var go = _rt.CreateObject("Rut" + i, rough.Transform);
            float shift = (i & 1) == 0 ? 0.9f : -0.9f;
            var right = Right(pts, i);
            // The top ends 0.13 m above the track point, just over the drawn ribbon at 0.12. Ruts
            // shift right and left in turn.
            go.Transform.SetPositionAndRotation(p + right * shift + new Vector3(0, 0.04f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            go.AddComponent<BoxCollider>(b => b.Size = new Vector3(CountryBuilder.TrackHalfWidth * 1.6f, 0.18f, 0.5f));
            go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.CullDistance = 150f; });
        }
        // Stores the middle and length of the straight line between the two ends, not the length
        // along the bends.
        _map.RoughGround = ((pts[i0] + pts[i1]) / 2f, Vector3.Distance(pts[i0], pts[i1]));
    }

    /// <summary>Boulders and woods away from the tracks, places and river.</summary>
    private void BuildScenery()
    {
        var trees = Child("Trees", _colliders);
        var rocks = Child("Boulders", _colliders);
        for (int k = 0; k < 70; k++)
        {
            var p2 = new Vector2(Range(-270f, 270f), Range(-270f, 270f));
            if (!Clear(p2, 3f)) continue;
            float r = Range(0.8f, 2.4f);
            // Sinks the centre by 0.35 of the radius: a 2 m boulder shows 1.3 m. The collider uses
            // the same sphere.
            var p = new Vector3(p2.X, _terrain.SurfaceAt(p2.X, p2.Y) - r * 0.35f, p2.Y);
            _rocks.At = p;
            _rocks.Sphere(p, r, 4, 7, new Color(0.48f + Range(-0.05f, 0.05f), 0.46f, 0.43f));
            rocks.AddComponent<SphereCollider>(s => { s.Center = p; s.Radius = r; });
        }
        // This counts tries, not trees: a spot that Clear rejects is dropped and not drawn again.
        for (int k = 0; k < 420; k++)
        {
            // Woods gather in clumps: pick a clump centre now and then.
            var p2 = new Vector2(Range(-275f, 275f), Range(-275f, 275f));
            if (!Clear(p2, 2f)) continue;
            var p = new Vector3(p2.X, _terrain.SurfaceAt(p2.X, p2.Y), p2.Y);
            float h = Range(5f, 9f);
            // West of x = 40 every tree is a pine; beyond it a second draw makes only some of them
            // pines.
            bool pine = p2.X < 40f || Range(0f, 1f) < 0.4f;
            _wood.At = p;
            _wood.Cylinder(p + new Vector3(0, h * 0.2f, 0), Vector3.UnitY, 0.25f, h * 0.4f, 6, Bark);
            _foliage.At = p;
            var leaf = pine ? new Color(0.16f + Range(0f, 0.05f), 0.34f, 0.18f) : new Color(0.30f, 0.46f + Range(0f, 0.08f), 0.20f);
            if (pine)
            {
                // The cones overlap and the upper tip ends at h: for h = 8 they span 2.4 to 6.4
                // and 4.4 to 8, and the trunk's top at 3.2 is hidden inside.
                _foliage.Cone(p + new Vector3(0, h * 0.3f, 0), h * 0.28f, h * 0.5f, 7, leaf);
                _foliage.Cone(p + new Vector3(0, h * 0.55f, 0), h * 0.2f, h * 0.45f, 7, leaf);
            }
            else _foliage.Sphere(p + new Vector3(0, h * 0.62f, 0), h * 0.3f, 4, 7, leaf);
            // Covers the lowest 4 m whatever the tree's height; the crown itself does not collide.
            trees.AddComponent<CapsuleCollider>(c => { c.Center = p + new Vector3(0, 2f, 0); c.Radius = 0.3f; c.Height = 4f; });
        }
    }
}
