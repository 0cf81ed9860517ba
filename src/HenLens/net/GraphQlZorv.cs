using System.Globalization;
using System.Text;
using HenLens.Engine;
using HenLens.Engine.Net;
using HenLens.Config;

namespace HenLens.Net;

/// <summary>Fills query templates and builds the POST requests to the GraphQL indexers; owns the endpoint choice.</summary>
public static class GraphQlZorv
{
    static string? _apiEndpoint { get => _apiEndpointSlot.Value; set => _apiEndpointSlot.Value = value; }
    static readonly PerPlayer<string?> _apiEndpointSlot = new();

    public static string HICDEX_ENDPOINT => AppSettings.Current.Hosts.Indexer + "/v1/graphql/";
    public static string TEZTOOLS_ENDPOINT => AppSettings.Current.Hosts.IndexerMirror1 + "/v1/graphql/";
    public static string HDNET_ENDPOINT => AppSettings.Current.Hosts.IndexerMirror2 + "/v1/graphql";

    /// <summary>Where a request goes when its caller names no URL; the primary indexer until the user picks another.</summary>
    public static string API_ENDPOINT
    {
        get => _apiEndpoint ?? HICDEX_ENDPOINT;
        set => _apiEndpoint = value;
    }

    public static GraphQlApiEndpoint currentEndpoint { get => _currentEndpointSlot.Value; set => _currentEndpointSlot.Value = value; }
    static readonly PerPlayer<GraphQlApiEndpoint> _currentEndpointSlot = new(() => GraphQlApiEndpoint.Hicdex);

    /// <summary>The URL constant of an endpoint.</summary>
    public static string EndpointUrl(GraphQlApiEndpoint endpoint) => endpoint switch
    {
        GraphQlApiEndpoint.Teztool => TEZTOOLS_ENDPOINT,
        GraphQlApiEndpoint.Hdnet => HDNET_ENDPOINT,
        _ => HICDEX_ENDPOINT,
    };

    /// <summary>Back to the primary indexer, as at every start.</summary>
    public static void ResetEndpoint()
    {
        _apiEndpoint = null;
        currentEndpoint = GraphQlApiEndpoint.Hicdex;
    }

    /// <summary>A ready, unsent POST of the filled template to <paramref name="inputApiUrl"/>, or to <see cref="API_ENDPOINT"/> when it is "".</summary>
    public static WebRequest GetGraphQlWebRequest(GraphQueryString targetQuery, GraphQueryParameters parameters, string inputApiUrl)
    {
        string query = Fill(targetQuery.data, parameters);
        // JSON string escapes are those of a GraphQL literal; the ASCII encoding turns anything else into "?".
        byte[] body = Encoding.ASCII.GetBytes("{\"query\":" + Quote(query) + "}");
        string url = string.IsNullOrEmpty(inputApiUrl) ? API_ENDPOINT : inputApiUrl;
        var request = WebRequest.Post(url, body, "application/json");
        Log.Debug(query);
        return request;
    }

    /// <summary>
    /// Replaces every $$name$$ of the template by its value. One pass over the template: text that a
    /// value brings in is never searched again, so a value cannot pull in another placeholder.
    /// </summary>
    public static string Fill(string template, GraphQueryParameters parameters)
    {
        var sb = new StringBuilder(template.Length + 64);
        int pos = 0;
        while (pos < template.Length)
        {
            int open = template.IndexOf("$$", pos, StringComparison.Ordinal);
            if (open < 0) break;
            int close = template.IndexOf("$$", open + 2, StringComparison.Ordinal);
            if (close < 0) break;
            string name = template.Substring(open + 2, close - open - 2);
            string? value = Render(name, parameters);
            if (value == null)
            {
                // Not a known name: keep the first "$$" and look for a placeholder from the second one on.
                sb.Append(template, pos, close - pos);
                pos = close;
                continue;
            }
            sb.Append(template, pos, open - pos).Append(value);
            pos = close + 2;
        }
        sb.Append(template, pos, template.Length - pos);
        return sb.ToString();
    }

    static string? Render(string name, GraphQueryParameters parameters)
    {
        foreach (var (key, value) in parameters.stringValues)
            if (key == name) return Quote(value);
        foreach (var (key, values) in parameters.arrayValues)
            if (key == name) return "[" + string.Join(",", values.Select(Quote)) + "]";
        foreach (var (key, values) in parameters.intArrays)
            if (key == name) return "[" + string.Join(",", values.Select(v => v.ToString(CultureInfo.InvariantCulture))) + "]";
        return null;
    }

    /// <summary>A GraphQL string literal: backslash and double quote escaped, control characters as escapes.</summary>
    public static string Quote(string? value)
    {
        var sb = new StringBuilder((value?.Length ?? 0) + 2).Append('"');
        foreach (char c in value ?? "")
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }
}
