using System.Numerics;
using System.Runtime.InteropServices;
using CityHaul.Engine.Diagnostics;
using Raylib_cs;
using EngineMesh = CityHaul.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace CityHaul.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes, keyed by mesh id. A mesh is uploaded the first time it is drawn and
/// again when its version changes; copies nobody drew for a while are freed so meshes the game
/// dropped do not hold video memory until quit.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private struct Entry
    {
        public RlMesh Mesh;
        public int Version;
        public long LastUsedFrame;
        public bool Uploaded;
    }

    private readonly Dictionary<int, Entry> _entries = [];

    public int Count => _entries.Count;

    /// <summary>The GPU mesh for <paramref name="mesh"/>, uploading it if new or changed; false for an empty mesh.</summary>
    public bool TryGet(EngineMesh mesh, long frame, out RlMesh gpu)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, mesh.Id, out bool existed);
        if (!existed || entry.Version != mesh.Version)
        {
            if (entry.Uploaded) Raylib.UnloadMesh(entry.Mesh);
            entry.Uploaded = Upload(mesh, out entry.Mesh);
            entry.Version = mesh.Version;
        }
        entry.LastUsedFrame = frame;
        gpu = entry.Mesh;
        return entry.Uploaded;
    }

    /// <summary>Frees meshes not drawn in the last <paramref name="idleFrames"/> frames.</summary>
    public void EvictIdle(long frame, long idleFrames)
    {
        foreach (var pair in _entries)
        {
            if (frame - pair.Value.LastUsedFrame <= idleFrames) continue;
            if (pair.Value.Uploaded) Raylib.UnloadMesh(pair.Value.Mesh);
            _entries.Remove(pair.Key);
        }
    }

    public void Dispose()
    {
        foreach (var pair in _entries)
            if (pair.Value.Uploaded) Raylib.UnloadMesh(pair.Value.Mesh);
        _entries.Clear();
    }

    internal static bool Upload(EngineMesh source, out RlMesh mesh)
    {
        mesh = default;
        int n = source.Positions.Length;
        if (n == 0 || source.Indices.Length == 0) return false;
        if (n > ushort.MaxValue + 1)
        {
            Log.Warning($"Mesh '{source.Name}' has {n} vertices; 16-bit indices reach only 65536. Not drawn.");
            return false;
        }

        // raylib frees these with its own allocator in UnloadMesh, and DrawMesh needs the index copy to
        // know the mesh is indexed.
        mesh.VertexCount = n;
        mesh.TriangleCount = source.Indices.Length / 3;
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(source.Indices.Length * sizeof(ushort)));

        MemoryMarshal.Cast<Vector3, float>(source.Positions).CopyTo(new Span<float>(mesh.Vertices, n * 3));
        MemoryMarshal.Cast<Vector3, float>(source.Normals).CopyTo(new Span<float>(mesh.Normals, n * 3));
        if (source.UVs.Length == n) MemoryMarshal.Cast<Vector2, float>(source.UVs).CopyTo(new Span<float>(mesh.TexCoords, n * 2));
        var colors = new Span<byte>(mesh.Colors, n * 4);
        if (source.Colors.Length == n)
        {
            for (int i = 0; i < n; i++)
            {
                var c = source.Colors[i];
                colors[4 * i] = ToByte(c.R);
                colors[4 * i + 1] = ToByte(c.G);
                colors[4 * i + 2] = ToByte(c.B);
                colors[4 * i + 3] = ToByte(c.A);
            }
        }
        else colors.Fill(255);
        source.Indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, source.Indices.Length));

        Raylib.UploadMesh(ref mesh, false);
        return true;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
