using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using HenLens.Engine;

namespace HenLens.Server;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1, one request per connection. Connections are read asynchronously
/// off the main thread, within the limits, so no slow or silent peer holds anything but its own connection;
/// the whole requests wait in one queue until <see cref="Update"/> answers them on the main thread: as soon as
/// one arrives (prompt work of the loop, between frames too) and in the owner's per-frame step. Answers are
/// written asynchronously, files in chunks.
/// </summary>
public abstract class HttpServer : IDisposable
{
    /// <summary>Pending connections the system keeps before we accept them: a page opens several at once.</summary>
    public const int Backlog = 64;

    readonly Queue<HttpRequest> mainThreadRequests = new();
    readonly ConcurrentDictionary<Stream, byte> _open = new(ReferenceEqualityComparer.Instance);
    readonly CancellationTokenSource _stop = new();
    TcpListener? listener;
    SynchronizationContext? _mainContext;
    int _disposed;

    protected HttpServer(int port, HttpServerLimits? limits = null)
    {
        this.port = port;
        Limits = limits ?? HttpServerLimits.Default;
    }

    /// <summary>The port asked for; 0 lets the system pick a free one.</summary>
    protected readonly int port;

    /// <summary>The port listened on once started.</summary>
    public int Port { get; private set; }

    /// <summary>An error in a handler is logged and answered 500; when false it goes on to the caller of <see cref="Update"/>.</summary>
    public bool IgnoreExceptions { get; set; } = true;

    public HttpServerLimits Limits { get; }

    public bool IsListening => listener != null;

    /// <summary>Requests read whole and waiting for the main thread.</summary>
    public int PendingRequests
    {
        get { lock (mainThreadRequests) return mainThreadRequests.Count; }
    }

    /// <summary>Connections accepted and not yet closed.</summary>
    public int OpenConnections => _open.Count;

    /// <summary>Answers one valid request from a permitted host; runs on the main thread.</summary>
    protected abstract void HandleRequest(HttpRequest request, HttpResponse response);

    public void Start()
    {
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        if (listener != null) return;
        var l = new TcpListener(IPAddress.Loopback, port);
        l.Start(Backlog);
        listener = l;
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
        _mainContext = SynchronizationContext.Current;
        Worker.Start("artifact server accept loop", AcceptLoopAsync);
        Log.Debug($"ArtifactWebServer: Listening on http://{IPAddress.Loopback}:{Port}");
    }

