using System.Text.Json;

namespace HenLens.Net;

/// <summary>
/// A GraphQL request the indexer failed: an error status, or an answer that carries <c>errors</c> (with or without
/// <c>data</c>). It is a <see cref="JsonException"/> so every reader that treats an unusable answer as a failure
/// treats this one so too, never as empty data.
/// </summary>
public sealed class IndexerFailureException : JsonException
{
    /// <summary>The HTTP status of an error reply; 0 when the reply was a success carrying errors.</summary>
    public readonly long status;

    /// <summary>The indexer's own words (its first error message); "" for an error status.</summary>
    public readonly string indexerMessage;

    IndexerFailureException(string message, long status, string indexerMessage)
        : base(message)
    {
        this.status = status;
        this.indexerMessage = indexerMessage;
    }

    /// <summary>An error status; the message keeps "(status, n bytes)" as the other unusable answers do.</summary>
    public static IndexerFailureException Status(string url, long status, int bytes, string transportError) =>
        new($"The indexer at {url} failed the request ({status}, {bytes} bytes): {transportError}", status, "");

    /// <summary>An answer that names errors.</summary>
    public static IndexerFailureException Errors(string url, long status, string indexerMessage) =>
        new($"The indexer at {url} answered with an error ({status}): {indexerMessage}", 0, indexerMessage);

    public const string UnreachableText = "The indexer could not be reached";
    public const string ErrorAnswerText = "The indexer answered with an error: ";

    /// <summary>
    /// What a view says of a request that failed: "The indexer could not be reached (503)", or without the status when no
    /// reply came at all, or "The indexer answered with an error: " and its words.
    /// </summary>
    public static string Describe(Exception failure) => failure switch
    {
        IndexerFailureException { status: > 0 } f => UnreachableText + " (" + f.status + ")",
        IndexerFailureException f => ErrorAnswerText + f.indexerMessage,
        _ => UnreachableText,
    };

    /// <summary>The first message of an answer's <c>errors</c>, or null when it names none (a usable answer).</summary>
    public static string? ErrorsOf(JsonValue answer)
    {
        if (answer.IsNoValue || !answer.IsObject || !answer.HasKey("errors")) return null;
        var errors = answer["errors"];
        // A present but empty list names no error.
        if (errors.IsNull || (errors.IsArray && errors.Count == 0)) return null;
        string first = errors[0]["message"].text;
        if (first == "" && errors["message"].text != "") first = errors["message"].text;
        return first != "" ? first : errors.ToString();
    }
}
