using System.Runtime.InteropServices;
using System.Text.Json;
using HenLens.Engine;
using HenLens.Engine.Net;

namespace HenLens.Net;

/// <summary>
/// The indexer client: one asynchronous operation per question the app asks the indexers, IPFS and
/// the account services. Every operation follows the same pattern: build, send, poll once per frame,
/// log the outcome, parse.
/// </summary>
public sealed partial class HicetnuncFetchAPI : Component
{
    public const string TemplateFolder = "queries";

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

    /// <summary>The names of the template fields, which are also the names of their text assets.</summary>
    public static readonly string[] TemplateNames =
    {
        nameof(userPurchaseRecordQuery), nameof(userOwnSellDataQuery), nameof(objktsMetadataQuery),
        nameof(objktsMarketOverviewQuery), nameof(objktLastSoldQuery), nameof(userCollectionQuery),
        nameof(objktsAvailableSwapsQuery), nameof(userMetadataTzprofile), nameof(objktsByArtistIdQuery),
        nameof(objktsByArtistLimitTimeQuery), nameof(tradeHistoryByObjktIdQuery), nameof(objktMarketStatusQuery),
        nameof(userRecentTradesQuery), nameof(userRecentTradesBoughtQuery), nameof(userRecentTradesSellQuery),
        nameof(userRecentTradesSellOthersQuery), nameof(userRecentSellQuery), nameof(userRecentSellSecondaryQuery),
        nameof(userMetadataQuery),
    };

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

    /// <summary>Fills every template field the scene left empty from its text asset queries/{field}.graphql.</summary>
    public void LoadTemplates()
    {
        foreach (var name in TemplateNames)
        {
            var template = Template(name);
            if (template.data != "") continue;
            var asset = TemplateFolder + "/" + name + ".graphql";
            if (!TextAssets.Exists(asset))
            {
                Log.Error($"Query template {asset} is missing from the assets");
                continue;
            }
            template.data = TextAssets.Load(asset);
        }
    }

    /// <summary>The template field of that name.</summary>
    public GraphQueryString Template(string name) => name switch
    {
        nameof(userPurchaseRecordQuery) => userPurchaseRecordQuery,
        nameof(userOwnSellDataQuery) => userOwnSellDataQuery,
        nameof(objktsMetadataQuery) => objktsMetadataQuery,
        nameof(objktsMarketOverviewQuery) => objktsMarketOverviewQuery,
        nameof(objktLastSoldQuery) => objktLastSoldQuery,
        nameof(userCollectionQuery) => userCollectionQuery,
        nameof(objktsAvailableSwapsQuery) => objktsAvailableSwapsQuery,
        nameof(userMetadataTzprofile) => userMetadataTzprofile,
        nameof(objktsByArtistIdQuery) => objktsByArtistIdQuery,
        nameof(objktsByArtistLimitTimeQuery) => objktsByArtistLimitTimeQuery,
        nameof(tradeHistoryByObjktIdQuery) => tradeHistoryByObjktIdQuery,
        nameof(objktMarketStatusQuery) => objktMarketStatusQuery,
        nameof(userRecentTradesQuery) => userRecentTradesQuery,
        nameof(userRecentTradesBoughtQuery) => userRecentTradesBoughtQuery,
        nameof(userRecentTradesSellQuery) => userRecentTradesSellQuery,
        nameof(userRecentTradesSellOthersQuery) => userRecentTradesSellOthersQuery,
        nameof(userRecentSellQuery) => userRecentSellQuery,
        nameof(userRecentSellSecondaryQuery) => userRecentSellSecondaryQuery,
        nameof(userMetadataQuery) => userMetadataQuery,
        _ => throw new ArgumentException($"No query template named '{name}'", nameof(name)),
    };

    public static void SetupUserAgentData(WebRequest request) => request.SetRequestHeader("User-Agent", UserAgent);

    /// <summary>Sends a filled template and yields the parsed answer (<see cref="JsonValue.None"/> after a failed transfer).</summary>
    async Task<JsonValue> SendGraphQl(GraphQueryString template, GraphQueryParameters parameters, string inputApiUrl = "", string? afterBuild = null)
    {
        using var request = GraphQlZorv.GetGraphQlWebRequest(template, parameters, inputApiUrl);
        if (afterBuild != null) Log.Debug(afterBuild);
        SetupUserAgentData(request);
        _ = request.SendWebRequest();
        Log.Debug("sending request ...");
        await UntilDone(request);
        Log.Debug("request result: " + request.result + "  error: " + request.error);
        var answer = ParseAnswer(request);
        Log.Debug("Downloading finished!");
        return answer;
    }

    static async Task UntilDone(WebRequest request)
    {
        while (!request.isDone) await Wait.EndOfFrame();
    }

    /// <summary>The body as JSON; a body that is not JSON fails the operation with the address in the message.</summary>
    static JsonValue ParseAnswer(WebRequest request)
    {
        try
        {
            return JsonValue.Parse(request.text);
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
