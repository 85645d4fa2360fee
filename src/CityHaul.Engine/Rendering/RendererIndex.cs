using System.Numerics;

namespace CityHaul.Engine.Rendering;

/// <summary>
/// The live mesh renderers by where they are: a grid of square cells on the ground (x, z), each renderer in
/// every cell its world bounds overlap, so a view visits the renderers near it rather than the whole world.
/// Renderers too big for a few cells (ground, hills) are kept apart and always visited, and so are renderers
/// that have moved since they were filed (vehicles, doors): there are as many as there are vehicles, not as
/// the world is big, and keeping them out of the cells means no cell's list grows in a steady frame.
/// </summary>
/// <remarks>
/// Kept up to date without a walk over the world: a renderer joins when enabled and leaves when disabled or
/// destroyed; the first move of its transform (or of any parent) makes it a mover for good; a new mesh or a
/// change of its blob shadow marks it, and marked renderers are placed again at the start of the next
/// <see cref="Query"/>. A mesh whose vertices are
/// changed in place is placed again when it is next visited. Each cell keeps the union of its renderers' bounds
/// (with their blob shadows), so a cell outside the view holds nothing a per-renderer test would keep.
/// Main thread only; nothing allocates once the cells and lists have grown.
/// </remarks>
public sealed class RendererIndex
{
    /// <summary>Margin round every cell's bounds, so rounding never drops what a test on the renderer would keep.</summary>
    private const float Margin = 0.5f;

    private readonly float _cellSize;
    private readonly int _maxCells;
    private readonly Dictionary<(int X, int Z), Cell> _cells = [];
    // Room for a rush hour's cars and their wheels from the start: a car coming out of the pool mid-drive
    // joins the movers without growing the list.
    private readonly List<MeshRenderer> _large = new(64);
    private readonly List<MeshRenderer> _movers = new(512);
    private readonly List<MeshRenderer> _pending = new(512);
    private int _count;
    private int _stamp;

    private sealed class Cell
    {
        public readonly List<MeshRenderer> Items = new(4);
        public Vector3 Min = new(float.MaxValue);
        public Vector3 Max = new(float.MinValue);

        public void Grow(Vector3 min, Vector3 max)
        {
            Min = Vector3.Min(Min, min);
            Max = Vector3.Max(Max, max);
        }

        public void Recompute()
        {
            Min = new Vector3(float.MaxValue);
            Max = new Vector3(float.MinValue);
            foreach (var r in Items) Grow(r.IndexMin, r.IndexMax);
        }
    }

