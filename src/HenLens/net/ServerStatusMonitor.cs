using HenLens.Engine;
using HenLens.Engine.Net;
using HenLens.Engine.Ui;
using HenLens.Config;

namespace HenLens.Net;

/// <summary>
/// The indexer light: once a minute it reads how many blocks the primary indexer lags behind the chain
/// and tints the light; a tap shows or hides the number.
/// </summary>
public sealed class ServerStatusMonitor : Component
{
    public const float UpdateSeconds = 60f;

    public Color statusColorFine = Color.green;
    public Color statusColorWarnning = Color.yellow;
    public Color statusColorBad = Color.red;
    /// <summary>The light while the status cannot be read: no lag is known, so none of the lag colours.</summary>
    public Color statusColorUnreachable = Color.gray;
    public Graphic? statusLight;
    public GameObject? statusDescObj;
    public Text? statusDescText;
    /// <summary>Under the lag: when it was read, or after a failed reading when the last good one was.</summary>
    public Text? statusTimeText;
    public bool showStatus;

    public const string UnreachableText = "unreachable";
    public const string ReadAtPrefix = "read at ";
    public const string LastGoodPrefix = "last good reading: ";
    public const string NoGoodReadingText = "no good reading yet";

    /// <summary>
    /// The status document on the primary indexer's host, whichever endpoint answers queries; a status host set
    /// on its own takes its place.
    /// </summary>
    public static string HICDEX_STATUS_ENDPOINT => AppSettings.Current.Hosts.StatusHostInForce() + "/status.json";

    /// <summary>The lag read last; −1 before any answer.</summary>
    public long lastLag { get; private set; } = -1;

    /// <summary>When the lag was last read (local time); null before the first good reading.</summary>
    public DateTime? lastGoodReading { get; private set; }

    /// <summary>True while the last reading failed.</summary>
    public bool isUnreachable { get; private set; }

    protected override void Start()
    {
        statusDescObj?.SetActive(showStatus);
        Loop().Forget("status monitor");
    }

    async Task Loop()
    {
        var ct = DestroyToken;
        while (!ct.IsCancellationRequested)
        {
            UpdateStatus().Forget("status update");
            await Wait.Seconds(UpdateSeconds, ct);
        }
    }

    /// <summary>
    /// One reading of the light. A reading that fails (no reply, an error status, a body that is not a JSON object)
    /// says "unreachable" in a colour of its own with the time of the last good reading: a lag shown from before the
    /// outage would claim the indexer is fine. Once the monitor is destroyed the request is dropped and nothing is written.
    /// </summary>
    public async Task UpdateStatus()
    {
        var ct = DestroyToken;
        using var request = WebRequest.Get(HICDEX_STATUS_ENDPOINT);
        request.timeout = AppSettings.Current.Requests.QuerySeconds;
        _ = request.SendWebRequest(ct);
        await request.UntilDone(ct);
        if (ReadLag(request) is not { } lag)
        {
            ShowUnreachable();
            return;
        }
        lastLag = lag;
        lastGoodReading = DateTime.Now;
        isUnreachable = false;
        if (statusLight != null) statusLight.color = lag <= 5 ? statusColorFine : lag <= 10 ? statusColorWarnning : statusColorBad;
        if (statusDescText != null) statusDescText.text = "lag: " + lag;
        if (statusTimeText != null) statusTimeText.text = ReadAtPrefix + TimeText(lastGoodReading.Value);
    }

    // The lag of a good reading; null, with the reason logged, when the status could not be read.
    static long? ReadLag(WebRequest request)
    {
        if (request.result != WebRequestResult.Success)
        {
            Log.Warning("Indexer status could not be read from " + request.url + ": " + (request.error != "" ? request.error : request.result.ToString()));
            return null;
        }
        JsonValue json;
        try
        {
            json = JsonValue.Parse(request.text);
        }
        catch (System.Text.Json.JsonException e)
        {
            Log.Warning("Indexer status from " + request.url + " is not JSON (" + request.responseCode + "): " + e.Message);
            return null;
        }
        Log.Debug(json.ToString());
        if (json.IsNoValue || !json.IsObject)
        {
            Log.Warning("Indexer status from " + request.url + " is no status document: '" + json + "'");
            return null;
        }
        return json["lag"].AsLong;
    }

    void ShowUnreachable()
    {
        isUnreachable = true;
        if (statusLight != null) statusLight.color = statusColorUnreachable;
        if (statusDescText != null) statusDescText.text = UnreachableText;
        if (statusTimeText != null) statusTimeText.text = lastGoodReading is { } good ? LastGoodPrefix + TimeText(good) : NoGoodReadingText;
    }

    /// <summary>"HH:mm:ss" for a time of today, else with its date.</summary>
    public static string TimeText(DateTime time) => time.ToString(time.Date == DateTime.Now.Date ? "HH:mm:ss" : "yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Bound to the light.</summary>
    public void ToggleStatusDesc()
    {
        showStatus = !showStatus;
        statusDescObj?.SetActive(showStatus);
    }
}
