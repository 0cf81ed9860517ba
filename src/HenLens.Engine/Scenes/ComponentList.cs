namespace HenLens.Engine;

/// <summary>Which of the live lists a <see cref="ComponentList"/> is; each has its own slot in the component.</summary>
internal enum ComponentListKind { Live, Start, Update, LateUpdate, FixedUpdate }

/// <summary>
/// Components in the order they joined. Each component keeps its place in the list, so joining and leaving
/// are O(1) without a look-up; leaving leaves a hole that the next pass closes. A pass walks the places
/// that existed when it began, so components may come and go while it runs (newcomers wait for the next pass).
/// </summary>
internal sealed class ComponentList
{
    readonly ComponentListKind _kind;
    Component?[] _items = new Component?[16];
    int _count;
    int _holes;

    public ComponentList(ComponentListKind kind) => _kind = kind;

    /// <summary>Components in the list.</summary>
    public int Count => _count - _holes;

    public bool Contains(Component c) => Slot(c) >= 0;

    public void Add(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    /// <summary>Closes the holes and returns how many places a pass walks; read them with the indexer, skipping nulls.</summary>
    public int BeginPass()
    {
        if (_holes > 0) Compact();
        return _count;
    }

    /// <summary>The component at a place, or null when it left during the pass.</summary>
    public Component? this[int index] => _items[index];

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            Slot(c) = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public IEnumerable<Component> All()
    {
        for (int i = 0; i < _count; i++)
        {
            var c = _items[i];
            if (c != null) yield return c;
        }
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } c) Slot(c) = -1;
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }

    ref int Slot(Component c)
    {
        switch (_kind)
        {
            case ComponentListKind.Live: return ref c.liveSlot;
            case ComponentListKind.Start: return ref c.startSlot;
            case ComponentListKind.Update: return ref c.updateSlot;
            case ComponentListKind.LateUpdate: return ref c.lateUpdateSlot;
            default: return ref c.fixedUpdateSlot;
        }
    }
}
