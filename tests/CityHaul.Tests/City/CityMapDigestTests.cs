/*
 * Guards the default city against unintended change by writing its content into one long text and
 * hashing that with SHA-256. Digest walks the object tree from the map's root, then adds
 * landmarks, bays, checkpoints, spawn points, lots, parks and buildings. One test compares the
 * result with the stored constant; the other moves a single vertex to prove that the digest
 * reacts. The order in which things are written is part of the result, so reordering children,
 * components or lists changes it too.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Rendering;
using CityHaul.Game.Worlds.City;

namespace CityHaul.Tests.City;

/// <summary>
/// The built city, reduced to one digest of everything a player meets: every object's place, every mesh's
/// vertices and colours, every collider, every landmark, lot, park and building. A change to how the map is
/// written down (a block's coordinates moved into data) must leave it unchanged.
/// </summary>
public sealed class CityMapDigestTests(CityFixture city) : IClassFixture<CityFixture>
{
    /// <summary>The digest of the default city; change it only together with a change meant to move the map.</summary>
    private const string DefaultCity = "5F3549B8EBCFF0B99B05F76069A449EF7012D2E49592E5E1A73A859A54C96BFF";

    [Fact]
    public void The_default_city_is_built_exactly_as_before()
    {
        string digest = Digest(city.Map);
        // The message carries the new digest, ready to be copied into the constant when the map
        // was meant to change.
        Assert.True(digest == DefaultCity, "the city map changed; its digest is now " + digest);
    }

    /// <summary>
    /// Builds a city of its own, because it alters a mesh and the fixture's city is shared with the
    /// other test.
    /// </summary>
    [Fact]
    public void The_digest_sees_a_single_moved_vertex()
    {
        using var rt = new Runtime();
        var map = CityMapBuilder.Build(rt);
        string before = Digest(map);
        var renderers = new List<MeshRenderer>();
        map.Root.GetComponentsInChildren(renderers, includeInactive: true);
        var mesh = renderers.First(r => r.Mesh is { Positions.Length: > 0 }).Mesh!;
        // The change is made on a copy and handed over through Set, and it is just 1 mm, so the
        // digest has to work on exact values rather than rounded ones.
        var moved = (Vector3[])mesh.Positions.Clone();
        moved[0].X += 0.001f;
        mesh.Set(moved, mesh.Normals, mesh.Indices, mesh.Colors, mesh.UVs);
        Assert.NotEqual(before, Digest(map));
    }

    internal static string Digest(CityMap map)
    {
        var sb = new StringBuilder();
        // Writes the float's exact bits as eight hex digits, so 1 becomes 3f800000. This avoids
        // rounding and the number format of the machine's culture, but it also tells 0 from -0.
        void F(float v) => sb.Append(BitConverter.SingleToInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture)).Append(' ');
        void V(Vector3 v) { F(v.X); F(v.Y); F(v.Z); }
        void Rect(AreaRect r) { F(r.MinX); F(r.MinZ); F(r.MaxX); F(r.MaxZ); }

        // Writes an object before its children and goes depth first. Position and rotation are
        // read in world space, so moving a parent changes the text of its whole subtree.
        void Walk(GameObject go)
        {
            sb.Append(go.Name).Append(go.ActiveSelf ? '+' : '-');
            V(go.Transform.Position);
            var q = go.Transform.Rotation;
            F(q.X); F(q.Y); F(q.Z); F(q.W);
            V(go.Transform.LocalScale);
            foreach (var c in go.Components)
            {
                // The type name goes in for each component, so adding or removing one shows even
                // when no case below writes its details.
                sb.Append(c.GetType().Name).Append(' ');
                switch (c)
                {
                    // Matches just those renderers that have a mesh. Positions, normals, colours
                    // and indices go in; UVs and far meshes are left out, so a change to those
                    // alone keeps the digest.
                    case MeshRenderer { Mesh: { } m } r:
                        sb.Append(r.Material?.Name).Append(' ');
                        foreach (var p in m.Positions) V(p);
                        foreach (var n in m.Normals) V(n);
                        foreach (var col in m.Colors) { F(col.R); F(col.G); F(col.B); F(col.A); }
                        foreach (var i in m.Indices) sb.Append(i).Append(',');
                        break;
                    case BoxCollider b: V(b.Center); V(b.Size); sb.Append(b.IsTrigger); break;
                    case SphereCollider s: V(s.Center); F(s.Radius); break;
                    case CapsuleCollider k: V(k.Center); F(k.Radius); F(k.Height); break;
                    // A mesh collider enters by its triangle count, not by its vertices.
                    case MeshCollider mc: sb.Append(mc.TriangleCount); break;
                }
            }
            sb.Append('\n');
            for (int i = 0; i < go.Transform.ChildCount; i++) Walk(go.Transform.GetChild(i).GameObject);
        }

        Walk(map.Root);
        // Points are looked up by name, so they are sorted ordinally to keep the text independent
        // of the collection's own order. The lists that follow are written in the order they are
        // held.
        foreach (var (name, p) in map.Landmarks.Points.OrderBy(p => p.Key, StringComparer.Ordinal)) { sb.Append(name); V(p.Position); F(p.Heading); }
        foreach (var b in map.Landmarks.ParkingBays) { V(b.Position); F(b.Heading); }
        foreach (var c in map.Landmarks.Checkpoints) V(c.Position);
        foreach (var s in map.VehicleSpawnPoints) { V(s.Position); F(s.Heading); }
        foreach (var l in map.Lots) { sb.Append(l.Name); Rect(l.Rect); }
        foreach (var p in map.Parks) Rect(p);
        foreach (var b in map.Buildings) { sb.Append(b.Name); Rect(b.Footprint); F(b.Height); }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }
}