    /// <param name="cellSize">Side of a cell in metres.</param>
    /// <param name="maxCellsPerRenderer">A renderer overlapping more cells than this is always visited instead.</param>
    public RendererIndex(float cellSize = 64f, int maxCellsPerRenderer = 16)
    {
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "a cell needs a size");
        _cellSize = cellSize;
        _maxCells = Math.Max(maxCellsPerRenderer, 1);
    }

    /// <summary>Renderers in the index.</summary>
    public int Count => _count;

    /// <summary>Cells holding at least one renderer, and renderers always visited (for benchmarks and tests).</summary>
    public int CellCount => _cells.Count;
    public int LargeCount => _large.Count;
    public int MoverCount => _movers.Count;

    /// <summary>
    /// Makes the cells over a region ahead, so a renderer first switched on there in play (a checkpoint's
    /// beacon) files itself without making a cell.
    /// </summary>
    public void Reserve(Vector3 min, Vector3 max)
    {
        int x0 = CellOf(min.X), x1 = CellOf(max.X), z0 = CellOf(min.Z), z1 = CellOf(max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > _maxCells) return;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (!_cells.TryGetValue((x, z), out var cell)) _cells[(x, z)] = cell = new Cell();
    }

    internal void Add(MeshRenderer r)
    {
        if (r.InIndex) return;
        r.InIndex = true;
        _count++;
        r.Transform.AddWatcher(r);
        Place(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (!r.InIndex) return;
        r.InIndex = false;
        _count--;
        r.Transform.RemoveWatcher(r);
        Unplace(r);
        // A pending entry stays in the list until the next query, which skips it.
    }

    /// <summary>The renderer's bounds may have changed (<paramref name="transformMoved"/>: it moved): see to it before the next query.</summary>
    internal void MarkMoved(MeshRenderer r, bool transformMoved)
    {
        if (!r.InIndex || r.IndexMoves) return;
        if (transformMoved)
        {
            // Out of the cells at once, queried or not, so a pooled car re-enabled elsewhere files nothing.
            Unplace(r);
            r.IndexMoves = true;
            _movers.Add(r);
            return;
        }
        if (r.IndexPending) return;
        r.IndexPending = true;
        _pending.Add(r);
    }

    /// <summary>
    /// Appends to <paramref name="results"/>, once each, every renderer whose world bounds may reach within
    /// <paramref name="radius"/> of <paramref name="center"/> on the ground (an infinite radius takes every cell)
    /// and, given <paramref name="planes"/> ((normal, d), inside where normal·p + d >= 0), lie in a cell not
    /// wholly outside one of them. Every renderer a per-renderer test against the same distance and planes would
    /// keep is in the results; callers still make that test.
    /// </summary>
    public void Query(Vector3 center, float radius, ReadOnlySpan<Vector4> planes, List<MeshRenderer> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        Refresh();
        int stamp = ++_stamp;
        for (int i = 0; i < _large.Count; i++)
        {
            _large[i].IndexStamp = stamp;
            results.Add(_large[i]);
        }
        for (int i = 0; i < _movers.Count; i++)
        {
            _movers[i].IndexStamp = stamp;
            results.Add(_movers[i]);
        }
        if (_cells.Count == 0) return;

        float cells = float.IsFinite(radius) ? MathF.Ceiling(2f * radius / _cellSize) + 1f : float.PositiveInfinity;
        if (cells * cells >= _cells.Count)
        {
            // The square round the view covers more cells than exist: walk the cells that do.
            foreach (var (key, cell) in _cells)
                if (InSquare(key, center, radius)) Visit(cell, planes, stamp, results);
            return;
        }
        int x0 = CellOf(center.X - radius), x1 = CellOf(center.X + radius);
        int z0 = CellOf(center.Z - radius), z1 = CellOf(center.Z + radius);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (_cells.TryGetValue((x, z), out var cell)) Visit(cell, planes, stamp, results);
    }

    private bool InSquare((int X, int Z) key, Vector3 center, float radius) =>
        !float.IsFinite(radius)
        || (key.X >= CellOf(center.X - radius) && key.X <= CellOf(center.X + radius)
            && key.Z >= CellOf(center.Z - radius) && key.Z <= CellOf(center.Z + radius));

    private void Visit(Cell cell, ReadOnlySpan<Vector4> planes, int stamp, List<MeshRenderer> results)
    {
        if (cell.Items.Count == 0 || !InPlanes(cell.Min - new Vector3(Margin), cell.Max + new Vector3(Margin), planes)) return;
        var items = cell.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var r = items[i];
            if (r.IndexStamp == stamp) continue;
            r.IndexStamp = stamp;
            // Vertices changed in place: placed again from the next query on.
            if (r.Mesh is { } mesh && mesh.Version != r.IndexMeshVersion) MarkMoved(r, transformMoved: false);
            results.Add(r);
        }
    }

    private static bool InPlanes(Vector3 min, Vector3 max, ReadOnlySpan<Vector4> planes)
    {
        var c = (min + max) * 0.5f;
        var e = (max - min) * 0.5f;
        foreach (var p in planes)
        {
            float dist = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            float reach = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (dist + reach < 0f) return false;
        }
        return true;
    }

    private void Refresh()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var r = _pending[i];
            r.IndexPending = false;
            if (!r.InIndex || r.IndexMoves) continue;
            Bounds(r, out var min, out var max);
            if (r.IndexLarge == IsLarge(min, max) && SameCells(r, min, max))
            {
                // Same cells: only their bounds may grow (shrinking waits for a renderer to leave).
                r.IndexMin = min;
                r.IndexMax = max;
                r.IndexMeshVersion = r.Mesh?.Version ?? 0;
                if (!r.IndexLarge) ForCells(r, static (cell, rr) => cell.Grow(rr.IndexMin, rr.IndexMax));
                continue;
            }
            Unplace(r);
            Place(r);
        }
        _pending.Clear();
    }

    private void Place(MeshRenderer r)
    {
        if (r.IndexMoves)
        {
            _movers.Add(r);
            return;
        }
        Bounds(r, out var min, out var max);
        r.IndexMin = min;
        r.IndexMax = max;
        r.IndexMeshVersion = r.Mesh?.Version ?? 0;
        r.IndexLarge = IsLarge(min, max);
        if (r.IndexLarge)
        {
            _large.Add(r);
            return;
        }
        r.IndexX0 = CellOf(min.X); r.IndexX1 = CellOf(max.X);
        r.IndexZ0 = CellOf(min.Z); r.IndexZ1 = CellOf(max.Z);
        for (int x = r.IndexX0; x <= r.IndexX1; x++)
            for (int z = r.IndexZ0; z <= r.IndexZ1; z++)
            {
                if (!_cells.TryGetValue((x, z), out var cell)) _cells[(x, z)] = cell = new Cell();
                cell.Items.Add(r);
                cell.Grow(min, max);
            }
    }

    private void Unplace(MeshRenderer r)
    {
        if (r.IndexMoves)
        {
            _movers.Remove(r);
            return;
        }
        if (r.IndexLarge)
        {
            _large.Remove(r);
            return;
        }
        ForCells(r, static (cell, rr) =>
        {
            cell.Items.Remove(rr);
            cell.Recompute();
        });
    }

    private void ForCells(MeshRenderer r, Action<Cell, MeshRenderer> action)
    {
        for (int x = r.IndexX0; x <= r.IndexX1; x++)
            for (int z = r.IndexZ0; z <= r.IndexZ1; z++)
                if (_cells.TryGetValue((x, z), out var cell)) action(cell, r);
    }

    private bool SameCells(MeshRenderer r, Vector3 min, Vector3 max) =>
        r.IndexLarge || (CellOf(min.X) == r.IndexX0 && CellOf(max.X) == r.IndexX1 && CellOf(min.Z) == r.IndexZ0 && CellOf(max.Z) == r.IndexZ1);

    private bool IsLarge(Vector3 min, Vector3 max)
    {
        if (!float.IsFinite(min.X) || !float.IsFinite(max.X) || !float.IsFinite(min.Z) || !float.IsFinite(max.Z)) return true;
        long nx = (long)CellOf(max.X) - CellOf(min.X) + 1, nz = (long)CellOf(max.Z) - CellOf(min.Z) + 1;
        return nx * nz > _maxCells;
    }

    private int CellOf(float v) => (int)Math.Clamp(MathF.Floor(v / _cellSize), int.MinValue / 2, int.MaxValue / 2);

    /// <summary>World bounds of the mesh as the renderer culls them, widened to the blob shadow's reach.</summary>
    internal static void Bounds(MeshRenderer r, out Vector3 min, out Vector3 max)
    {
        var model = r.Transform.LocalToWorld;
        if (r.Mesh is { } mesh) MathUtil.TransformBounds(mesh.BoundsMin, mesh.BoundsMax, model, out min, out max);
        else min = max = model.Translation;
        if (!r.BlobShadow) return;
        // The shadow lies on the ground below, fading out by six radii of height.
        float scale = MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(), new Vector3(model.M31, model.M32, model.M33).Length());
        float radius = MathF.Abs(r.BlobShadowRadius * scale);
        var p = model.Translation;
        min = Vector3.Min(min, p - new Vector3(radius, radius * 6f + 1f, radius));
        max = Vector3.Max(max, p + new Vector3(radius, 0f, radius));
    }
}
