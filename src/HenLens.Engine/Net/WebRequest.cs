using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace HenLens.Engine.Net;

/// <summary>
/// One HTTP transfer. The transfer runs off the main thread; the main thread polls <see cref="isDone"/>
/// once per frame (or awaits <see cref="UntilDone"/>) and then reads the outcome, the body and the reply headers.
/// A transfer ends by itself, by its time limits (<see cref="timeout"/>, <see cref="idleTimeout"/>), or by the
/// caller's cancellation token; a time-out and a cancellation each have their own result and log line.
/// </summary>
public sealed class WebRequest : IDisposable
{
    const int ChunkSize = 81920;

    /// <summary>A reply may announce any length; the buffer starts at most this big and grows with what really arrives.</summary>
    public const int MaxInitialBufferBytes = 1 << 20;

    /// <summary>Streaming replies without Content-Length (an IPFS node's archive) announce their size here.</summary>
    public const string StreamLengthHeader = "X-Content-Length";

    // The polling wait ends a transfer the transport failed to end this long after its limit.
    const double WaitGraceSeconds = 2;

    /// <summary>Bodies larger than this end the transfer as a data-processing error instead of exhausting memory.</summary>
    public static long DefaultMaxBodyBytes { get; set; } = StandardMaxBodyBytes;

    internal const long StandardMaxBodyBytes = 512L * 1024 * 1024;

    /// <summary>The whole-transfer limit a request starts with, so that none waits for ever unless its caller says so.</summary>
    public const double StandardTimeoutSeconds = 100;
    public static double DefaultTimeoutSeconds { get; set; } = StandardTimeoutSeconds;

    readonly byte[]? _body;
    readonly string? _bodyContentType;
    readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    readonly CancellationTokenSource _abortCts = new();
    readonly CancellationTokenSource _timeoutCts = new();
    readonly CancellationTokenSource _idleCts = new();
    CancellationTokenSource? _linkedCts;
    CancellationTokenRegistration _callerRegistration;
    Task? _transfer;
    byte[] _bytes = Array.Empty<byte>();
    long _received;
    long _expected = -1;
    long _sentAt;
    long _lastActivity;
    int _finished;
    volatile bool _isDone;
    volatile bool _aborted;
    volatile bool _cancelled;
    volatile bool _headersReceived;

    public string url { get; }
    public string method { get; }

    /// <summary>The bytes a POST uploads; null for a GET.</summary>
    public byte[]? requestBody => _body;

    /// <summary>Seconds the whole transfer may take (<see cref="DefaultTimeoutSeconds"/> unless set); 0 means no limit. Set before sending.</summary>
    public double timeout { get; set; } = DefaultTimeoutSeconds;

    /// <summary>Seconds the transfer may go without receiving a byte (for long downloads that are still moving); 0 means no limit.</summary>
    public double idleTimeout { get; set; }

    public long maxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    public bool isDone => _isDone;
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The transport's error text; "" on success.</summary>
    public string error { get; private set; } = "";

    /// <summary>The HTTP status code, or 0 when no reply arrived.</summary>
    public long responseCode { get; private set; }

    /// <summary>True once the reply's status and headers have arrived (so <see cref="expectedBytes"/> is as known as it will be).</summary>
    public bool headersReceived => _headersReceived;

    /// <summary>The announced size of the body (Content-Length, else X-Content-Length); −1 while unknown.</summary>
    public long expectedBytes => Interlocked.Read(ref _expected);

    /// <summary>0 to 1; 1 once done. While the length is unknown it stays 0 (see <see cref="expectedBytes"/>).</summary>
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

    /// <summary>Bytes received so far as they came on the wire (before any Content-Encoding is undone).</summary>
    public ulong downloadedBytes => (ulong)Interlocked.Read(ref _received);

    /// <summary>The capacity the body buffer started with.</summary>
    internal int initialBufferCapacity { get; private set; }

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

    /// <summary>
    /// Starts the transfer; the returned task ends with it and never fails. When <paramref name="ct"/> fires
    /// the transfer ends as <see cref="WebRequestResult.Cancelled"/>.
    /// </summary>
    public Task SendWebRequest(CancellationToken ct = default)
    {
        if (_transfer != null) throw new InvalidOperationException("The request was already sent");
        _sentAt = Stopwatch.GetTimestamp();
        _lastActivity = _sentAt;
        _linkedCts = CancellationTokenSource.CreateLinkedTokenSource(_abortCts.Token, _timeoutCts.Token, _idleCts.Token);
        if (timeout > 0) _timeoutCts.CancelAfter(TimeSpan.FromSeconds(timeout));
        if (idleTimeout > 0) _idleCts.CancelAfter(TimeSpan.FromSeconds(idleTimeout));
        if (ct.CanBeCanceled) _callerRegistration = ct.Register(Cancel);
        _transfer = Worker.Run("web request " + url, TransferAsync, CancellationToken.None);
        return _transfer;
    }

