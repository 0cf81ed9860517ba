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
    public Graphic? statusLight;
    public GameObject? statusDescObj;
    public Text? statusDescText;
    public bool showStatus;

    /// <summary>
    /// The status document on the primary indexer's host, whichever endpoint answers queries; a status host set
    /// on its own takes its place.
    /// </summary>
    public static string HICDEX_STATUS_ENDPOINT => AppSettings.Current.Hosts.StatusHostInForce() + "/status.json";

    /// <summary>The lag read last; −1 before any answer.</summary>
    public long lastLag { get; private set; } = -1;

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
    /// One reading of the light. A request that fails or times out ends the update on its empty answer, so the
    /// light keeps what it showed; once the monitor is destroyed the request is dropped and nothing is written.
    /// </summary>
    public async Task UpdateStatus()
    {
        var ct = DestroyToken;
        using var request = WebRequest.Get(HICDEX_STATUS_ENDPOINT);
        request.timeout = AppSettings.Current.Requests.QuerySeconds;
        _ = request.SendWebRequest(ct);
        await request.UntilDone(ct);
        var json = JsonValue.Parse(request.text);
        Log.Debug(json.ToString());
        long lag = json["lag"].AsLong;
        lastLag = lag;
        if (statusLight != null) statusLight.color = lag <= 5 ? statusColorFine : lag <= 10 ? statusColorWarnning : statusColorBad;
        if (statusDescText != null) statusDescText.text = "lag: " + lag;
    }

    /// <summary>Bound to the light.</summary>
    public void ToggleStatusDesc()
    {
        showStatus = !showStatus;
        statusDescObj?.SetActive(showStatus);
    }
}
