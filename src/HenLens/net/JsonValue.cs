using System.Collections;
using System.Globalization;
using System.Text.Json;
using Nodes = System.Text.Json.Nodes;

namespace HenLens.Net;

/// <summary>
/// A parsed JSON value with forgiving reads. An absent key or an index past the end gives an empty
/// value: text "", numbers 0, false, no elements. <see cref="IsPresent"/> is false for it and for an
/// explicit null; <see cref="IsNull"/> only for an explicit null. Parsing an empty text gives
/// <see cref="None"/>, and any read of that throws, ending the operation that relied on an answer.
/// </summary>
public sealed class JsonValue : IEnumerable<JsonValue>
{
    // A repeated key would otherwise parse and then throw on the first read of that object, past every
    // handler that expects a bad answer to fail as "not JSON".
    static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 256, AllowDuplicateProperties = false };

    /// <summary>No value at all: what an empty body parses to.</summary>
    public static readonly JsonValue None = new(null, JsonKind.NoValue);

    static readonly JsonValue EmptyValue = new(null, JsonKind.Empty);

    readonly Nodes.JsonNode? _node;

    public JsonKind Kind { get; }

    JsonValue(Nodes.JsonNode? node, JsonKind kind)
    {
        _node = node;
        Kind = kind;
    }

    static JsonValue Wrap(Nodes.JsonNode? node)
    {
        if (node == null) return new JsonValue(null, JsonKind.Null);
        return node.GetValueKind() switch
        {
            JsonValueKind.Object => new JsonValue(node, JsonKind.Object),
            JsonValueKind.Array => new JsonValue(node, JsonKind.Array),
            JsonValueKind.String => new JsonValue(node, JsonKind.String),
            JsonValueKind.Number => new JsonValue(node, JsonKind.Number),
            JsonValueKind.True or JsonValueKind.False => new JsonValue(node, JsonKind.Bool),
            _ => new JsonValue(null, JsonKind.Null),
        };
    }

    /// <summary>
    /// Parses a whole document. An empty (or blank) text gives <see cref="None"/>; a text that is not
    /// JSON, or an object that repeats a key, throws <see cref="JsonException"/>.
    /// </summary>
    public static JsonValue Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return None;
        return Wrap(Nodes.JsonNode.Parse(text, documentOptions: ParseOptions));
    }

    /// <summary>
    /// <see cref="Parse(string?)"/> of a UTF-8 body as it came (a byte-order mark is dropped), without the text copy:
    /// the answers about thousands of objkts are megabytes. A body that is not valid UTF-8 is decoded as text first, so
    /// that its bad bytes read as stand-in characters, as in a text.
    /// </summary>
    public static JsonValue ParseUtf8(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        // The reader checks the bytes of a string only when it is read, and then throws what no caller expects.
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) return Parse(System.Text.Encoding.UTF8.GetString(utf8));
        if (utf8.Trim(" \t\r\n"u8).IsEmpty) return None;
        return Wrap(Nodes.JsonNode.Parse(utf8, documentOptions: ParseOptions));
    }

    /// <summary>
    /// Builds every object and array of the tree now; otherwise each is built on its first read. A worker that parsed
    /// a large answer calls it, so that the main thread's reads of it are lookups.
    /// </summary>
    public JsonValue BuildTree()
    {
        Build(_node);
        return this;
    }

    static void Build(Nodes.JsonNode? node)
    {
        switch (node)
        {
            case Nodes.JsonArray a:
                foreach (var e in a) Build(e);
                break;
            case Nodes.JsonObject o:
                foreach (var kv in o) Build(kv.Value);
                break;
        }
    }

    public static JsonValue NewObject() => new(new Nodes.JsonObject(), JsonKind.Object);

    public bool IsNoValue => Kind == JsonKind.NoValue;

    /// <summary>Presence test: false for an absent key and for an explicit null alike.</summary>
    public bool IsPresent => Require("presence").Kind is not (JsonKind.Empty or JsonKind.Null);

    /// <summary>True only for an explicit JSON null; an absent key is not null.</summary>
    public bool IsNull => Require("null test").Kind == JsonKind.Null;

    public bool IsObject => Require("kind").Kind == JsonKind.Object;
    public bool IsArray => Require("kind").Kind == JsonKind.Array;

    /// <summary>The member of an object; empty for an absent key or a value that is not an object.</summary>
    public JsonValue this[string key]
    {
        get
        {
            Require($"member \"{key}\"");
            if (_node is Nodes.JsonObject o && o.TryGetPropertyValue(key, out var child)) return Wrap(child);
            return EmptyValue;
        }
    }

    /// <summary>The element of an array; empty past the end or for a value that is not an array.</summary>
    public JsonValue this[int index]
    {
        get
        {
            Require($"element [{index}]");
            if (_node is Nodes.JsonArray a && index >= 0 && index < a.Count) return Wrap(a[index]);
            return EmptyValue;
        }
    }

    public bool HasKey(string key) => Require($"member \"{key}\"")._node is Nodes.JsonObject o && o.ContainsKey(key);

    /// <summary>Elements of an array, values of an object; none for anything else.</summary>
    public int Count
    {
        get
        {
            Require("elements");
            return _node switch { Nodes.JsonArray a => a.Count, Nodes.JsonObject o => o.Count, _ => 0 };
        }
    }

    /// <summary>The text of a string, the literal of a number or bool; "" for null, empty, objects and arrays.</summary>
    public string text
    {
        get
        {
            Require("text");
            return Kind switch
            {
                JsonKind.String => _node!.GetValue<string>(),
                JsonKind.Number => _node!.ToJsonString(),
                JsonKind.Bool => _node!.GetValue<bool>() ? "true" : "false",
                _ => "",
            };
        }
    }

    public long AsLong
    {
        get
        {
            Require("number");
            return Kind switch
            {
                JsonKind.Number => NumberToLong(_node!.ToJsonString()),
                JsonKind.String => NumberToLong(_node!.GetValue<string>().Trim()),
                JsonKind.Bool => _node!.GetValue<bool>() ? 1 : 0,
                _ => 0,
            };
        }
    }

    /// <summary>The number as a 32-bit integer, cut toward zero and clamped to the range.</summary>
    public int AsInt => (int)Math.Clamp(AsLong, int.MinValue, int.MaxValue);

    public double AsDouble
    {
        get
        {
            Require("number");
            string s = Kind switch { JsonKind.Number => _node!.ToJsonString(), JsonKind.String => _node!.GetValue<string>().Trim(), _ => "" };
            if (Kind == JsonKind.Bool) return _node!.GetValue<bool>() ? 1 : 0;
            return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;
        }
    }

    public bool AsBool
    {
        get
        {
            Require("bool");
            return Kind switch
            {
                JsonKind.Bool => _node!.GetValue<bool>(),
                JsonKind.Number => AsDouble != 0,
                JsonKind.String => bool.TryParse(_node!.GetValue<string>().Trim(), out var b) && b,
                _ => false,
            };
        }
    }

    /// <summary>Sets a member of an object (replacing one of the same name).</summary>
    public void Set(string key, string value) => SetNode(key, Nodes.JsonValue.Create(value));

    public void Set(string key, bool value) => SetNode(key, Nodes.JsonValue.Create(value));

    public void Set(string key, long value) => SetNode(key, Nodes.JsonValue.Create(value));

    void SetNode(string key, Nodes.JsonNode node)
    {
        Require($"member \"{key}\"");
        if (_node is not Nodes.JsonObject o) throw new InvalidOperationException($"Cannot set \"{key}\" on a JSON {Kind}");
        o[key] = node;
    }

    public IEnumerator<JsonValue> GetEnumerator()
    {
        Require("elements");
        switch (_node)
        {
            case Nodes.JsonArray a:
                foreach (var e in a.ToArray()) yield return Wrap(e);
                break;
            case Nodes.JsonObject o:
                foreach (var kv in o.ToArray()) yield return Wrap(kv.Value);
                break;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The value written as compact JSON; "" for an empty value or no value.</summary>
    public override string ToString() => Kind switch
    {
        JsonKind.NoValue or JsonKind.Empty => "",
        JsonKind.Null => "null",
        _ => _node!.ToJsonString(),
    };

    JsonValue Require(string what)
    {
        if (Kind == JsonKind.NoValue) throw new JsonNoValueException(what);
        return this;
    }

    static long NumberToLong(string s)
    {
        if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
        if (decimal.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
            return d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)Math.Truncate(d);
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && !double.IsNaN(f))
            return f >= long.MaxValue ? long.MaxValue : f <= long.MinValue ? long.MinValue : (long)Math.Truncate(f);
        return 0;
    }
}
