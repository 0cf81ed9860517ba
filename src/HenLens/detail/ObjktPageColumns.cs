using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Theme;

namespace HenLens.Detail;

/// <summary>
/// The objkt page's arrangement by the window's width: one column on a phone-sized window (header, media, tabs), and
/// on a wide one the media at the left at the full height under the header, with the tabs and their panels (title,
/// prices, history) at the right. The parts move between the two as the window is resized; nothing is rebuilt.
/// </summary>
public sealed class ObjktPageColumns : Component
{
    /// <summary>The media's share of a wide page's width.</summary>
    public const float MediaShare = 0.56f;

    public GameObject? column;
    public GameObject? media;
    public GameObject? mediaPanel;
    /// <summary>The parts under the media in one column, which go right on a wide window, in order.</summary>
    public GameObject[] side = Array.Empty<GameObject>();

    GameObject? _body, _right;
    float _mediaHeight, _panelHeight;
    bool? _twoColumns;

    public bool twoColumns => _twoColumns == true;

    protected override void OnEnable() => Arrange();

    protected override void LateUpdate() => Arrange();

    void Arrange()
    {
        bool wanted = Breakpoints.TwoColumnPage(SceneManager.CanvasRect.width);
        if (wanted == _twoColumns || column == null || media == null) return;
        _twoColumns = wanted;
        if (wanted) Split();
        else Join();
    }

    void Split()
    {
        if (_body == null) Build();
        var mediaSize = media!.GetComponent<LayoutElement>()!;
        var panelSize = mediaPanel?.GetComponent<LayoutElement>();
        _mediaHeight = mediaSize.preferredHeight;
        if (panelSize != null) _panelHeight = panelSize.preferredHeight;
        _body!.SetActive(true);
        media.transform.SetParent(_body.transform);
        mediaSize.preferredHeight = -1;
        mediaSize.flexibleHeight = 1;
        // The shares alone decide the widths, so a picture or a video that arrives never moves the columns.
        mediaSize.minWidth = 0;
        mediaSize.preferredWidth = 0;
        mediaSize.flexibleWidth = MediaShare;
        if (panelSize != null)
        {
            panelSize.preferredHeight = -1;
            panelSize.flexibleHeight = 1;
        }
        _right!.transform.SetAsLastSibling();
        foreach (var part in side) part.transform.SetParent(_right.transform);
    }

    void Join()
    {
        if (_body == null) return;
        int at = _body.transform.GetSiblingIndex();
        var mediaSize = media!.GetComponent<LayoutElement>()!;
        media.transform.SetParent(column!.transform);
        media.transform.SetSiblingIndex(at);
        mediaSize.preferredHeight = _mediaHeight;
        mediaSize.flexibleHeight = 0;
        mediaSize.minWidth = -1;
        mediaSize.preferredWidth = -1;
        mediaSize.flexibleWidth = -1;
        var panelSize = mediaPanel?.GetComponent<LayoutElement>();
        if (panelSize != null)
        {
            panelSize.preferredHeight = _panelHeight;
            panelSize.flexibleHeight = 0;
        }
        foreach (var part in side)
        {
            part.transform.SetParent(column.transform);
            part.transform.SetSiblingIndex(++at);
        }
        _body.SetActive(false);
        _body.transform.SetAsLastSibling();
    }

    // The row that holds the two columns, in the media's place under the header.
    void Build()
    {
        _body = UiBuild.Object(column!, "TwoColumns");
        _body.transform.SetSiblingIndex(media!.transform.GetSiblingIndex());
        var row = UiBuild.Row(_body, spacing: 0);
        row.childForceExpandHeight = true;
        _body.Prefer().GetComponent<LayoutElement>()!.flexibleHeight = 1;
        _right = UiBuild.Object(_body, "DetailColumn");
        UiBuild.Column(_right);
        var rightSize = _right.Prefer(0).GetComponent<LayoutElement>()!;
        rightSize.minWidth = 0;
        rightSize.flexibleWidth = 1 - MediaShare;
    }
}
