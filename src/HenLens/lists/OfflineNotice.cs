using System.Globalization;
using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Lists;

/// <summary>
/// The line at the top of a list's card area while the list shows what it saved at its last good load, because the
/// indexer did not answer: when that was, and a Retry that loads the list again. The cards move down to make room.
/// </summary>
public sealed class OfflineNotice : Component
{
    public const string Prefix = "Offline: saved ";
    public const string RetryLabel = "Retry";

    public GameObject? bar;
    public Text? lineText;
    /// <summary>The card area, whose top edge goes below the bar while it shows.</summary>
    public RectTransform? scroll;
    public float height;
    /// <summary>Room left and right of the bar.</summary>
    public float sideInset;

    // Where the card area began before the bar took its top: read when the bar shows, since a view's template may move it.
    float _scrollTop;

    public bool isShown => bar != null && bar.activeSelf;

    /// <summary>"Offline: saved 2027-01-02 23:54." in local time.</summary>
    public static string LineText(DateTime savedAtUtc) =>
        Prefix + DateTime.SpecifyKind(savedAtUtc, DateTimeKind.Utc).ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + ".";

    public void Show(DateTime savedAtUtc)
    {
        if (lineText != null) lineText.text = LineText(savedAtUtc);
        SetShown(true);
    }

    public void Hide() => SetShown(false);

    void SetShown(bool on)
    {
        if (bar == null || bar.activeSelf == on) return;
        if (on && scroll != null)
        {
            _scrollTop = -scroll.offsetMax.Y;
            bar.transform.TopBand(_scrollTop, height - 8, sideInset, sideInset);
        }
        bar.SetActive(on);
        if (scroll != null) scroll.offsetMax = new Vector2(scroll.offsetMax.X, -(_scrollTop + (on ? height : 0)));
    }
}
