namespace HenLens.Engine;

/// <summary>
/// Components that are enabled in the active hierarchy, in the order they went live.
/// The frame loop walks a snapshot of it, so components may come and go during a step.
/// </summary>
internal sealed class LiveComponents
{
    readonly List<Component?> _items = new();
    readonly Dictionary<Component, int> _index = new(ReferenceEqualityComparer.Instance);
    int _holes;
    Component?[] _snapshot = new Component?[64];

    public int Count => _index.Count;

    public void Add(Component c)
    {
        if (_index.ContainsKey(c)) return;
        _index[c] = _items.Count;
        _items.Add(c);
    }

    public void Remove(Component c)
    {
        if (!_index.Remove(c, out int i)) return;
        _items[i] = null;
        _holes++;
    }

    /// <summary>Copies the live components into a reused buffer; returns how many there are.</summary>
    public int Snapshot(out Component?[] buffer)
    {
        Compact();
        if (_snapshot.Length < _items.Count) _snapshot = new Component?[Math.Max(_items.Count, _snapshot.Length * 2)];
        _items.CopyTo(_snapshot);
        buffer = _snapshot;
        return _items.Count;
    }

    void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            _items[w] = c;
            _index[c] = w;
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }

    public IEnumerable<Component> All()
    {
        foreach (var c in _items)
            if (c != null) yield return c;
    }

    public void Clear()
    {
        _items.Clear();
        _index.Clear();
        _holes = 0;
    }
}
