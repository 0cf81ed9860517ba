/*
 * Finds by reflection the public instance methods of a class that carry a route mark and keeps the
 * resulting array per type, so later calls for that type get the same array back and must not
 * change it.
 */
using System.Reflection;

namespace HenLens.Server;

/// <summary>The route-marked public methods of a provider class, found once per class.</summary>
internal static class RouteMethods
{
    internal readonly record struct Route(MethodInfo Method, ArtifactHttpRouteAttribute Mark, int ParameterCount);

    static readonly Dictionary<Type, Route[]> Cache = new();

    public static Route[] Of(Type type)
    {
        // Held during the scan as well, so two threads cannot scan the same new type twice.
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var routes)) return routes;
            // A class without the server mark gets an empty array, cached like the others.
            if (type.GetCustomAttribute<ArtifactHttpServerAttribute>() == null) routes = [];
            else
                routes = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                    .Select(m => (m, mark: m.GetCustomAttributes<ArtifactHttpRouteAttribute>().FirstOrDefault()))
                    .Where(x => x.mark != null)
                    .Select(x => new Route(x.m, x.mark!, x.m.GetParameters().Length))
                    .ToArray();
            Cache[type] = routes;
            return routes;
        }
    }
}
