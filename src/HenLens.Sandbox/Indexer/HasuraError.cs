using System.Text.Json;

namespace HenLens.Sandbox.Indexer;

/// <summary>An error reply in the indexer engine's shape: HTTP 200, errors with path and code, no data.</summary>
public sealed class HasuraError : Exception
{
    public HasuraError(string path, string code, string message) : base(message)
    {
        Path = path;
        Code = code;
    }

    public string Path { get; }
    public string Code { get; }

    public static HasuraError Validation(string path, string message) => new(path, "validation-failed", message);
    public static HasuraError DataException(string message) => new("$", "data-exception", message);
    public static HasuraError Syntax() => new("$.query", "validation-failed", "not a valid graphql query");

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartArray("errors");
            w.WriteStartObject();
            w.WriteStartObject("extensions");
            w.WriteString("path", Path);
            w.WriteString("code", Code);
            w.WriteEndObject();
            w.WriteString("message", Message);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}
