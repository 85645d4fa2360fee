namespace CityHaul.Engine;

/// <summary>
/// Components called once per frame. Removal clears a slot (so walking the list while it changes is safe);
/// additions land past the walk's end and wait for the next frame; <see cref="Compact"/> closes the gaps.
/// </summary>
internal sealed class UpdateList
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;

    public int Count => _count;
    public Component? this[int i] => _items[i];

    public int Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = c;
        return _count++;
    }

    public void RemoveAt(int slot)
    {
        if (slot < 0 || slot >= _count) return;
        _items[slot] = null;
        _holes++;
    }

    /// <summary>Closes gaps; calls <paramref name="moved"/> with each component's new slot.</summary>
    public void Compact(Action<Component, int> moved)
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            if (w != r)
            {
                _items[w] = c;
                moved(c, w);
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
