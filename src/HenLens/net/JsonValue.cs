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

    // A parsed value reads its document in place: the document keeps its text and an index of it, large ones off the
    // collector's young generations, where a tree of nodes would be thousands of small objects. A value built here, or
    // an object a member was set on, is a node.
    readonly JsonElement _element;
    Nodes.JsonNode? _node;

    public JsonKind Kind { get; }

    JsonValue(Nodes.JsonNode? node, JsonKind kind)
    {
        _node = node;
        Kind = kind;
    }

    JsonValue(JsonElement element, JsonKind kind)
    {
        _element = element;
        Kind = kind;
    }

    bool IsNode => _node != null;

    static JsonValue Wrap(Nodes.JsonNode? node)
    {
        if (node == null) return new JsonValue(null, JsonKind.Null);
        var kind = KindOf(node.GetValueKind());
        return kind == JsonKind.Null ? new JsonValue(null, JsonKind.Null) : new JsonValue(node, kind);
    }

    static JsonValue Wrap(JsonElement element)
    {
        var kind = KindOf(element.ValueKind);
        return kind == JsonKind.Null ? new JsonValue(null, JsonKind.Null) : new JsonValue(element, kind);
    }

    static JsonKind KindOf(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => JsonKind.Object,
        JsonValueKind.Array => JsonKind.Array,
        JsonValueKind.String => JsonKind.String,
        JsonValueKind.Number => JsonKind.Number,
        JsonValueKind.True or JsonValueKind.False => JsonKind.Bool,
        _ => JsonKind.Null,
    };

    /// <summary>
    /// Parses a whole document. An empty (or blank) text gives <see cref="None"/>; a text that is not
    /// JSON, or an object that repeats a key, throws <see cref="JsonException"/>.
    /// </summary>
    public static JsonValue Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return None;
        return Wrap(JsonDocument.Parse(text, ParseOptions).RootElement);
    }

    /// <summary>
    /// <see cref="Parse(string?)"/> of a UTF-8 body as it came (a byte-order mark is dropped), read in place: the answers
    /// about thousands of objkts are megabytes. The bytes must not change afterwards. A body that is not valid UTF-8 is
    /// decoded as text first, so that its bad bytes read as stand-in characters, as in a text.
    /// </summary>
    public static JsonValue ParseUtf8(ReadOnlyMemory<byte> utf8)
    {
        if (utf8.Span.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        // The reader checks the bytes of a string only when it is read, and then throws what no caller expects.
        if (!System.Text.Unicode.Utf8.IsValid(utf8.Span)) return Parse(System.Text.Encoding.UTF8.GetString(utf8.Span));
        if (utf8.Span.Trim(" \t\r\n"u8).IsEmpty) return None;
        return Wrap(JsonDocument.Parse(utf8, ParseOptions).RootElement);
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
            if (IsNode) return _node is Nodes.JsonObject o && o.TryGetPropertyValue(key, out var child) ? Wrap(child) : EmptyValue;
            return Kind == JsonKind.Object && _element.TryGetProperty(key, out var member) ? Wrap(member) : EmptyValue;
        }
    }

    /// <summary>The element of an array; empty past the end or for a value that is not an array.</summary>
    public JsonValue this[int index]
    {
        get
        {
            Require($"element [{index}]");
            if (IsNode) return _node is Nodes.JsonArray a && index >= 0 && index < a.Count ? Wrap(a[index]) : EmptyValue;
            return Kind == JsonKind.Array && index >= 0 && index < _element.GetArrayLength() ? Wrap(_element[index]) : EmptyValue;
        }
    }

    public bool HasKey(string key)
    {
        Require($"member \"{key}\"");
        if (IsNode) return _node is Nodes.JsonObject o && o.ContainsKey(key);
        return Kind == JsonKind.Object && _element.TryGetProperty(key, out _);
    }

    /// <summary>Elements of an array, values of an object; none for anything else.</summary>
    public int Count
    {
        get
        {
            Require("elements");
            if (IsNode) return _node switch { Nodes.JsonArray a => a.Count, Nodes.JsonObject o => o.Count, _ => 0 };
            return Kind switch { JsonKind.Array => _element.GetArrayLength(), JsonKind.Object => _element.GetPropertyCount(), _ => 0 };
        }
    }

    // The text of a string value, the literal of a number; only for those kinds.
    string StringValue() => IsNode ? _node!.GetValue<string>() : _element.GetString()!;

    string NumberLiteral() => IsNode ? _node!.ToJsonString() : _element.GetRawText();

    bool BoolValue() => IsNode ? _node!.GetValue<bool>() : _element.GetBoolean();

    /// <summary>The text of a string, the literal of a number or bool; "" for null, empty, objects and arrays.</summary>
    public string text
    {
        get
        {
            Require("text");
            return Kind switch
            {
                JsonKind.String => StringValue(),
                JsonKind.Number => NumberLiteral(),
                JsonKind.Bool => BoolValue() ? "true" : "false",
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
                JsonKind.Number => IsNode ? NumberToLong(NumberLiteral()) : ElementToLong(_element),
                JsonKind.String => NumberToLong(StringValue().Trim()),
                JsonKind.Bool => BoolValue() ? 1 : 0,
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
            if (Kind == JsonKind.Bool) return BoolValue() ? 1 : 0;
            string s = Kind switch { JsonKind.Number => NumberLiteral(), JsonKind.String => StringValue().Trim(), _ => "" };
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
                JsonKind.Bool => BoolValue(),
                JsonKind.Number => AsDouble != 0,
                JsonKind.String => bool.TryParse(StringValue().Trim(), out var b) && b,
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
        // A parsed object becomes a node of its own on its first change; values read from it before keep what they read.
        if (!IsNode && Kind == JsonKind.Object) _node = Nodes.JsonObject.Create(_element);
        if (_node is not Nodes.JsonObject o) throw new InvalidOperationException($"Cannot set \"{key}\" on a JSON {Kind}");
        o[key] = node;
    }

    public IEnumerator<JsonValue> GetEnumerator()
    {
        Require("elements");
        if (!IsNode)
        {
            if (Kind == JsonKind.Array)
                foreach (var e in _element.EnumerateArray()) yield return Wrap(e);
            else if (Kind == JsonKind.Object)
                foreach (var p in _element.EnumerateObject()) yield return Wrap(p.Value);
            yield break;
        }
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
        _ => IsNode ? _node!.ToJsonString() : Compact(_element),
    };

    // As a node writes itself: no blanks, the writer's default escaping.
    static string Compact(JsonElement element)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer)) element.WriteTo(writer);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    JsonValue Require(string what)
    {
        if (Kind == JsonKind.NoValue) throw new JsonNoValueException(what);
        return this;
    }

    // Most numbers are plain integers: read without a text copy.
    static long ElementToLong(JsonElement element) => element.TryGetInt64(out var l) ? l : NumberToLong(element.GetRawText());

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
