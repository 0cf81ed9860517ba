namespace HenLens.Server;

/// <summary>
/// A map in insertion order whose lookup of a missing key yields the default (null or zero) instead of
/// failing; assignment inserts or overwrites, <see cref="Add"/> of an existing key fails.
/// </summary>
public sealed class MyDictionary<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>> where TKey : notnull
{
    readonly OrderedDictionary<TKey, TValue> _items;

    public MyDictionary() => _items = new();

    public MyDictionary(IEqualityComparer<TKey> comparer) => _items = new(comparer);

    public TValue? this[TKey key]
    {
        get => _items.TryGetValue(key, out var v) ? v : default;
        set => _items[key] = value!;
    }

    public int Count => _items.Count;

    public void Add(TKey key, TValue value) => _items.Add(key, value);

    public bool ContainsKey(TKey key) => _items.ContainsKey(key);

    public bool TryGetValue(TKey key, out TValue value) => _items.TryGetValue(key, out value!);

    public bool Remove(TKey key) => _items.Remove(key);

    public void Clear() => _items.Clear();

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => _items.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
