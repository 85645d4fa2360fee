using System.Numerics;

namespace CityHaul.Packages.Minimap;

/// <summary>
/// One list of map shapes filed in square cells by the circle round each, so the minimap looks only at the
/// shapes near its window however big the map; what it hands back keeps the list's order (later shapes
/// draw over earlier ones). Rebuilt when the list changed; no allocation per look-up once grown.
/// </summary>
internal sealed class MapShapeGrid
{
    private const float CellSize = 64f;
    // A shape over more cells than this (a road the length of the map) is looked at every time instead.
    private const int MaxCells = 64;

    private readonly Dictionary<(int X, int Z), List<int>> _cells = [];
    private readonly List<int> _always = [];
    private int[] _seen = [];
    private int _stamp;
    private int _builtFor = -1;

    /// <summary>Files the shapes again when <paramref name="version"/> differs from the one last filed.</summary>
    public void Ensure(IReadOnlyList<MapShape> shapes, int version)
    {
        if (version == _builtFor) return;
        _builtFor = version;
        foreach (var list in _cells.Values) list.Clear();
        _always.Clear();
        if (_seen.Length < shapes.Count) _seen = new int[shapes.Count];
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var c = s.Center;
            float r = s.Reach;
            int x0 = CellOf(c.X - r), x1 = CellOf(c.X + r), z0 = CellOf(c.Y - r), z1 = CellOf(c.Y + r);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCells || !float.IsFinite(r))
            {
                _always.Add(i);
                continue;
            }
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!_cells.TryGetValue((x, z), out var list)) _cells[(x, z)] = list = [];
                    list.Add(i);
                }
        }
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the indices, ascending, of shapes whose circle may reach within <paramref name="reach"/> of <paramref name="centre"/>.</summary>
    public void Near(Vector2 centre, float reach, List<int> into)
    {
        into.Clear();
        int stamp = ++_stamp;
        for (int i = 0; i < _always.Count; i++) { _seen[_always[i]] = stamp; into.Add(_always[i]); }
        if (!float.IsFinite(reach) || reach < 0f)
        {
            foreach (var list in _cells.Values) Take(list, stamp, into);
        }
        else
        {
            int x0 = CellOf(centre.X - reach), x1 = CellOf(centre.X + reach), z0 = CellOf(centre.Y - reach), z1 = CellOf(centre.Y + reach);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > _cells.Count)
            {
                foreach (var list in _cells.Values) Take(list, stamp, into);
            }
            else
            {
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                        if (_cells.TryGetValue((x, z), out var list)) Take(list, stamp, into);
            }
        }
        into.Sort();
    }

    private void Take(List<int> list, int stamp, List<int> into)
    {
        for (int k = 0; k < list.Count; k++)
        {
            int i = list[k];
            if (_seen[i] == stamp) continue;
            _seen[i] = stamp;
            into.Add(i);
        }
    }

    private static int CellOf(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1_000_000f, 1_000_000f);
}
