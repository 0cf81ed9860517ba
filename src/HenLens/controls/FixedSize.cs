using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Controls;

/// <summary>Layout helper of the detail templates.</summary>
public static class FixedSize
{
    /// <summary>This height in a column, never a share of the spare room (a row that expands its children would take one).</summary>
    public static GameObject FixedHeight(this GameObject go, float height)
    {
        go.Prefer(height: height);
        go.GetComponent<LayoutElement>()!.flexibleHeight = 0;
        return go;
    }
}
