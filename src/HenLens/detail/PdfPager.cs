using System.Globalization;
using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Detail;

/// <summary>
/// A PDF on the objkt page: one page at a time in the media panel's picture, rendered off the main thread at
/// the panel's size, turned with the Previous and Next buttons or the arrow and page keys. The pager lies over the
/// page's foot, so it fades once the pointer rests, as the video's bar does, and comes back with the pointer, a turn or
/// the keyboard's focus.
/// </summary>
public sealed class PdfPager : Component
{
    public const string PreviousCaption = "Previous";
    public const string NextCaption = "Next";
    public const string NoRendererMessage = "This PDF needs pdftoppm (poppler-utils), which is not installed";
    public const string TooHeavyMessage = "This PDF is too heavy to show here";
    public const string UnreadableMessage = "This PDF is damaged or locked and cannot be shown";

    public RawImage? target;
    public AspectRatioFitter? fitter;
    /// <summary>The panel the page is fitted to; its size is the size rendered.</summary>
    public RectTransform? area;
    public Text? pageText;
    public GameObject? bar;
    /// <summary>The pager's band, faded while idle; still in the Tab order.</summary>
    public CanvasGroup? barGroup;
    public PdfRenderer renderer = new();

    /// <summary>Told in plain words when the document cannot be shown.</summary>
    public Action<string>? refused;

    public int page { get; private set; }
    public int pageCount { get; private set; }

    /// <summary>The page last put up, as rendered (tests compare it with the renderer's own).</summary>
    public Texture2D? texture { get; private set; }

    /// <summary>Ends when the last open or turn has; tests wait on it.</summary>
    public Task? rendering { get; private set; }

    string _path = "";
    int _renderedSide;
    readonly IdleFade _fade;

    public PdfPager() => _fade = new IdleFade(() => barGroup);

    /// <summary>Whether the pager shows now (faded out while the pointer rests over the page).</summary>
    public bool isPagerShown => bar != null && bar.activeSelf && _fade.isShown;

    /// <summary>Brings the pager back for another moment.</summary>
    public void RevealPager() => _fade.Reveal();

    public void Open(string path)
    {
        _path = path;
        gameObject.SetActive(true);
        bar?.SetActive(false);
        rendering = OpenAsync();
        rendering.Forget("PDF " + path);
    }

    public void Next() => Turn(page + 1);

    public void Previous() => Turn(page - 1);

    void Turn(int to)
    {
        RevealPager();
        if (to < 1 || to > pageCount || rendering is { IsCompleted: false }) return;
        rendering = Show(to);
        rendering.Forget("PDF page " + to);
    }

    async Task OpenAsync()
    {
        var path = _path;
        var count = await Worker.Run("PDF page count", () => renderer.CountPages(path), DestroyToken);
        if (!IsAlive) return;
        if (count.refusal != PdfRefusal.None)
        {
            Refuse(count.refusal, count.detail);
            return;
        }
        pageCount = count.pages;
        await Show(1);
    }

    async Task Show(int number)
    {
        var path = _path;
        int side = PanelSide();
        var result = await Worker.Run("PDF page render", () => renderer.RenderPage(path, number, side), DestroyToken);
        if (!IsAlive) return;
        if (result.image is not { } image)
        {
            Refuse(result.refusal, result.detail);
            return;
        }
        var old = texture;
        texture = ImageCodec.ToTexture(image, "pdf page " + number);
        texture.keepPixels = true;
        _renderedSide = side;
        page = number;
        if (target != null)
        {
            target.texture = texture;
            target.color = Color.white;
        }
        old?.Release();
        if (fitter != null) fitter.aspectRatio = image.width / (float)image.height;
        if (pageText != null) pageText.text = page.ToString(CultureInfo.InvariantCulture) + " / " + pageCount.ToString(CultureInfo.InvariantCulture);
        bar?.SetActive(pageCount > 1);
        RevealPager();
    }

    int PanelSide()
    {
        var r = area?.screenRect ?? transform.screenRect;
        return Math.Clamp((int)MathF.Ceiling(Math.Max(r.width, r.height)), 64, PdfRenderer.MaxPageSide);
    }

    void Refuse(PdfRefusal refusal, string detail)
    {
        Log.Warning($"PDF '{_path}' not shown ({refusal}): {detail}");
        bar?.SetActive(false);
        refused?.Invoke(refusal switch
        {
            PdfRefusal.NoRenderer => NoRendererMessage,
            PdfRefusal.TooHeavy => TooHeavyMessage,
            _ => UnreadableMessage,
        });
    }

    protected override void Update()
    {
        if (pageCount == 0) return;
        // A panel grown well past the rendered page (full screen) gets the page again at its size.
        if (rendering is { IsCompleted: true } && _renderedSide > 0 && PanelSide() > _renderedSide * 5 / 4)
        {
            rendering = Show(page);
            rendering.Forget("PDF page " + page);
            return;
        }
        FadePager();
        // Typing belongs to whatever has focus.
        if (EventSystem.current?.focused != null) return;
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.PageDown)) Next();
        else if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.PageUp)) Previous();
    }

    void FadePager()
    {
        if (bar != null && bar.activeSelf) _fade.Tick(area, hold: false);
    }

    protected override void OnDestroy() => texture?.Release();
}
