using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.Json;
using HenLens.Engine;
using HenLens.Engine.Net;
using HenLens.Config;

namespace HenLens.Net;

/// <summary>
/// The indexer client: one asynchronous operation per question the app asks the indexers, IPFS and
/// the account services. Every operation follows the same pattern: build, send, poll once per frame,
/// log the outcome, parse.
/// </summary>
public sealed partial class HicetnuncFetchAPI : Component
{
    public const string TemplateFolder = "queries";

    /// <summary>Where the TezTok dialect's templates are, under the same names; a name missing there is the same question in both.</summary>
    public const string TezTokTemplateFolder = TemplateFolder + "/teztok";

    // The dialect the template fields were filled in; a switch of the setting fills them again before the next question.
    IndexerDialect? _templatesDialect;

    public static HicetnuncFetchAPI Instance { get; internal set; } = null!;

    public GraphQueryString userPurchaseRecordQuery = new();
    public GraphQueryString userOwnSellDataQuery = new();
    public GraphQueryString objktsMetadataQuery = new();
    public GraphQueryString objktsMarketOverviewQuery = new();
    public GraphQueryString objktLastSoldQuery = new();
    public GraphQueryString userCollectionQuery = new();
    public GraphQueryString objktsAvailableSwapsQuery = new();
    public GraphQueryString userMetadataTzprofile = new();
    public GraphQueryString objktsByArtistIdQuery = new();
    public GraphQueryString objktsByArtistLimitTimeQuery = new();
    public GraphQueryString tradeHistoryByObjktIdQuery = new();
    public GraphQueryString objktMarketStatusQuery = new();
    public GraphQueryString userRecentTradesQuery = new();
    public GraphQueryString userRecentTradesBoughtQuery = new();
    public GraphQueryString userRecentTradesSellQuery = new();
    public GraphQueryString userRecentTradesSellOthersQuery = new();
    public GraphQueryString userRecentSellQuery = new();
    public GraphQueryString userRecentSellSecondaryQuery = new();
    public GraphQueryString userMetadataQuery = new();

