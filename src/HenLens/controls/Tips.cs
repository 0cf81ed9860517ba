using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Theme;

namespace HenLens.Controls;

/// <summary>Tooltips in the app's look, for the buttons that show an icon and no word.</summary>
public static class Tips
{
    public static Tooltip Add(GameObject target, string text)
    {
        var tip = target.GetComponent<Tooltip>() ?? target.AddComponent<Tooltip>();
        tip.text = text;
        tip.fontSize = AppTheme.TinySize;
        tip.background = Color.FromHex(0x000000).WithAlpha(0.9f);
        tip.textColor = AppTheme.Text;
        return tip;
    }
}
