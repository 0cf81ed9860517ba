using System.Text.RegularExpressions;
using HenLens.Net;

namespace HenLens.Model;

/// <summary>One source of a profile gave no usable answer; says which, and what it did, in words for the user.</summary>
public sealed partial class ProfileSourceException : Exception
{
    public const string MarketplaceIndexer = "the marketplace indexer";
    public const string ProfileIndexer = "the profile indexer";
    public const string IpfsGateway = "the IPFS gateway";

    /// <summary>The source, as the user knows it.</summary>
    public readonly string source;

    /// <summary>What went wrong, in plain words ("sent nothing", "sent error 502", "sent an error").</summary>
    public readonly string problem;

    public ProfileSourceException(string source, string problem, Exception inner)
        : base($"{source} {problem}: {inner.Message}", inner)
    {
        this.source = source;
        this.problem = problem;
    }

    /// <summary>Waits for a source's answer; a failed or empty transfer becomes a failure that names the source.</summary>
    public static async Task<JsonValue> Ask(string source, Task<JsonValue> request)
    {
        JsonValue answer;
        try
        {
            answer = await request;
        }
        catch (IndexerFailureException e) when (e.status == 0)
        {
            // The indexer's own words go to the log with the message; the box has room for the gist.
            throw new ProfileSourceException(source, "sent an error", e);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new ProfileSourceException(source, NotJson(e), e);
        }
        if (answer.Kind == JsonKind.NoValue)
            throw new ProfileSourceException(source, "sent nothing", new JsonNoValueException("the answer of " + source));
        return answer;
    }

    // The indexer client names the status in its message, "(502, 150 bytes)".
    static string NotJson(Exception e)
    {
        var status = StatusInMessage().Match(e.Message);
        return status.Success && int.Parse(status.Groups[1].Value) >= 400
            ? "sent error " + status.Groups[1].Value
            : "sent no usable data";
    }

    [GeneratedRegex(@"\((\d{3}), \d+ bytes\)")]
    private static partial Regex StatusInMessage();
}
