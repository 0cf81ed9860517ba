using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Theme;

namespace HenLens.Lists;

/// <summary>
/// The list bar's switch between tiles and the list of full cards, remembered in the data folder's settings. It only shows on a
/// wide window: at phone width the cards are always full.
/// </summary>
public sealed class CardLookToggle : Component
{
    public const string ToListTip = "Show as a list with every detail";
    public const string ToTilesTip = "Show as tiles";

    public CardGridLayout? cards;
    public Image? glyph;
    public Tooltip? tip;
    /// <summary>The button's plate, hidden at phone width.</summary>
    public GameObject? plate;

    bool? _shownAsList;

    public void Switch()
    {
        if (cards == null) return;
        cards.asList = !cards.asList;
        CardLookChoice.Remember(cards.asList);
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate() => Refresh();

    void Refresh()
    {
        bool wide = Breakpoints.IsWideNow;
        if (plate != null && plate.activeSelf != wide) plate.SetActive(wide);
        bool asList = cards?.asList ?? false;
        if (_shownAsList == asList) return;
        _shownAsList = asList;
        if (glyph != null) glyph.sprite = IconPainter.Get(asList ? IconPainter.Sites : IconPainter.Lists);
        if (tip != null) tip.text = asList ? ToTilesTip : ToListTip;
    }
}
