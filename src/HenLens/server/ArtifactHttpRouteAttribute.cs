namespace HenLens.Server;

/// <summary>
/// Marks a public method as the handler of a route for one verb; both are kept in upper case. A route with
/// a "*" is a prefix, cut at the star. The method takes (request, response) or (request, response, arguments).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class ArtifactHttpRouteAttribute : Attribute
{
    public ArtifactHttpRouteAttribute(string route, string verb = "GET")
    {
        Route = route.ToUpperInvariant();
        Verb = verb.ToUpperInvariant();
    }

    public string Route { get; }
    public string Verb { get; }
}
