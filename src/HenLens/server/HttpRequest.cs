using System.Text;

namespace HenLens.Server;

/// <summary>One request as the parser built it; the server owns it and its connection until the answer is sent.</summary>
public sealed class HttpRequest
{
    /// <summary>Bytes taken from the connection per read.</summary>
    public const int BufferSize = 8192;

    public string Method { get; set; } = "";

    /// <summary>The percent-decoded path, without the query.</summary>
    public string Url { get; set; } = "";

    public string Version { get; set; } = "";

    /// <summary>Query parameters, decoded; a repeated name keeps every value, joined by ", ".</summary>
    public MyDictionary<string, string> Args { get; } = new();

    /// <summary>Header names as received (case kept) to values.</summary>
    public MyDictionary<string, string> Headers { get; } = new();

    /// <summary>The Content-Length value; 0 without one.</summary>
    public int BodySize { get; set; }

    public byte[] BodyData { get; set; } = [];

    public string BodyText
    {
        get => Encoding.UTF8.GetString(BodyData);
        set => BodyData = Encoding.UTF8.GetBytes(value);
    }

    /// <summary>True when the parser reached the end of a whole request.</summary>
    public bool IsValid { get; set; }

    /// <summary>Why the request is not valid.</summary>
    public RequestFailure Failure { get; set; }

    /// <summary>The connection's stream; <see cref="Close"/> closes the connection.</summary>
    public Stream? stream { get; set; }

    /// <summary>Bytes the peer sent on the connection.</summary>
    public long ReceivedBytes { get; set; }

    /// <summary>The peer, for log lines.</summary>
    public string Remote { get; set; } = "";

    /// <summary>A header by name in any case: names that HTTP treats case-insensitively (Host, Range).</summary>
    public string? HeaderIgnoringCase(string name)
    {
        foreach (var (key, value) in Headers)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return value;
        return null;
    }

    public void Close()
    {
        try { stream?.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        stream = null;
    }

    /// <summary>Parses a request held whole in memory (the connection ended after these bytes).</summary>
    public static HttpRequest Parse(ReadOnlySpan<byte> bytes, HttpServerLimits? limits = null)
    {
        var parser = new RequestParser(limits ?? HttpServerLimits.Default);
        if (!parser.Feed(bytes)) parser.EndOfInput();
        return parser.Request;
    }

    /// <summary>
    /// Reads from the stream until the request is complete, a limit is broken, the peer stops sending or the
    /// time runs out. Never throws for what the peer does; only cancellation by <paramref name="stop"/> ends it early.
    /// </summary>
    public static async Task<HttpRequest> ParseFromStreamAsync(Stream stream, HttpServerLimits limits, CancellationToken stop)
    {
        var parser = new RequestParser(limits);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stop);
        deadline.CancelAfter(limits.ReceiveTimeout);
        var buffer = new byte[BufferSize];
        try
        {
            while (true)
            {
                int n = await stream.ReadAsync(buffer, deadline.Token).ConfigureAwait(false);
                if (n == 0) { parser.EndOfInput(); break; }
                if (parser.Feed(buffer.AsSpan(0, n))) break;
            }
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            parser.Fail(RequestFailure.TimedOut);
        }
        catch (IOException)
        {
            // A reset before the request was whole: nothing more will come.
            parser.EndOfInput();
        }
        var request = parser.Request;
        request.stream = stream;
        return request;
    }
}
