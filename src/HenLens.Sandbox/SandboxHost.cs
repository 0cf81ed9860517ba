/*
 * Runs a set of small web apps on loopback, one per simulated service, over one world whose
 * database and added content live in a run folder. StartAsync prepares the world, database,
 * content stores and market before any app starts, because the route handlers read those fields,
 * and then fills Urls and starts the optional market loops. A request to any app but admin passes
 * the fault middleware before it reaches its handler. The C# control methods and the admin routes
 * act on the same market, lag and fault registry. DisposeAsync undoes the startup: market loops
 * first, then apps, then database connections and the run folder.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using HenLens.Sandbox.Indexer;
using HenLens.Sandbox.Media;
using HenLens.Sandbox.World;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace HenLens.Sandbox;

public sealed class SandboxOptions
{
    /// <summary>"demo", "large" or "tiny".</summary>
    public string World { get; set; } = "demo";
    /// <summary>
    /// Picks the world together with World, and is handed to the live market as well.
    /// </summary>
    public int Seed { get; set; } = 1;
    /// <summary>Where generated worlds are cached; default $XDG_CACHE_HOME/henlens-sandbox or ~/.cache/henlens-sandbox.</summary>
    public string? DataDir { get; set; }
    /// <summary>Random mints and swaps while running.</summary>
    public bool LivingMarket { get; set; }
    /// <summary>Seconds between two events of the living market.</summary>
    public double MarketIntervalSeconds { get; set; } = 20;
    /// <summary>The followed-looking artists mint, and list what they minted, every interval to twice it.</summary>
    public bool FollowingMarket { get; set; }
    /// <summary>The shortest wait between two events of the following market; the longest is twice it.</summary>
    public double FollowingIntervalSeconds { get; set; } = 60;
    /// <summary>The "now" the world's times are moved to; default the start time.</summary>
    public DateTimeOffset? Now { get; set; }
    /// <summary>0: free ports. Otherwise the services take BasePort, BasePort+1, ... in the order of <see cref="SandboxUrls"/>.</summary>
    public int BasePort { get; set; }
    /// <summary>
    /// How many levels /status.json reports below the current one; with 2, a level of 1000 is shown
    /// as 998. SetLag changes it later.
    /// </summary>
    public int InitialLag { get; set; } = 2;
    /// <summary>
    /// When null, StartAsync creates a console factory that shows warnings and above. Either way
    /// the one factory is registered in each service app.
    /// </summary>
    public ILoggerFactory? LoggerFactory { get; set; }
}

/// <summary>
/// Both methods complete at once, so a service app starts without waiting for a signal and stops
/// only when DisposeAsync stops it.
/// </summary>
sealed class QuietLifetime : Microsoft.Extensions.Hosting.IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>
/// Status has no port of its own but shares the indexer's. With BasePort 5000 the ports run:
/// indexer 5000, mirrors 5001 and 5002, profiles 5003, accounts 5004, avatars 5005, gateway 5006,
/// node 5007, admin 5008, second gateway 5009, TezTok 5010.
/// </summary>
public sealed record SandboxUrls(string Indexer, string IndexerMirror1, string IndexerMirror2, string Status,
    string ProfileIndexer, string AccountIndexer, string Avatar, string IpfsGateway, string IpfsNodeApi, string Admin,
    string IpfsGateway2, string TezTok);

/// <summary>Every outside service of the app on 127.0.0.1, one port each, over a generated world.</summary>
public sealed partial class SandboxHost : IAsyncDisposable
{
    /// <summary>
    /// StartApp adds an app once it listens, so after a startup that failed halfway DisposeAsync
    /// still finds the ones to stop.
    /// </summary>
    readonly List<WebApplication> _apps = new();
    readonly ILoggerFactory _loggers;
    readonly ILogger _log;
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Stays null when startup fails before the folder is created, which is why DisposeAsync checks
    /// it.
    /// </summary>
    RunFolder? _run;
    /// <summary>
    /// This and the other fields set to null! are assigned in StartCoreAsync. Callers can rely on
    /// them because StartAsync hands out the host only after that method has finished.
    /// </summary>
    IndexerDb _db = null!;
    IpfsContent _content = null!;
    /// <summary>
    /// The same store is the second one searched by _content and the one given to the market's
    /// MediaFactory.
    /// </summary>
    ContentStore _added = null!;

    /// <summary>Puts a file on the gateway for this run only (benches and tests that need files of their own); its CID.</summary>
    public string AddContent(byte[] data, string mime) => _added.AddFile(data, mime);
    LiveMarket _market = null!;
    /// <summary>
    /// Null unless LivingMarket is on; kept so that DisposeAsync can wait for the loop to end.
    /// </summary>
    Task? _living;
    int _lag;

    /// <summary>
    /// Private because a new instance is not usable yet: StartAsync is the way in.
    /// </summary>
    SandboxHost(ILoggerFactory loggers)
    {
        _loggers = loggers;
        _log = loggers.CreateLogger("HenLens.Sandbox");
    }

    public SandboxUrls Urls { get; private set; } = null!;
    public SandboxWorld World { get; private set; } = null!;
    public FaultRegistry Faults { get; } = new();
    public string DatabasePath => _db.Path;
    public int Lag => _lag;
    /// <summary>The world's time: <see cref="SandboxOptions.Now"/> at the start, going on from there.</summary>
    public DateTimeOffset Now => _clock();
    /// <summary>
    /// Holds the machine's time only until StartCoreAsync replaces it, which must happen before the
    /// GraphQL endpoints are built because they receive the delegate itself.
    /// </summary>
    Func<DateTimeOffset> _clock = () => DateTimeOffset.UtcNow;

    public static async Task<SandboxHost> StartAsync(SandboxOptions options, CancellationToken ct = default)
    {
        var loggers = options.LoggerFactory ?? Microsoft.Extensions.Logging.LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning));
        var host = new SandboxHost(loggers);
        try
        {
            await host.StartCoreAsync(options, ct);
        }
        catch
        {
            // A failure at any step disposes what was already started, so no port or folder stays
            // taken, and the caller still gets the first exception.
            await host.DisposeAsync();
            throw;
        }
        return host;
    }

    async Task StartCoreAsync(SandboxOptions o, CancellationToken ct)
    {
        var dataDir = o.DataDir ?? WorldStore.DefaultDataDir();
        // Generating a world is synchronous work, so it runs on the thread pool. The token can
        // only cancel it before it begins.
        var (worldDir, world) = await Task.Run(() => WorldStore.Ensure(dataDir, o.World, o.Seed, _log), ct);
        World = world;
        _lag = o.InitialLag;
        // The folder comes first because the run's database and the store for added content are
        // both placed in it.
        _run = RunFolder.Create(Path.GetTempPath(), _log);
        _db = new IndexerDb(WorldStore.PrepareRun(worldDir, world, o.Now ?? DateTimeOffset.UtcNow, _run.Path));
        var added = _added = new ContentStore(Path.Combine(_run.Path, "ipfs"));
        // Order matters: Resolve asks the stores in turn, so the generated world answers first and
        // the run's additions are asked only for a CID it does not have.
        _content = new IpfsContent(WorldStore.LoadContent(worldDir), added);
        _market = new LiveMarket(_db, new MediaFactory(added), _log, o.Seed);
        _run.Prepared();

        var started = DateTimeOffset.UtcNow;
        var worldStart = o.Now ?? started;
        // World time is the chosen start plus the real time elapsed. With Now at 12:00 and a start
        // at 09:30, a call at 09:45 returns 12:15.
        _clock = () => worldStart + (DateTimeOffset.UtcNow - started);
        // One endpoint serves the indexer and both mirrors, so they answer from the same tables,
        // while each app has its own fault name.
        var hicdex = new GraphQlEndpoint(HicdexTables.Create(), _db, _log, _clock);
        var profiles = new GraphQlEndpoint(HicdexTables.CreateProfiles(), _db, _log, _clock);
        var teztok = new GraphQlEndpoint(TezTokTables.Create(), _db, _log, _clock);
        // Each avatar is drawn at its first request and kept by address for the life of the host.
        var avatars = new System.Collections.Concurrent.ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal);
        var port = o.BasePort;
        // Zero is passed on unchanged and lets the system choose a free port; otherwise each call
        // takes the next number. The order of the StartApp calls therefore fixes the ports, and a
        // new service belongs at the end.
        int Next() => port == 0 ? 0 : port++;

        var indexer = await StartApp("indexer", Next(), app =>
        {
            MapGraphQl(app, hicdex);
            // The lag is read on each request, so SetLag shows in the next reply. Level and
            // timestamp come from the machine's UTC time, not from _clock.
            app.MapGet("/status.json", () => Results.Json(new { lag = _lag, level = WorldBuilder.LevelAt(DateTimeOffset.UtcNow) - _lag, timestamp = Timestamps.Format(DateTimeOffset.UtcNow) }));
        }, ct);
        var mirror1 = await StartApp("mirror1", Next(), app => MapGraphQl(app, hicdex), ct);
        var mirror2 = await StartApp("mirror2", Next(), app => MapGraphQl(app, hicdex), ct);
        var profile = await StartApp("profiles", Next(), app => MapGraphQl(app, profiles), ct);
        var accounts = await StartApp("accounts", Next(), app =>
            app.MapGet("/v1/accounts/{address}/metadata", (string address) =>
            {
                var json = AccountMetadata(address);
                // An address without stored metadata gets 204 with no body, not a 404.
                return json is null ? Results.StatusCode(204) : Results.Content(json, "application/json; charset=utf-8");
            }), ct);
        var avatar = await StartApp("avatars", Next(), app =>
            app.MapGet("/v1/avatars/{address}", (string address) =>
                Results.Bytes(avatars.GetOrAdd(address, a => Identicon.Png(a)), "image/png")), ct);
        // The catch-all also matches /ipfs/ with nothing after it; path is then null, becomes an
        // empty string, resolves to nothing and ends as a 404.
        var gateway = await StartApp("gateway", Next(), app =>
            app.MapMethods("/ipfs/{**path}", ["GET", "HEAD"], (string? path, HttpContext ctx) => Gateway(path ?? "", ctx)), ct);
        var node = await StartApp("node", Next(), app =>
            app.MapMethods("/api/v0/get", ["GET", "POST"], (HttpContext ctx) => NodeGet(ctx)), ct);
        var admin = await StartApp("admin", Next(), MapAdmin, ct);
        // A second gateway over the same content, for the app's gateway fallback; its faults are its own.
        var gateway2 = await StartApp("gateway2", Next(), app =>
            app.MapMethods("/ipfs/{**path}", ["GET", "HEAD"], (string? path, HttpContext ctx) => Gateway(path ?? "", ctx)), ct);
        // The other indexer's dialect over the same world; last, so the ports of the services before it stay as they were.
        var teztokApp = await StartApp("teztok", Next(), app => MapGraphQl(app, teztok), ct);

        // The URLs exist only now because free ports are known after binding. Accounts and Avatar
        // are bare origins, to which a caller adds /v1/accounts/{address}/metadata or
        // /v1/avatars/{address}.
        Urls = new SandboxUrls(indexer + "/v1/graphql/", mirror1 + "/v1/graphql/", mirror2 + "/v1/graphql", indexer + "/status.json",
            profile + "/v1/graphql", accounts, avatar, gateway + "/ipfs/", node + "/api/v0/", admin + "/_sandbox/",
            gateway2 + "/ipfs/", teztokApp + "/v1/graphql");

        if (o.LivingMarket)
        {
            // The two named artists plus up to eight with the most tokens. Duplicates are kept, so
            // a named artist who is also among the largest appears twice.
            var artists = new List<string> { world.BigArtist, world.SmallArtist };
            artists.AddRange(ArtistsBySize(8));
            // PeriodicTimer throws on a period of zero or less, so 0 or a negative setting becomes
            // 50 ms.
            var interval = TimeSpan.FromSeconds(Math.Max(0.05, o.MarketIntervalSeconds));
            _living = Task.Run(async () =>
            {
                using var timer = new PeriodicTimer(interval);
                // Cancelling _stop makes this wait throw OperationCanceledException, which is how
                // the loop ends; DisposeAsync swallows it.
                while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
                    _market.Step(artists);
            });
        }
        if (o.FollowingMarket) StartFollowingMarket(o);
    }

    /// <summary>
    /// Builds, starts and records one app and returns its base address without a trailing slash, so
    /// that callers can append a path.
    /// </summary>
    async Task<string> StartApp(string service, int port, Action<WebApplication> map, CancellationToken ct)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton(_loggers);
        // the process that hosts the sandbox owns Ctrl+C and SIGTERM, not each service
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, QuietLifetime>();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        // The middleware goes in before the routes are mapped, so it covers all of them. Admin is
        // left out so that a fault set on every service can still be cleared over HTTP.
        if (service != "admin") app.Use(Faults.Middleware(service));
        map(app);
        await app.StartAsync(ct);
        _apps.Add(app);
        // Must follow StartAsync: with port 0 the real port is known only once Kestrel has bound
        // it.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return address.Replace("[::1]", "127.0.0.1").TrimEnd('/');
    }

    void MapGraphQl(WebApplication app, GraphQlEndpoint endpoint)
    {
        // Reads the body as raw text and leaves parsing to the endpoint. Failures become a normal
        // 200 reply with an errors object, except cancellation, which passes through because the
        // client has gone.
        async Task<IResult> Handle(HttpContext ctx)
        {
            using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync(ctx.RequestAborted);
            string json;
            try
            {
                json = await endpoint.ExecuteAsync(body, ctx.RequestAborted);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // the engine answers every query it was sent; a fault of ours is still an answer in its shape
                _log.LogError(e, "graphql: the query could not be answered");
                json = EngineErrors.Unexpected().ToJson();
            }
            return Results.Content(json, "application/json; charset=utf-8");
        }
        // routing matches the path with and without the trailing slash
        app.MapPost("/v1/graphql", (Delegate)Handle);
    }

    IResult Gateway(string path, HttpContext ctx)
    {
        // A path gateway answers ?format=tar (or Accept: application/x-tar) with the path as a tar, as the node API archives it.
        if (ctx.Request.Query["format"] == "tar" || ctx.Request.Headers.Accept.ToString().Contains("application/x-tar", StringComparison.OrdinalIgnoreCase))
        {
            // An archive may be of a directory, so this branch needs no index.html, unlike the
            // plain reply below.
            var tar = _content.Archive(path);
            if (tar is null)
            {
                _log.LogInformation("gateway: no content to archive at /ipfs/{Path}", path);
                return Results.Text($"ipfs resolve -L /ipfs/{path}: no link named \"{path.Split('/').Last()}\" under the root", "text/plain; charset=utf-8", statusCode: 404);
            }
            return Results.Bytes(tar, "application/x-tar");
        }
        var found = _content.Resolve(path);
        if (found is not null && found.IsDir)
        {
            // A directory is served through its index.html. One without that file counts as not
            // found, and no listing is made.
            var index = Path.Combine(found.FullPath, "index.html");
            found = File.Exists(index) ? new IpfsContent.Found(index, false, "text/html") : null;
        }
        if (found is null)
        {
            _log.LogInformation("gateway: no content at /ipfs/{Path}", path);
            return Results.Text($"ipfs resolve -L /ipfs/{path}: no link named \"{path.Split('/').Last()}\" under the root", "text/plain; charset=utf-8", statusCode: 404);
        }
        // Range requests get a partial reply, which media players use to seek.
        return Results.File(found.FullPath, found.Mime, enableRangeProcessing: true);
    }

    async Task NodeGet(HttpContext ctx)
    {
        var arg = ctx.Request.Query["arg"].ToString();
        if (arg.Length == 0)
        {
            ctx.Response.StatusCode = 400;
            await ctx.Response.WriteAsJsonAsync(new { Message = "argument \"ipfs-path\" is required", Code = 1, Type = "error" });
            return;
        }
        // Both forms of the argument are accepted: "/ipfs/cid/a" loses its six-character prefix
        // and becomes "cid/a", while "cid/a" stays as it is.
        var path = arg.StartsWith("/ipfs/", StringComparison.Ordinal) ? arg[6..] : arg;
        // The whole archive is built in memory before anything is sent, so missing content can
        // still change the status code.
        var tar = _content.Archive(path);
        if (tar is null)
        {
            _log.LogInformation("node: no content for {Arg}", arg);
            ctx.Response.StatusCode = 500;
            await ctx.Response.WriteAsJsonAsync(new { Message = $"{path}: merkledag: not found", Code = 0, Type = "error" });
            return;
        }
        // As a node streams it: chunked, no Content-Length, the size of the content (not of the archive) in X-Content-Length.
        ctx.Response.ContentType = "application/x-tar";
        ctx.Response.Headers["X-Stream-Output"] = "1";
        // Headers have to be set before the first body write, which sends them.
        ctx.Response.Headers["X-Content-Length"] = (_content.ContentSize(path) ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        ctx.Response.Headers["Access-Control-Expose-Headers"] = "X-Stream-Output, X-Chunked-Output, X-Content-Length";
        // in chunks, so that a client sees the download progress
        for (var i = 0; i < tar.Length; i += 16 * 1024)
        {
            // The last chunk is cut to what remains: 40,960 bytes go out as 16,384, 16,384 and
            // 8,192. The flush after each one pushes it to the client instead of leaving it
            // buffered.
            await ctx.Response.Body.WriteAsync(tar.AsMemory(i, Math.Min(16 * 1024, tar.Length - i)), ctx.RequestAborted);
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
        }
    }

    /// <summary>
    /// Returns null both when the address has no row and when its json column is NULL, since DBNull
    /// is not a string. The table name is interpolated because an SQL parameter cannot stand for
    /// one.
    /// </summary>
    string? AccountMetadata(string address)
    {
        using var c = _db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT json FROM {WorldStore.AccountTable} WHERE address = $a";
        cmd.Parameters.AddWithValue("$a", address);
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>
    /// Creators with the most tokens first; the list is shorter than n when the world has fewer
    /// creators, and the order among equal counts is not fixed.
    /// </summary>
    List<string> ArtistsBySize(int n)
    {
        using var c = _db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT creator_id FROM hic_et_nunc_token GROUP BY creator_id ORDER BY count(*) DESC LIMIT $n";
        cmd.Parameters.AddWithValue("$n", n);
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    // ---- control from C# ----

    public void SetLag(int lag) => _lag = lag;
    /// <summary>
    /// Takes "*" for all names in FaultRegistry.Services. A fault of kind None removes the one in
    /// force, and an unknown name throws ArgumentException.
    /// </summary>
    public void InjectFault(string service, Fault fault) => Faults.Set(service, fault);
    public void ClearFaults() => Faults.Clear();

    public long Mint(string creator, string title = "Fresh mint", MediaKind kind = MediaKind.Png, long editions = 10, int royalties = 100) =>
        _market.Mint(creator, title, kind, editions, royalties);

    public long Swap(string seller, long tokenId, long priceMutez, long amount = 1) => _market.Swap(seller, tokenId, priceMutez, amount);
    public void CancelSwap(long swapId) => _market.CancelSwap(swapId);
    public long CollectSwap(long swapId, string buyer) => _market.Collect(swapId, buyer);

    /// <summary>A read connection to the running world's database (for tests and benchmarks).</summary>
    public SqliteConnection OpenDatabase() => _db.Open();

    // ---- the admin API ----

    void MapAdmin(WebApplication app)
    {
        app.MapGet("/_sandbox/accounts", () => Results.Json(World.Accounts));
        app.MapGet("/_sandbox/world", () => Results.Content(World.ToJson(), "application/json"));
        app.MapGet("/_sandbox/faults", () => Results.Json(Faults.Current));
        // The admin routes that change state run inside Admin, so an exception for a missing or
        // malformed field becomes a 400 with its message.
        app.MapPost("/_sandbox/lag", (JsonObject body) => Admin(() =>
        {
            SetLag(body["lag"]?.GetValue<int>() ?? throw new ArgumentException("lag is required"));
            return new { lag = _lag };
        }));
        app.MapPost("/_sandbox/faults", (JsonObject body) => Admin(() =>
        {
            var service = body["service"]?.GetValue<string>() ?? "*";
            var kindText = body["kind"]?.GetValue<string>() ?? "none";
            // Underscores and hyphens are dropped and case is ignored, so "empty_body",
            // "empty-body" and "EmptyBody" all give EmptyBody.
            if (!Enum.TryParse<FaultKind>(kindText.Replace("_", "").Replace("-", ""), ignoreCase: true, out var kind))
                throw new ArgumentException($"unknown fault kind '{kindText}' (none, latency, error, emptybody, drop, trickle, graphqlerror)");
            // Absent fields take the defaults of the Fault record. With no service and no kind the
            // request means "*" and none, so an empty object removes the faults of all listed
            // services.
            var fault = new Fault(kind, body["latencyMs"]?.GetValue<int>() ?? 0, body["status"]?.GetValue<int>() ?? 502, body["count"]?.GetValue<int>() ?? -1,
                body["bytesPerSecond"]?.GetValue<int>() ?? 2048, body["message"]?.GetValue<string>() ?? Fault.DefaultGraphQlMessage,
                body["code"]?.GetValue<string>() ?? Fault.DefaultGraphQlCode);
            InjectFault(service, fault);
            return Faults.Current;
        }));
        app.MapPost("/_sandbox/mint", (JsonObject body) => Admin(() =>
        {
            var creator = body["creator"]?.GetValue<string>() ?? World.BigArtist;
            // An unknown media kind falls back to Png instead of being refused, unlike an unknown
            // fault kind.
            var kind = Enum.TryParse<MediaKind>(body["kind"]?.GetValue<string>() ?? "png", ignoreCase: true, out var k) ? k : MediaKind.Png;
            var id = Mint(creator, body["title"]?.GetValue<string>() ?? "Fresh mint", kind, body["editions"]?.GetValue<long>() ?? 10, body["royalties"]?.GetValue<int>() ?? 100);
            // Only a request with a price also lists the token, with the creator as seller and one
            // edition unless amount says otherwise. Without a price swapId is null in the reply.
            long? swap = body["price"] is { } p ? Swap(creator, id, p.GetValue<long>(), body["amount"]?.GetValue<long>() ?? 1) : null;
            return new { id, swapId = swap };
        }));
        MapListingAdmin(app);
        app.MapPost("/_sandbox/swap", (JsonObject body) => Admin(() =>
        {
            var action = body["action"]?.GetValue<string>() ?? "open";
            switch (action)
            {
                case "open":
                    // Only tokenId is required here. The default price is in mutez, so 1,000,000
                    // is one tez.
                    var id = Swap(body["seller"]?.GetValue<string>() ?? World.BigArtist, body["tokenId"]?.GetValue<long>() ?? throw new ArgumentException("tokenId is required"),
                        body["price"]?.GetValue<long>() ?? 1_000_000, body["amount"]?.GetValue<long>() ?? 1);
                    return (object)new { swapId = id };
                case "cancel":
                    CancelSwap(body["swapId"]?.GetValue<long>() ?? throw new ArgumentException("swapId is required"));
                    return new { ok = true };
                case "collect":
                    var trade = CollectSwap(body["swapId"]?.GetValue<long>() ?? throw new ArgumentException("swapId is required"),
                        body["buyer"]?.GetValue<string>() ?? World.Collector);
                    return new { tradeId = trade };
                default:
                    throw new ArgumentException($"unknown action '{action}' (open, cancel, collect)");
            }
        }));
    }

    /// <summary>
    /// Runs an admin action and turns the exceptions that bad input raises, from these handlers or
    /// from JSON value conversion, into a 400 with the message. Other exception types are not
    /// caught here.
    /// </summary>
    IResult Admin(Func<object> action)
    {
        try
        {
            return Results.Json(action());
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or JsonException)
        {
            _log.LogWarning("admin: refused: {Error}", e.Message);
            return Results.Json(new { error = e.Message }, statusCode: 400);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The loops end before anything else because they write to the database that is released
        // below.
        await _stop.CancelAsync();
        if (_living is not null)
            try { await _living; } catch (OperationCanceledException) { }
        if (_following is not null)
            try { await _following; } catch (OperationCanceledException) { }
        foreach (var app in _apps)
        {
            // Open requests get two seconds to finish. Running out of that time is not an error,
            // and the app is disposed either way.
            try { await app.StopAsync(TimeSpan.FromSeconds(2)); } catch (OperationCanceledException) { }
            await app.DisposeAsync();
        }
        // Pooled connections keep the database file open even after they are disposed, so the
        // pools are emptied before the run folder is released. This acts on the whole process, not
        // just this host.
        SqliteConnection.ClearAllPools();
        _run?.Dispose();
        _stop.Dispose();
    }
}
