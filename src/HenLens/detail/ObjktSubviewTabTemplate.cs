/*
 * Builds a tab as a transparent plate holding a caption and an underline, then hands both to an
 * ObjktSubviewTabButton, which recolours and resizes them from then on. The tab comes back
 * unpicked, so the caller has to call TabOn on the one shown first.
 */
using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Theme;

namespace HenLens.Detail;

/// <summary>A tab header of the objkt page: its caption over a thin underline; place it in the page's tab row.</summary>
public static class ObjktSubviewTabTemplate
{
    public static ObjktSubviewTabButton Build(GameObject parent, string name, string caption, Action onClick, float width = 240, float height = 96)
    {
        var plate = UiBuild.Panel(parent, name, Color.clear);
        plate.gameObject.Prefer(width, height);
        var text = UiBuild.Text(plate.gameObject, "Caption", caption, AppTheme.SmallSize, AppTheme.Text, TextAnchor.MiddleCenter);
        text.wrap = false;
        var line = UiBuild.Panel(plate.gameObject, "UnderLine", AppTheme.Text);
        line.raycastTarget = false;
        // Height 0 hides the line until SetUnderline raises it; the default width of 240 makes it
        // 144 wide.
        line.transform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(width * 0.6f, 0));
        var tab = plate.gameObject.AddComponent<ObjktSubviewTabButton>();
        tab.buttonText = text;
        tab.underLine = line;
        tab.normalTextColor = AppTheme.Text;
        tab.hoverTextColor = AppTheme.LinkHover;
        tab.onclickEvent.AddListener(onClick);
        return tab;
    }
}
