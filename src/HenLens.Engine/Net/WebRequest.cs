using System.Net.Http.Headers;
using System.Text;

namespace HenLens.Engine.Net;

/// <summary>
/// One HTTP transfer. The transfer runs off the main thread; the main thread polls <see cref="isDone"/>
/// once per frame and then reads the outcome, the body and the reply headers.
/// </summary>
public sealed class WebRequest : IDisposable
{
    const int ChunkSize = 81920;

    /// <summary>Bodies larger than this end the transfer as a data-processing error instead of exhausting memory.</summary>
    public static long DefaultMaxBodyBytes { get; set; } = StandardMaxBodyBytes;

    internal const long StandardMaxBodyBytes = 512L * 1024 * 1024;

    readonly byte[]? _body;
    readonly string? _bodyContentType;
    readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    readonly CancellationTokenSource _cts = new();
    Task? _transfer;
    byte[] _bytes = Array.Empty<byte>();
    long _received;
    long _expected = -1;
    volatile bool _isDone;
    volatile bool _aborted;

    public string url { get; }
    public string method { get; }

    /// <summary>The bytes a POST uploads; null for a GET.</summary>
    public byte[]? requestBody => _body;

    /// <summary>Seconds before the transfer is given up; 0 means no limit.</summary>
    public int timeout { get; set; }

    public long maxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    public bool isDone => _isDone;
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The transport's error text; "" on success.</summary>
    public string error { get; private set; } = "";

    /// <summary>The HTTP status code, or 0 when no reply arrived.</summary>
    public long responseCode { get; private set; }

    /// <summary>0 to 1; 1 once done. While the length is unknown it stays 0.</summary>
    public float downloadProgress
    {
        get
        {
            if (_isDone) return 1f;
            long expected = Interlocked.Read(ref _expected);
            if (expected <= 0) return 0f;
            return (float)Math.Clamp((double)Interlocked.Read(ref _received) / expected, 0, 1);
        }
    }

    public ulong downloadedBytes => (ulong)Interlocked.Read(ref _received);

    /// <summary>The whole body once done; empty before, and after a connection failure.</summary>
    public byte[] bytes => _isDone ? _bytes : Array.Empty<byte>();

    /// <summary>The body decoded as UTF-8 (a byte-order mark is dropped).</summary>
    public string text
    {
        get
        {
            var b = bytes;
            int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
            return Encoding.UTF8.GetString(b, skip, b.Length - skip);
        }
    }

    WebRequest(string url, string method, byte[]? body, string? bodyContentType)
    {
        this.url = url;
        this.method = method;
        _body = body;
        _bodyContentType = bodyContentType;
    }

    public static WebRequest Get(string url) => new(url, "GET", null, null);

    public static WebRequest Post(string url, byte[] body, string contentType) => new(url, "POST", body, contentType);

    /// <summary>Sets a request header; a second call with the same name replaces the first.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (_transfer != null) throw new InvalidOperationException("The request was already sent");
        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        _requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value
        ?? (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase) ? _bodyContentType : null);

    /// <summary>A reply header as received, or null when the reply had none of that name.</summary>
    public string? GetResponseHeader(string name) => _isDone && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string> GetResponseHeaders() =>
        _isDone ? new Dictionary<string, string>(_responseHeaders, StringComparer.OrdinalIgnoreCase) : new Dictionary<string, string>();

    /// <summary>Starts the transfer; the returned task ends with it and never fails.</summary>
    public Task SendWebRequest()
    {
        if (_transfer != null) throw new InvalidOperationException("The request was already sent");
        if (timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(timeout));
        _transfer = Task.Run(TransferAsync);
        return _transfer;
    }

    /// <summary>Ends a transfer under way as a connection error.</summary>
    public void Abort()
    {
        _aborted = true;
        try { _cts.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    async Task TransferAsync()
    {
        try
        {
            using var message = BuildMessage();
            using var response = await HttpTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cts.Token).ConfigureAwait(false);
            responseCode = (int)response.StatusCode;
            CopyHeaders(response.Headers);
            CopyHeaders(response.Content.Headers);
            if (response.Content.Headers.ContentLength is long length) Interlocked.Exchange(ref _expected, length);

            var body = await ReadBodyAsync(response.Content).ConfigureAwait(false);
            if (body == null)
            {
                Finish(WebRequestResult.DataProcessingError, $"Response body exceeds {maxBodyBytes} bytes", Array.Empty<byte>());
                return;
            }
            if ((int)response.StatusCode >= 400)
                Finish(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}", body);
            else
                Finish(WebRequestResult.Success, "", body);
        }
        catch (OperationCanceledException)
        {
            Finish(WebRequestResult.ConnectionError, timeout > 0 && !_aborted ? "Request timeout" : "Request aborted", Array.Empty<byte>());
        }
        catch (Exception e)
        {
            // Refused connections, resets, cut-off bodies and malformed URLs alike: no reply to read.
            Finish(WebRequestResult.ConnectionError, Describe(e), Array.Empty<byte>());
        }
    }

    HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(method), new Uri(url, UriKind.Absolute));
        if (_body != null)
        {
            message.Content = new ByteArrayContent(_body);
            if (_bodyContentType != null) message.Content.Headers.TryAddWithoutValidation("Content-Type", _bodyContentType);
        }
        foreach (var (name, value) in _requestHeaders)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content ??= new ByteArrayContent(Array.Empty<byte>());
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return message;
    }

    async Task<byte[]?> ReadBodyAsync(HttpContent content)
    {
        await using var stream = await content.ReadAsStreamAsync(_cts.Token).ConfigureAwait(false);
        long expected = Interlocked.Read(ref _expected);
        if (expected > maxBodyBytes) return null;
        using var buffer = new MemoryStream(expected > 0 ? (int)Math.Min(expected, int.MaxValue / 2) : ChunkSize);
        var chunk = new byte[ChunkSize];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, _cts.Token).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > maxBodyBytes) return null;
            buffer.Write(chunk, 0, n);
            Interlocked.Add(ref _received, n);
        }
        return buffer.ToArray();
    }

    void CopyHeaders(HttpHeaders headers)
    {
        // The raw text, as the server sent it.
        foreach (var header in headers.NonValidated)
            _responseHeaders[header.Key] = string.Join(", ", header.Value);
    }

    void Finish(WebRequestResult outcome, string errorText, byte[] body)
    {
        _bytes = body;
        error = errorText;
        result = outcome;
        _isDone = true;
    }

    static string Describe(Exception e)
    {
        var inner = e.InnerException;
        return inner != null && !string.IsNullOrEmpty(inner.Message) && inner.Message != e.Message ? $"{e.Message} ({inner.Message})" : e.Message;
    }

    public void Dispose()
    {
        Abort();
        if (_isDone) _cts.Dispose();
    }
}
