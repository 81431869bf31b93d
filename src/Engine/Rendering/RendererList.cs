namespace Steelshift.Engine;

/// <summary>
/// The renderers of one kind a render system keeps, in the order they were enabled. Adding,
/// finding and removing take constant time whatever the count (a city enables and unloads tens of
/// thousands at once); a removal leaves a hole that the next read closes up, order kept.
/// </summary>
sealed class RendererList<T> where T : class
{
    readonly List<T?> _slots = new();
    readonly List<T> _items = new();
    readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);
    int _holes;
    bool _dirty;

    public int Count => _index.Count;

    public bool Contains(T item) => _index.ContainsKey(item);

    public bool Add(T item)
    {
        if (!_index.TryAdd(item, _slots.Count)) return false;
        _slots.Add(item);
        _dirty = true;
        return true;
    }

    public bool Remove(T item)
    {
        if (!_index.Remove(item, out int slot)) return false;
        _slots[slot] = null;
        _holes++;
        _dirty = true;
        return true;
    }

    /// <summary>The items in order (the same list every time; valid until the next change).</summary>
    public List<T> Items
    {
        get
        {
            if (_dirty) Compact();
            return _items;
        }
    }

    void Compact()
    {
        _dirty = false;
        if (_holes == 0)
        {
            // Only additions since the last read: they go on the end.
            for (int i = _items.Count; i < _slots.Count; i++) _items.Add(_slots[i]!);
            return;
        }
        _items.Clear();
        int w = 0;
        for (int r = 0; r < _slots.Count; r++)
        {
            var item = _slots[r];
            if (item is null) continue;
            _slots[w] = item;
            _index[item] = w;
            _items.Add(item);
            w++;
        }
        _slots.RemoveRange(w, _slots.Count - w);
        _holes = 0;
    }
}
