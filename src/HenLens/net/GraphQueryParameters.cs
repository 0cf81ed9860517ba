namespace HenLens.Net;

/// <summary>The values of one request, by placeholder name; each map keeps insertion order.</summary>
public sealed class GraphQueryParameters
{
    public readonly List<KeyValuePair<string, string>> stringValues = new();
    public readonly List<KeyValuePair<string, string[]>> arrayValues = new();
    public readonly List<KeyValuePair<string, long[]>> intArrays = new();

    public void Add(string key, string value) => Put(stringValues, key, value);

    /// <summary>A single integer travels as a quoted string.</summary>
    public void Add(string key, long value) => Put(stringValues, key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Add(string key, string[] values) => Put(arrayValues, key, values);

    public void Add(string key, long[] values) => Put(intArrays, key, values);

    static void Put<T>(List<KeyValuePair<string, T>> map, string key, T value)
    {
        if (map.Exists(e => e.Key == key)) throw new ArgumentException($"Parameter '{key}' was already added", nameof(key));
        map.Add(new(key, value));
    }
}