    // The template fields above are the catalogue: their names, in declared order, name the text assets too.
    static readonly FieldInfo[] TemplateFields = typeof(HicetnuncFetchAPI)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(GraphQueryString))
        .OrderBy(f => f.MetadataToken)
        .ToArray();

    static readonly Dictionary<string, FieldInfo> TemplateFieldsByName = TemplateFields.ToDictionary(f => f.Name, StringComparer.Ordinal);

    /// <summary>The names of the template fields, which are also the names of their text assets.</summary>
    public static readonly string[] TemplateNames = TemplateFields.Select(f => f.Name).ToArray();

    /// <summary>The runtime's name, a blank, "Android/" and the runtime's version.</summary>
    public static readonly string UserAgent = RuntimeName() + " Android/" + Environment.Version;

    protected override void Awake()
    {
        Instance = this;
        LoadTemplates();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null!;
    }

    /// <summary>
    /// Fills every template field the scene left empty from its text asset queries/{field}.graphql, or in the TezTok
    /// dialect from queries/teztok/{field}.graphql where there is one.
    /// </summary>
    public void LoadTemplates()
    {
        var dialect = Dialect;
        if (_templatesDialect != null && _templatesDialect != dialect)
            foreach (var name in TemplateNames) Template(name).data = "";
        _templatesDialect = dialect;
        foreach (var name in TemplateNames)
        {
            var template = Template(name);
            if (template.data != "") continue;
            var asset = TemplateAsset(name, dialect);
            if (!TextAssets.Exists(asset))
            {
                Log.Error($"Query template {asset} is missing from the assets");
                continue;
            }
            template.data = TextAssets.Load(asset);
        }
    }

    static IndexerDialect Dialect => AppSettings.Current.Dialect;

    /// <summary>The text asset a template is read from in a dialect.</summary>
    public static string TemplateAsset(string name, IndexerDialect dialect)
    {
        var own = TezTokTemplateFolder + "/" + name + ".graphql";
        return dialect == IndexerDialect.Teztok && TextAssets.Exists(own) ? own : TemplateFolder + "/" + name + ".graphql";
    }

    /// <summary>Whether a template has a TezTok version of its own (the profile indexer's does not: it is the same service).</summary>
    public static bool HasTezTokTemplate(string name) => TextAssets.Exists(TezTokTemplateFolder + "/" + name + ".graphql");

    static string? NameOf(GraphQueryString template, HicetnuncFetchAPI api)
    {
        foreach (var f in TemplateFields)
            if (ReferenceEquals(f.GetValue(api), template)) return f.Name;
        return null;
    }

    /// <summary>The template field of that name.</summary>
    public GraphQueryString Template(string name) => TemplateFieldsByName.TryGetValue(name, out var field)
        ? (GraphQueryString)field.GetValue(this)!
        : throw new ArgumentException($"No query template named '{name}'", nameof(name));

    public static void SetupUserAgentData(WebRequest request) => request.SetRequestHeader("User-Agent", UserAgent);

    static RequestLimits Limits => AppSettings.Current.Requests;

    /// <summary>
    /// Sends a filled template and yields the parsed answer (<see cref="JsonValue.None"/> after a failed or timed-out
    /// transfer); an error status or an answer with errors fails with <see cref="IndexerFailureException"/>. When
    /// <paramref name="ct"/> fires (the asking view went away) the request is dropped and the operation ends as
    /// cancelled, so the caller's code after the await never runs.
    /// </summary>
    async Task<JsonValue> SendGraphQl(GraphQueryString template, GraphQueryParameters parameters, string inputApiUrl = "", string? afterBuild = null,
        CancellationToken ct = default)
    {
        if (_templatesDialect != Dialect) LoadTemplates();
        // The marketplace indexer's answers in TezTok's dialect are read into the Parts' shape; the profile indexer's stay as they are.
        var tezTokName = Dialect == IndexerDialect.Teztok && inputApiUrl == "" ? NameOf(template, this) : null;
        if (tezTokName != null && !HasTezTokTemplate(tezTokName)) tezTokName = null;
        using var request = GraphQlZorv.GetGraphQlWebRequest(template, parameters, inputApiUrl);
        if (afterBuild != null) Log.Debug(afterBuild);
        SetupUserAgentData(request);
        request.timeout = Limits.QuerySeconds;
        _ = request.SendWebRequest(ct);
        Log.Debug("sending request ...");
        await request.UntilDone(ct);
        Log.Debug("request result: " + request.result + "  error: " + request.error);
        if (request.result == WebRequestResult.ProtocolError) throw LoggedFailure(IndexerFailureException.Status(request.url, request.responseCode, request.bytes.Length, request.error));
        // A list's answers about thousands of objkts take the frame's budget to parse: those are parsed on a worker.
        var answer = request.bytes.Length > LargeAnswerBytes ? await Worker.Run("large answer parse", () => ParseAnswer(request, tezTokName), ct) : ParseAnswer(request, tezTokName);
        Log.Debug("Downloading finished!");
        // The indexer answers a query it cannot run with a success status and its errors, data or not.
        if (IndexerFailureException.ErrorsOf(answer) is { } error) throw LoggedFailure(IndexerFailureException.Errors(request.url, request.responseCode, error));
        return answer;
    }

    static IndexerFailureException LoggedFailure(IndexerFailureException failure)
    {
        Log.Warning(failure.Message);
        return failure;
    }

    /// <summary>Answers above this size are parsed off the main thread.</summary>
    public const int LargeAnswerBytes = 32 * 1024;

    /// <summary>The body as JSON; a body that is not JSON fails the operation with the address in the message.</summary>
    static JsonValue ParseAnswer(WebRequest request, string? tezTokTemplate = null)
    {
        try
        {
            if (tezTokTemplate != null && request.bytes.Length > 0) return TezTokAnswerReader.Read(tezTokTemplate, request.bytes);
            return JsonValue.ParseUtf8(request.bytes);
        }
        catch (JsonException e)
        {
            throw new JsonException($"The answer of {request.url} ({request.responseCode}, {request.bytes.Length} bytes) is not JSON: {e.Message}", e);
        }
    }

    static string UtcNowText() => DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);

    static string RuntimeName()
    {
        // ".NET 10.0.1" → ".NET"
        var description = RuntimeInformation.FrameworkDescription.Trim();
        int cut = description.LastIndexOf(' ');
        return cut > 0 ? description[..cut] : description;
    }
}
