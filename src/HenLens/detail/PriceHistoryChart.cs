using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Model;

namespace HenLens.Detail;

/// <summary>
/// The price chart over the History tab's rows, drawn into a texture at the panel's pixel size on a worker and
/// redrawn only when the sales or the size change. No sales: no chart, a one-line note instead.
/// </summary>
public sealed class PriceHistoryChart : Component
{
    public const string NoSalesNote = "No sales yet: nothing to chart";

    public RawImage? chartImage;
    public LayoutElement? chartRoom;
    public float chartHeight = 420;
    public Text? noteText;

    /// <summary>Charts drawn so far; each new texture counts once.</summary>
    public int drawsFinished { get; private set; }

    public bool hasData => _sales.Count > 0;

    List<ObjktTradeRecord> _sales = new();
    long _lowestListing = -1;
    int _version;
    (int w, int h) _drawnSize;
    int _drawnVersion = -1;
    bool _drawing;
    Texture2D? _texture;

    public void SetData(IReadOnlyList<ObjktTradeRecord> sales, long lowestListing)
    {
        _sales = sales.ToList();
        _lowestListing = lowestListing;
        _version++;
        bool any = _sales.Count > 0;
        if (chartRoom != null) chartRoom.preferredHeight = any ? chartHeight : 0;
        chartImage?.gameObject.SetActive(any);
        noteText?.gameObject.SetActive(!any);
        if (noteText != null) noteText.text = NoSalesNote;
        Player.RequestNextFrame();
    }

    protected override void Update()
    {
        if (_drawing || _sales.Count == 0 || chartImage == null || !chartImage.gameObject.activeInHierarchy) return;
        // The window's pixels, not layout units, so the chart is sharp at any window size.
        var rect = chartImage.transform.screenRect;
        var size = ((int)rect.width, (int)rect.height);
        if (size.Item1 < 16 || size.Item2 < 16) return;
        if (size == _drawnSize && _version == _drawnVersion) return;
        Draw(size.Item1, size.Item2).Forget("price chart");
    }

    async Task Draw(int width, int height)
    {
        _drawing = true;
        int version = _version;
        var sales = _sales;
        long lowest = _lowestListing;
        try
        {
            var image = await Worker.Run("price chart", () => PriceChartRenderer.Render(sales, lowest, width, height), DestroyToken);
            if (!IsAlive || chartImage == null) return;
            _texture?.Release();
            _texture = ImageCodec.ToTexture(image, "price chart");
            chartImage.texture = _texture;
            chartImage.color = Color.white;
            _drawnSize = (width, height);
            _drawnVersion = version;
            drawsFinished++;
            Player.RequestNextFrame();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A chart that cannot be drawn is not worth a broken tab: the rows stay, the note says why.
            Log.Error("Price chart could not be drawn: " + e.Message);
            _drawnSize = (width, height);
            _drawnVersion = version;
            chartImage?.gameObject.SetActive(false);
            if (noteText != null)
            {
                noteText.text = "The price chart could not be drawn";
                noteText.gameObject.SetActive(true);
            }
        }
        finally
        {
            _drawing = false;
        }
    }

    protected override void OnDestroy()
    {
        _texture?.Release();
        _texture = null;
    }
}
