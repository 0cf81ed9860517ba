/*
 * Checks how requests reach the methods marked with ArtifactHttpRoute on components beside the
 * server, both by calling DispatchRequestHandlerForRoute directly and over a socket. SampleRoutes
 * carries the class attribute and notes its calls in a list; UnmarkedRoutes declares the same
 * route without that attribute and must stay at zero calls. Both are added while the world's root
 * object is still inactive, so they are in place when the server starts. The later tests cover a
 * route that throws, with and without IgnoreExceptions, and a provider that is disabled.
 */
using HenLens.Engine;
using HenLens.Server;

namespace HenLens.Tests.Server;

[ArtifactHttpServer]
public sealed class SampleRoutes : Component
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// The attribute's verb matches in any case, here get for a GET request, but the verb of the
    /// request itself must be upper case.
    /// </summary>
    [ArtifactHttpRoute("/api/*", "get")]
    public void Api(HttpRequest request, HttpResponse response, MyDictionary<string, string> args)
    {
        Calls.Add("api:" + args["*"]);
        response.BodyText = "api " + args["*"];
        // Taken after the text is set, since BodyData holds that text's bytes: api a/b gives 7.
        response.ContentLength = response.BodyData!.Length;
    }

    [ArtifactHttpRoute("/exact/", "POST")]
    public void Exact(HttpRequest request, HttpResponse response) => Calls.Add("exact");

    /// <summary>
    /// The route and verb fit, but without a response parameter the method is no handler, so the
    /// request is not taken.
    /// </summary>
    [ArtifactHttpRoute("/wrongshape", "GET")]
    public void WrongShape(HttpRequest request) => Calls.Add("wrong");

    [ArtifactHttpRoute("/boom", "GET")]
    public void Boom(HttpRequest request, HttpResponse response) => throw new InvalidOperationException("the route broke");
}

/// <summary>Routes of marked scene components take requests away from the file lookup.</summary>
public sealed class UnmarkedRoutes : Component
{
    public int Calls;

    [ArtifactHttpRoute("/api/*", "GET")]
    public void Api(HttpRequest request, HttpResponse response) => Calls++;
}

public sealed class RouteDispatchTests : IDisposable
{
    readonly ServerWorld _w = new(addProviders: root =>
    {
        root.AddComponent<UnmarkedRoutes>();
        root.AddComponent<SampleRoutes>();
    });

    public void Dispose() => _w.Dispose();

    SampleRoutes Routes => _w.Root.GetComponent<SampleRoutes>()!;

    /// <summary>
    /// The star receives what follows /api/ with its case kept, so /API/A/b yields A/b, and it is
    /// empty when nothing follows. A route without a star matches with or without its closing
    /// slash, but not with a further segment.
    /// </summary>
    [Theory]
    [InlineData("/api/a/b", "GET", true, "api:a/b")]
    [InlineData("/API/A/b", "GET", true, "api:A/b")]
    [InlineData("/api", "GET", true, "api:")]
    [InlineData("/api/", "GET", true, "api:")]
    [InlineData("/apix", "GET", true, "api:")]
    [InlineData("/api/a", "get", false, "")]
    [InlineData("/api/a", "POST", false, "")]
    [InlineData("/ap", "GET", false, "")]
    [InlineData("/exact", "POST", true, "exact")]
    [InlineData("/exact/", "POST", true, "exact")]
    [InlineData("/EXACT", "POST", true, "exact")]
    [InlineData("/exact/more", "POST", false, "")]
    [InlineData("/wrongshape", "GET", false, "")]
    public void Dispatch_by_route_and_verb(string route, string verb, bool taken, string call)
    {
        var request = HttpRequest.Parse(System.Text.Encoding.ASCII.GetBytes($"{verb} {route} HTTP/1.1\r\n\r\n"));
        var response = HttpResponse.CreateDefaultHttpResponse(request);
        Assert.Equal(taken, _w.Server.httpServer!.DispatchRequestHandlerForRoute(route, verb, request, response));
        Assert.Equal(taken ? [call] : Array.Empty<string>(), Routes.Calls);
        Assert.Equal(0, _w.Root.GetComponent<UnmarkedRoutes>()!.Calls);
    }

    [Fact]
    public void A_route_answers_over_the_wire_instead_of_a_file()
    {
        _w.Write("objkt/1/api/x", "file");
        var r = _w.Get("/api/x?y=1");
        Assert.Equal(200, r.Status);
        Assert.Equal("api x", r.BodyText);
        Assert.Null(r.Header("Access-Control-Allow-Origin"));
    }

    [Fact]
    public void A_route_that_fails_is_answered_500_after_the_line_ex()
    {
        Log.Clear();
        var r = _w.Get("/boom");
        Assert.Equal("HTTP/1.1 500 Internal Server Error", r.StatusLine);
        Assert.Empty(r.Body);
        Assert.Contains(Log.Lines, l => l.text == "ex" && l.level == LogLevel.Error);
        Assert.True(Log.Contains("the route broke"));
        // A second request shows that the server goes on serving after the failure.
        Assert.Equal(200, _w.Get("/api/still").Status);
    }

    [Fact]
    public void Without_IgnoreExceptions_a_failing_route_reaches_the_caller_and_the_connection_closes_unanswered()
    {
        Log.Clear();
        // With the switch off the exception leaves the route and ends in the log of the server's
        // Update, so the client reads no bytes at all, which RawReply reports as Empty.
        _w.Server.httpServer!.IgnoreExceptions = false;
        var r = _w.Get("/boom");
        Assert.True(r.Empty);
        Assert.True(Log.Contains("ArtifactWebServer.Update failed", LogLevel.Error));
        Assert.Equal(0, _w.Server.httpServer.OpenConnections);
    }

    [Fact]
    public void An_inactive_provider_is_not_offered_requests()
    {
        // Switched off after the server has started, so being enabled has to count at the time of
        // the request.
        Routes.enabled = false;
        var r = _w.Get("/api/x");
        Assert.Equal(404, r.Status);
        Assert.Empty(Routes.Calls);
    }
}
