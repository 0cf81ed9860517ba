/*
 * Carries a refusal from the compiling code up to the endpoint, which catches it and sends the
 * text of ToJson as the reply. Path tells where in the query the fault lies, and the exception's
 * own Message becomes the message of the single entry in "errors".
 */
using System.Text.Json;

namespace HenLens.Sandbox.Indexer;

/// <summary>An error reply in the indexer engine's shape: HTTP 200, errors with path and code, no data. Made by <see cref="EngineErrors"/>.</summary>
public sealed class HasuraError : Exception
{
    internal HasuraError(string path, string code, string message) : base(message)
    {
        Path = path;
        Code = code;
    }

    public string Path { get; }
    public string Code { get; }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        // The writer buffers, so its block must end, which flushes it, before the stream is read
        // below.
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
