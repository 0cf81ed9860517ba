using HenLens.Engine;

namespace HenLens.Server;

/// <summary>
/// The server the web view loads artifacts from: answers OPTIONS, offers requests to the route-marked
/// scene components, and otherwise serves the web view's page to the app's origin and an objkt's files to
/// that work's origin (<see cref="ServedOrigin"/>), each answer under its origin's content policy.
/// </summary>
public sealed class ArtifactHttpServer : HttpServer
{
    readonly string _dataFolder;

    public ArtifactHttpServer(int port, bool enableCors, string path, HttpServerLimits? limits = null) : base(port, limits)
    {
        EnableCORS = enableCors;
        _dataFolder = path;
        mimeMmappings = LoadMimeMappings();
    }

    public bool EnableCORS { get; }

    public readonly IReadOnlyDictionary<string, string> mimeMmappings;

    public static Dictionary<string, string> LoadMimeMappings() => MimeMappings.Load();

    protected override void HandleRequest(HttpRequest request, HttpResponse response) => HandleHttpRequest(request, response);

    public void HandleHttpRequest(HttpRequest request, HttpResponse response)
    {
        // The base server answers only Hosts that name one of our origins.
        var origin = HostHeader.OriginOf(request.HeaderIgnoringCase("Host"), Port) ?? ServedOrigin.App;
        if (request.Method == "OPTIONS") response.StatusCode = HttpStatusCode.Ok;
        else if (!DispatchRequestHandlerForRoute(request.Url, request.Method, request, response)) ServeFile(request, response, origin);

        response.Headers["Content-Security-Policy"] = ContentPolicies.For(origin, Port);
        if (EnableCORS)
        {
            // Never a wildcard: any page that finds the port would read every cached work.
            response.Headers["Access-Control-Allow-Origin"] = ServedOrigin.App.Url(Port);
            response.Headers["Access-Control-Allow-Methods"] = "GET, POST, PATCH, PUT, DELETE, OPTIONS";
            response.Headers["Access-Control-Allow-Headers"] = "Origin, Content-Type, X-Auth-Token";
        }
    }

    /// <summary>Offers the request to the route-marked methods of the live scene components; true when one took it.</summary>
    public bool DispatchRequestHandlerForRoute(string route, string verb, HttpRequest request, HttpResponse response)
    {
        // One trailing slash is dropped here and from the mark below, so "/a/" and "/a" meet the
        // same handler. Matching uses the upper-case copy, while `route` keeps its case for the
        // argument.
        if (route.EndsWith('/')) route = route[..^1];
        var upper = route.ToUpperInvariant();
        foreach (var component in SceneManager.FindObjectsOfType<Component>())
        {
            foreach (var r in RouteMethods.Of(component.GetType()))
            {
                var mark = r.Mark.Route;
                int star = mark.IndexOf('*');
                bool prefix = star >= 0;
                if (prefix) mark = mark[..star];
                if (mark.EndsWith('/')) mark = mark[..^1];
                if (r.Mark.Verb != verb) continue;
                if (prefix ? !upper.StartsWith(mark, StringComparison.Ordinal) : upper != mark) continue;
                // The first match with a usable signature wins and ends the search, whatever its
                // handler answers; any other parameter count lets the search go on.
                switch (r.ParameterCount)
                {
                    case 2:
                        Call(r, component, [request, response]);
                        return true;
                    case 3:
                        var args = new MyDictionary<string, string>();
                        args["*"] = prefix && route.Length > star ? route[star..] : "";
                        Call(r, component, [request, response, args]);
                        return true;
                }
            }
        }
        return false;
    }

    // The handler's own exception, not the reflection wrapper, reaches the 500 log line.
    static void Call(RouteMethods.Route r, Component component, object[] arguments) =>
        r.Method.Invoke(component, System.Reflection.BindingFlags.DoNotWrapExceptions, null, arguments, null);

    void ServeFile(HttpRequest request, HttpResponse response, ServedOrigin origin)
    {
        var verdict = ServedPaths.Resolve(_dataFolder, request.Url, origin, out var path);
        if (verdict == ServedPaths.Verdict.Escapes)
            Log.Warning($"ArtifactWebServer: refused a path outside the served files: {Log.Escape(request.Url)} from {request.Remote}");
        var file = verdict == ServedPaths.Verdict.Served ? new FileInfo(path) : null;
        if (file is not { Exists: true })
        {
            if (verdict != ServedPaths.Verdict.Escapes) Log.Debug($"ArtifactWebServer: no file for {Log.Escape(request.Url)} on {Log.Escape(origin.HostName)}");
            response.StatusCode = HttpStatusCode.NotFound;
            return;
        }

        long length = file.Length;
        response.Headers["Accept-Ranges"] = "bytes";
        switch (ByteRange.Resolve(request.HeaderIgnoringCase("Range"), length, out var range))
        {
            case ByteRange.Outcome.Unsatisfiable:
                response.StatusCode = HttpStatusCode.RangeNotSatisfiable;
                response.Headers["Content-Range"] = $"bytes */{length}";
                return;
            case ByteRange.Outcome.Partial:
                response.StatusCode = HttpStatusCode.PartialContent;
                response.Headers["Content-Range"] = $"bytes {range.First}-{range.Last}/{length}";
                break;
            default:
                response.StatusCode = HttpStatusCode.Ok;
                break;
        }
        response.ContentType = MimeMappings.For(mimeMmappings, file.Name);
        response.ContentLength = range.Length;
        // Nothing to read from an empty file; not opening it also keeps pipes and devices (size 0) off the main thread.
        if (range.Length <= 0) return;
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1,
            FileOptions.Asynchronous | FileOptions.SequentialScan);
        if (range.First > 0) stream.Seek(range.First, SeekOrigin.Begin);
        response.BodyFile = stream;
    }
}