    /// <summary>
    /// Polls once per frame, at the end of the frame, until the transfer has ended. When <paramref name="ct"/>
    /// fires, the transfer is cancelled and the wait ends with OperationCanceledException, so the awaiting code
    /// never resumes into a component that is gone. <paramref name="afterEachFrame"/> runs after every frame waited,
    /// the last one included (a progress display).
    /// </summary>
    public async Task UntilDone(CancellationToken ct = default, Action? afterEachFrame = null)
    {
        if (_transfer == null) throw new InvalidOperationException("The request was not sent");
        try
        {
            while (!_isDone)
            {
                ct.ThrowIfCancellationRequested();
                if (PastLimit())
                {
                    EndAsTimedOut();
                    break;
                }
                await Wait.EndOfFrame(ct);
                afterEachFrame?.Invoke();
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            Cancel();
            throw;
        }
    }

    /// <summary>Ends the transfer as <see cref="WebRequestResult.Cancelled"/>: the caller no longer wants the reply.</summary>
    public void Cancel()
    {
        if (_isDone || _cancelled || _aborted) return;
        _cancelled = true;
        Log.Debug($"Request cancelled: {method} {url}");
        CancelQuietly(_abortCts);
    }

    /// <summary>Ends a transfer under way as a connection error.</summary>
    public void Abort()
    {
        if (_isDone) return;
        _aborted = true;
        CancelQuietly(_abortCts);
    }

    static void CancelQuietly(CancellationTokenSource cts)
    {
        try { cts.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    async Task TransferAsync()
    {
        var token = _linkedCts!.Token;
        try
        {
            using var message = BuildMessage();
            using var response = await HttpTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            Touch();
            responseCode = (int)response.StatusCode;
            CopyHeaders(response.Headers);
            CopyHeaders(response.Content.Headers);
            if (AnnouncedLength(response) is long length) Interlocked.Exchange(ref _expected, length);
            _headersReceived = true;

            var (body, refusal) = await ReadBodyAsync(response.Content, token).ConfigureAwait(false);
            if (body == null)
            {
                Finish(WebRequestResult.DataProcessingError, refusal, Array.Empty<byte>());
                return;
            }
            if ((int)response.StatusCode >= 400)
                Finish(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}", body);
            else
                Finish(WebRequestResult.Success, "", body);
        }
        catch (Exception e) when (token.IsCancellationRequested)
        {
            // The transport may report our own cancellation as an I/O error; the reason is ours to tell.
            FinishStopped(e);
        }
        catch (Exception e)
        {
            // Refused connections, resets, cut-off bodies and malformed URLs alike: no reply to read.
            Finish(WebRequestResult.ConnectionError, Describe(e), Array.Empty<byte>());
        }
    }

    void FinishStopped(Exception e)
    {
        if (_cancelled) Finish(WebRequestResult.Cancelled, "Request cancelled", Array.Empty<byte>());
        else if (_aborted) Finish(WebRequestResult.ConnectionError, "Request aborted", Array.Empty<byte>());
        else if (_timeoutCts.IsCancellationRequested) Finish(WebRequestResult.TimedOut, $"Request timed out after {Seconds(timeout)} s", Array.Empty<byte>());
        else if (_idleCts.IsCancellationRequested) Finish(WebRequestResult.TimedOut, $"No data received for {Seconds(idleTimeout)} s", Array.Empty<byte>());
        else Finish(WebRequestResult.ConnectionError, Describe(e), Array.Empty<byte>());
    }

    /// <summary>Content-Length, else the streaming size header; null when neither is a usable number.</summary>
    static long? AnnouncedLength(HttpResponseMessage response)
    {
        if (response.Content.Headers.ContentLength is long length) return length;
        if (response.Headers.NonValidated.TryGetValues(StreamLengthHeader, out var values) || response.Content.Headers.NonValidated.TryGetValues(StreamLengthHeader, out values))
        {
            foreach (var value in values)
                if (long.TryParse(value.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return n;
        }
        return null;
    }

    HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(method), new Uri(url, UriKind.Absolute));
        if (_body != null)
        {
            message.Content = new ByteArrayContent(_body);
            if (_bodyContentType != null) message.Content.Headers.TryAddWithoutValidation("Content-Type", _bodyContentType);
        }
        if (!_requestHeaders.Any(h => string.Equals(h.Key, "Accept-Encoding", StringComparison.OrdinalIgnoreCase)))
            message.Headers.TryAddWithoutValidation("Accept-Encoding", ContentDecoding.AcceptedEncodings);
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

    /// <summary>The buffer's first size: what the reply announces, but never more than <see cref="MaxInitialBufferBytes"/>.</summary>
    internal static int InitialCapacity(long announced) => announced > 0 ? (int)Math.Min(announced, MaxInitialBufferBytes) : ChunkSize;

    // The caps count what arrives on the wire and what comes out of the decompressor, read by read, so a
    // compressed reply is refused as soon as it grows past them, never after it has been inflated whole.
    async Task<(byte[]? body, string refusal)> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        long expected = Interlocked.Read(ref _expected);
        if (expected > maxBodyBytes) return (null, TooLarge());
        var raw = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var counted = new CountingReadStream(raw, n =>
        {
            Touch();
            Interlocked.Add(ref _received, n);
        });
        await using var stream = ContentDecoding.Open(counted, content.Headers.ContentEncoding, out bool decoded);
        // An announced length is the encoded size: it says nothing of the decoded body's.
        if (decoded) expected = -1;
        initialBufferCapacity = InitialCapacity(expected);
        var buffer = new byte[initialBufferCapacity];
        int length = 0;
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            while (true)
            {
                int n;
                try
                {
                    n = await stream.ReadAsync(chunk.AsMemory(0, ChunkSize), token).ConfigureAwait(false);
                }
                catch (InvalidDataException e) when (decoded)
                {
                    return (null, "Response body could not be decompressed: " + e.Message);
                }
                if (n == 0) break;
                long received = Interlocked.Read(ref _received);
                if (length + (long)n > maxBodyBytes || received > maxBodyBytes) return (null, TooLarge());
                if (decoded && ContentDecoding.IsBomb(length + (long)n, received))
                {
                    Log.Warning($"Refused a compression bomb: {method} {url} ({received} bytes received decompressed past {length + (long)n})");
                    return (null, $"Response body decompresses more than {ContentDecoding.MaxExpansionRatio} times its size");
                }
                if (length + n > buffer.Length) Array.Resize(ref buffer, GrownCapacity(buffer.Length, length + n, expected));
                Buffer.BlockCopy(chunk, 0, buffer, length, n);
                length += n;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        if (length != buffer.Length) Array.Resize(ref buffer, length);
        return (buffer, "");
    }

    string TooLarge() => $"Response body exceeds {maxBodyBytes} bytes";

    /// <summary>
    /// Doubles, but stops at the announced length while the body has not passed it: an honest reply then fills its
    /// buffer exactly, and a lying one never costs more than twice what really arrived.
    /// </summary>
    internal static int GrownCapacity(int capacity, int needed, long announced)
    {
        long grown = Math.Max((long)capacity * 2, needed);
        if (announced >= needed) grown = Math.Min(grown, announced);
        return (int)Math.Min(grown, Array.MaxLength);
    }

    // Bytes arrived: the idle limit starts again.
    void Touch()
    {
        Interlocked.Exchange(ref _lastActivity, Stopwatch.GetTimestamp());
        if (idleTimeout > 0)
        {
            try { _idleCts.CancelAfter(TimeSpan.FromSeconds(idleTimeout)); }
            catch (ObjectDisposedException) { }
        }
    }

    bool PastLimit()
    {
        if (timeout > 0 && Stopwatch.GetElapsedTime(_sentAt).TotalSeconds > timeout + WaitGraceSeconds) return true;
        return idleTimeout > 0 && Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastActivity)).TotalSeconds > idleTimeout + WaitGraceSeconds;
    }

    // The transport did not end the transfer at its limit: end it here and let the transfer's own end be ignored.
    void EndAsTimedOut()
    {
        CancelQuietly(_timeoutCts);
        Finish(WebRequestResult.TimedOut, $"Request timed out after {Seconds(timeout > 0 ? timeout : idleTimeout)} s (the transport did not stop)", Array.Empty<byte>());
    }

    void CopyHeaders(HttpHeaders headers)
    {
        // The raw text, as the server sent it.
        foreach (var header in headers.NonValidated)
            _responseHeaders[header.Key] = string.Join(", ", header.Value);
    }

    void Finish(WebRequestResult outcome, string errorText, byte[] body)
    {
        if (Interlocked.Exchange(ref _finished, 1) != 0) return;
        _bytes = body;
        error = errorText;
        result = outcome;
        if (outcome == WebRequestResult.TimedOut) Log.Warning($"Request timed out: {method} {url} ({errorText})");
        _callerRegistration.Unregister(); // not Dispose: that would wait for a Cancel running on the main thread
        _isDone = true;
    }

    static string Seconds(double s) => s.ToString("0.###", CultureInfo.InvariantCulture);

    static string Describe(Exception e)
    {
        var inner = e.InnerException;
        return inner != null && !string.IsNullOrEmpty(inner.Message) && inner.Message != e.Message ? $"{e.Message} ({inner.Message})" : e.Message;
    }

    public void Dispose()
    {
        Abort();
        if (_isDone)
        {
            _linkedCts?.Dispose();
            _abortCts.Dispose();
            _timeoutCts.Dispose();
            _idleCts.Dispose();
        }
    }
}