    public void Stop()
    {
        Dispose();
        Log.Debug("ArtifactWebServer: Stopped");
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stop.Cancel();
        listener?.Stop();
        listener = null;
        foreach (var stream in _open.Keys) CloseQuietly(stream);
        _open.Clear();
        lock (mainThreadRequests)
        {
            foreach (var request in mainThreadRequests) request.Close();
            mainThreadRequests.Clear();
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Answers the requests that have arrived whole; called on the main thread once per frame and as requests
    /// arrive. A flood is answered over several frames, so a frame never spends much more than the budget here.
    /// </summary>
    public void Update()
    {
        // One budget per frame, shared by the frame's own step and the answers given while the loop waits after it.
        if (Time.frameCount != _budgetFrame)
        {
            _budgetFrame = Time.frameCount;
            _budgetSpent = TimeSpan.Zero;
            _answeredThisFrame = false;
        }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            while (true)
            {
                if (_answeredThisFrame && _budgetSpent + System.Diagnostics.Stopwatch.GetElapsedTime(started) >= Limits.FrameBudget)
                {
                    // The rest waits for the next frame; a resting loop wakes for it.
                    if (PendingRequests > 0) _mainContext?.Post(static _ => { }, null);
                    return;
                }
                HttpRequest request;
                lock (mainThreadRequests)
                {
                    if (mainThreadRequests.Count == 0) return;
                    request = mainThreadRequests.Dequeue();
                }
                _answeredThisFrame = true;
                Answer(request);
            }
        }
        finally
        {
            _budgetSpent += System.Diagnostics.Stopwatch.GetElapsedTime(started);
        }
    }

    int _budgetFrame = -1;
    TimeSpan _budgetSpent;
    bool _answeredThisFrame;

    /// <summary>What answers a request the moment it arrives, on the main thread; the owner may route it through its own step. Default: <see cref="Update"/>.</summary>
    public Action? AnswerArrived { get; set; }

    void WakeMainThread()
    {
        if (_mainContext is MainThreadContext loop) loop.PostPrompt(static state => { var server = (HttpServer)state!; (server.AnswerArrived ?? server.Update)(); }, this);
        else _mainContext?.Post(static _ => { }, null); // a foreign context only wakes its owner, who calls Update
    }

    void Answer(HttpRequest request)
    {
        var response = HttpResponse.CreateDefaultHttpResponse(request);
        try
        {
            if (!request.IsValid) LogRefused(request, response.StatusCode);
            else if (!HostHeader.NamesThisServer(request.HeaderIgnoringCase("Host"), Port))
            {
                Log.Warning($"ArtifactWebServer: refused {Log.Escape(request.Method)} {Log.Escape(request.Url)} for Host '{Log.Escape(request.HeaderIgnoringCase("Host"))}' from {request.Remote}; answered 403");
                response.StatusCode = HttpStatusCode.Forbidden;
            }
            else HandleRequest(request, response);
            response.OmitBody = request.Method == "HEAD";
        }
        catch (Exception e)
        {
            Log.Error("ex");
            Log.Error($"ArtifactWebServer: answering {Log.Escape(request.Method)} {Log.Escape(request.Url)} failed: {e.GetType().Name}: {Log.Escape(e.Message)}");
            response.BodyFile?.Dispose();
            if (!IgnoreExceptions)
            {
                if (request.stream != null) Forget(request.stream);
                request.stream = null;
                throw;
            }
            response = HttpResponse.CreateDefaultHttpResponse(request);
            response.StatusCode = HttpStatusCode.InternalServerError;
        }
        // Writing, and reading the file, happen off the main thread.
        Worker.Start("artifact server reply", () => SendAndCloseAsync(request, response));
    }

    static void LogRefused(HttpRequest request, HttpStatusCode status)
    {
        string why = request.Failure switch
        {
            RequestFailure.TimedOut => "a request that did not arrive whole in time",
            RequestFailure.HeadTooLarge => "a request head over the size limit",
            RequestFailure.BodyTooLarge => "a request body over the size limit",
            RequestFailure.BadContentLength => "a Content-Length that is not a length",
            RequestFailure.BadHeaderLine => "a malformed header line",
            RequestFailure.RepeatedHost => "a request with more than one Host header",
            _ => "a request that ended before it was complete",
        };
        // Browsers open spare connections they may never use; an idle one is routine, not a fault of the peer.
        var level = request.ReceivedBytes == 0 ? LogLevel.Debug : LogLevel.Warning;
        if (request.ReceivedBytes == 0) why = "an idle connection that sent nothing";
        Log.Write(level, $"ArtifactWebServer: {why} from {request.Remote}; answered {(int)status} and closed");
    }

    async Task AcceptLoopAsync()
    {
        var l = listener;
        while (l != null && !_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await l.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (_stop.IsCancellationRequested || e is ObjectDisposedException)
            {
                return; // stopped: ends silently
            }
            catch (SocketException e)
            {
                // Out of descriptors and the like: wait a little rather than spin.
                Log.Error($"ArtifactWebServer: accepting failed: {e.Message}");
                try { await Task.Delay(100, _stop.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                continue;
            }
            _ = ServeConnectionAsync(socket);
        }
    }

    async Task ServeConnectionAsync(Socket socket)
    {
        string remote;
        NetworkStream stream;
        try
        {
            remote = socket.RemoteEndPoint?.ToString() ?? "?";
            socket.NoDelay = true;
            stream = new NetworkStream(socket, ownsSocket: true);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            // Reset between accepting and reading: nothing to answer.
            socket.Dispose();
            return;
        }
        _open[stream] = 0;
        if (_stop.IsCancellationRequested) { Forget(stream); return; }
        HttpRequest request;
        try
        {
            request = await HttpRequest.ParseFromStreamAsync(stream, Limits, _stop.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (!_stop.IsCancellationRequested) Log.Debug($"ArtifactWebServer: connection from {remote} dropped: {e.Message}");
            Forget(stream);
            return;
        }
        request.Remote = remote;
        lock (mainThreadRequests)
        {
            if (_stop.IsCancellationRequested) { Forget(stream); return; }
            mainThreadRequests.Enqueue(request);
        }
        // The client is waiting: answered in the loop's current wait or rest, not at its next frame.
        WakeMainThread();
    }

    async Task SendAndCloseAsync(HttpRequest request, HttpResponse response)
    {
        var stream = request.stream;
        if (stream == null) return;
        try
        {
            await response.SendAsync(stream, Limits.SendStallTimeout, _stop.Token).ConfigureAwait(false);
            if (stream is NetworkStream ns) await LingerAsync(ns).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
        {
            Log.Warning($"ArtifactWebServer: {request.Remote} took nothing of the answer to {Log.Escape(request.Url)} for {Limits.SendStallTimeout.TotalSeconds:0} s; dropped");
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            if (!_stop.IsCancellationRequested) Log.Debug($"ArtifactWebServer: {request.Remote} left before the answer to {Log.Escape(request.Url)} was sent ({e.Message})");
        }
        finally
        {
            request.stream = null;
            Forget(stream);
        }
    }

    // Ends our side and lets the peer read the answer before the socket goes: closing with unread
    // request bytes would reset the connection and could destroy the answer in flight.
    static async Task LingerAsync(NetworkStream stream)
    {
        var socket = stream.Socket;
        socket.Shutdown(SocketShutdown.Send);
        using var cap = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        var scratch = new byte[4096];
        int drained = 0;
        try
        {
            while (drained < 64 * 1024)
            {
                int n = await socket.ReceiveAsync(scratch, SocketFlags.None, cap.Token).ConfigureAwait(false);
                if (n == 0) break;
                drained += n;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    void Forget(Stream stream)
    {
        _open.TryRemove(stream, out _);
        CloseQuietly(stream);
    }

    static void CloseQuietly(Stream stream)
    {
        try { stream.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException) { }
    }
}
