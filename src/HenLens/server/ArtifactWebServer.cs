using HenLens.Engine;

namespace HenLens.Server;

/// <summary>
/// The main scene's owner of the artifact server: picks a free port on 127.0.0.1 when the scene starts,
/// answers each request as it arrives (and any left in its per-frame step), and stops the server when the scene ends.
/// </summary>
public sealed class ArtifactWebServer : Component
{
    public const int UnstartedPort = 8000;

    public static ArtifactWebServer? Instance { get => _instanceSlot.Value; internal set => _instanceSlot.Value = value; }
    static readonly PerPlayer<ArtifactWebServer?> _instanceSlot = new();

    /// <summary>8000 until the server starts, then the port it listens on.</summary>
    public int Port { get; private set; } = UnstartedPort;

    /// <summary>Off: each work reads its own origin's files only; on, the app's page may read them too.</summary>
    public bool EnableCORS;

    /// <summary>Limits of each connection; tests shorten them.</summary>
    public HttpServerLimits Limits = HttpServerLimits.Default;

    public ArtifactHttpServer? httpServer { get; private set; }

    /// <summary>False before the scene starts and when listening failed: then nothing answers on <see cref="Port"/> for us.</summary>
    public bool IsServing => httpServer?.IsListening == true;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        try
        {
            // Port 0: the system picks a free port, and the listener keeps it, so nobody takes it in between.
            var server = new ArtifactHttpServer(0, EnableCORS, Application.persistentDataPath, Limits) { AnswerArrived = AnswerArrived };
            server.Start();
            httpServer = server;
            Port = server.Port;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException)
        {
            Log.Error($"ArtifactWebServer: could not listen on 127.0.0.1: {e.Message}; interactive works cannot be shown");
        }
    }

    protected override void Update() => httpServer?.Update();

    // A request answered between frames fails as one answered in the per-frame step does.
    void AnswerArrived()
    {
        try { httpServer?.Update(); }
        catch (Exception e) { Log.Error($"{nameof(ArtifactWebServer)}.{nameof(Update)} failed on '{gameObject?.name}': {e}"); }
    }

    protected override void OnDestroy()
    {
        httpServer?.Stop();
        httpServer = null;
        if (Instance == this) Instance = null;
    }
}
