using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Rendering;

namespace CityHaul.Desktop.Rendering;

/// <summary>
/// What one frame draws of the renderers it is shown, worked out without the GPU. <see cref="Begin"/> takes the
/// view, <see cref="Add"/> each renderer worth a look, <see cref="Finish"/> puts the result in order:
/// <list type="bullet">
/// <item>a renderer is left out past the end of the fog, outside the view, or past its cull distance (scaled by
/// the quality's detail scale); past its far distance (scaled the same way) it shows its far mesh if it has one;</item>
/// <item>opaque surfaces come in rising draw order, nearest first within one; with instancing on, surfaces of
/// one mesh, material and draw order form one run where the nearest of them stands (a run of one is a plain
/// draw); transparent surfaces come farthest first and are never grouped, so they blend in order;</item>
/// <item>blob shadows are listed for every renderer that casts one, whether or not its mesh is in view.</item>
/// </list>
/// Nothing allocates once the arrays have grown; <see cref="Clear"/> drops the references after drawing.
/// </summary>
internal sealed class DrawList
{
    private const float TransparentBelowAlpha = 0.999f;

    private static readonly Comparison<Surface> BackToFront = static (a, b) => b.DistanceSq.CompareTo(a.DistanceSq);
    private static readonly Comparison<Surface> FrontToBack = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.DistanceSq.CompareTo(b.DistanceSq);

    /// <summary>One renderer's draw: the mesh chosen for its distance and where it is.</summary>
    public struct Surface
    {
        public MeshRenderer Renderer;
        public Mesh Mesh;
        public Material Material;
        public Matrix4x4 Model;
        public int Order;
        public float DistanceSq;
    }

    /// <summary>Consecutive opaque surfaces drawn together: one mesh, one material.</summary>
    public readonly record struct Run(int Start, int Count);

    public struct Blob
    {
        public Vector3 Position;
        public float Radius;
    }

    private Surface[] _opaque = new Surface[256];
    private Surface[] _grouped = new Surface[256];
    private Surface[] _transparent = new Surface[64];
    private Run[] _runs = new Run[256];
    private Blob[] _blobs = new Blob[64];
    private int _opaqueCount, _transparentCount, _runCount, _blobCount;
    private bool _useGrouped;
    private readonly Dictionary<(Mesh, Material, int), int> _runOf = [];
    private int[] _runSizes = new int[64];

    private Vector3 _camera;
    private Frustum? _frustum;
    private float _detailScale = 1f;
    private float _fogEndSq = float.PositiveInfinity;
    private bool _shadows;

    public int Culled { get; private set; }

    /// <summary>Opaque surfaces in drawing order (runs are consecutive).</summary>
    public ReadOnlySpan<Surface> Opaque => (_useGrouped ? _grouped : _opaque).AsSpan(0, _opaqueCount);

    /// <summary>The opaque surfaces cut into runs, in drawing order.</summary>
    public ReadOnlySpan<Run> Runs => _runs.AsSpan(0, _runCount);

    /// <summary>Transparent surfaces, farthest first.</summary>
    public ReadOnlySpan<Surface> Transparent => _transparent.AsSpan(0, _transparentCount);

    public ReadOnlySpan<Blob> Blobs => _blobs.AsSpan(0, _blobCount);

    /// <summary>Starts a frame seen from <paramref name="camera"/>; <paramref name="fogEnd"/> 0 or less means no fog limit.</summary>
    public void Begin(Vector3 camera, Frustum frustum, float detailScale, float fogEnd, bool shadows)
    {
        Clear();
        _camera = camera;
        _frustum = frustum;
        _detailScale = detailScale;
        _fogEndSq = fogEnd > 0f ? fogEnd * fogEnd : float.PositiveInfinity;
        _shadows = shadows;
        Culled = 0;
    }

    /// <summary>Whether a renderer whose bounds' nearest point is <paramref name="nearestSq"/> away (squared) shows its far mesh.</summary>
    public static bool ShowsFar(MeshRenderer r, float nearestSq, float detailScale)
    {
        if (r.FarMesh is null || r.FarDistance <= 0f) return false;
        float d = r.FarDistance * detailScale;
        return nearestSq > d * d;
    }

    /// <summary>Looks at one renderer: lists its blob shadow, then its surface unless it is culled.</summary>
    public void Add(MeshRenderer r)
    {
        var mesh = r.Mesh;
        var material = r.Material;
        if (mesh is null || material is null || !r.IsActiveAndEnabled) return;
        var model = r.Transform.LocalToWorld;

        if (r.BlobShadow && _shadows)
        {
            if (_blobCount == _blobs.Length) Array.Resize(ref _blobs, _blobs.Length * 2);
            float scale = MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(), new Vector3(model.M31, model.M32, model.M33).Length());
            _blobs[_blobCount++] = new Blob { Position = model.Translation, Radius = r.BlobShadowRadius * scale };
        }

        MathUtil.TransformBounds(mesh.BoundsMin, mesh.BoundsMax, model, out var min, out var max);
        float nearestSq = Vector3.DistanceSquared(Vector3.Clamp(_camera, min, max), _camera);
        float cull = r.CullDistance * _detailScale;
        // Past the end of the fog a surface is the fog's colour, as the sky is there: nothing to draw.
        if (nearestSq > _fogEndSq || (_frustum is not null && !_frustum.Intersects(min, max)) || (cull > 0f && nearestSq > cull * cull))
        {
            Culled++;
            return;
        }
        if (ShowsFar(r, nearestSq, _detailScale)) mesh = r.FarMesh!;

        if (material.Color.A < TransparentBelowAlpha)
        {
            if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
            _transparent[_transparentCount++] = new Surface
            {
                Renderer = r, Mesh = mesh, Material = material, Model = model, Order = r.DrawOrder,
                DistanceSq = Vector3.DistanceSquared((min + max) * 0.5f, _camera),
            };
            return;
        }
        if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
        _opaque[_opaqueCount++] = new Surface { Renderer = r, Mesh = mesh, Material = material, Model = model, Order = r.DrawOrder, DistanceSq = nearestSq };
    }

    /// <summary>Sorts what was added and cuts the opaque surfaces into runs (runs of one without <paramref name="instancing"/>).</summary>
    public void Finish(bool instancing)
    {
        _opaque.AsSpan(0, _opaqueCount).Sort(FrontToBack);
        _transparent.AsSpan(0, _transparentCount).Sort(BackToFront);
        _useGrouped = false;
        if (_runs.Length < _opaqueCount) Array.Resize(ref _runs, Math.Max(_opaqueCount, _runs.Length * 2));
        if (!instancing)
        {
            for (int i = 0; i < _opaqueCount; i++) _runs[i] = new Run(i, 1);
            _runCount = _opaqueCount;
            return;
        }

        // Each run sits where its nearest surface came in the sorted list; the rest of it join there.
        _runOf.Clear();
        _runCount = 0;
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var s = ref _opaque[i];
            var key = (s.Mesh, s.Material, s.Order);
            if (!_runOf.TryGetValue(key, out int run))
            {
                run = _runCount++;
                _runOf[key] = run;
                if (run == _runSizes.Length) Array.Resize(ref _runSizes, _runSizes.Length * 2);
                _runSizes[run] = 0;
            }
            _runSizes[run]++;
        }
        int start = 0;
        for (int k = 0; k < _runCount; k++)
        {
            _runs[k] = new Run(start, 0);
            start += _runSizes[k];
        }
        if (_grouped.Length < _opaqueCount) Array.Resize(ref _grouped, _opaque.Length);
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var s = ref _opaque[i];
            int k = _runOf[(s.Mesh, s.Material, s.Order)];
            var r = _runs[k];
            _grouped[r.Start + r.Count] = s;
            _runs[k] = r with { Count = r.Count + 1 };
        }
        _runOf.Clear();
        _useGrouped = true;
    }

    /// <summary>Drops every reference, so destroyed objects are not kept alive by the last frame.</summary>
    public void Clear()
    {
        Array.Clear(_opaque, 0, _opaqueCount);
        if (_useGrouped) Array.Clear(_grouped, 0, _opaqueCount);
        Array.Clear(_transparent, 0, _transparentCount);
        _opaqueCount = _transparentCount = _runCount = _blobCount = 0;
        _useGrouped = false;
        _frustum = null;
    }
}
