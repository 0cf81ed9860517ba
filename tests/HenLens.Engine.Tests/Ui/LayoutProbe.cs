using System.Numerics;
using HenLens.Engine.Ui;

namespace HenLens.Engine.Tests.Ui;

/// <summary>Builds small layouts and reads child rectangles from the parent's top-left corner (x right, y down).</summary>
internal static class LayoutProbe
{
    /// <summary>A plain object of a fixed size at the top-left of <paramref name="parent"/>.</summary>
    public static GameObject Box(GameObject parent, string name, float width, float height)
    {
        var go = new GameObject(name, parent);
        go.transform.TopLeft(0, 0, width, height);
        return go;
    }

    /// <summary>A child that asks for sizes through a layout element (negative: says nothing).</summary>
    public static GameObject Kid(GameObject parent, string name, float minW = -1, float prefW = -1, float flexW = -1,
        float minH = -1, float prefH = -1, float flexH = -1)
    {
        var go = new GameObject(name, parent);
        var e = go.AddComponent<LayoutElement>();
        e.minWidth = minW;
        e.preferredWidth = prefW;
        e.flexibleWidth = flexW;
        e.minHeight = minH;
        e.preferredHeight = prefH;
        e.flexibleHeight = flexH;
        return go;
    }

    /// <summary>(x, y, width, height) of a child from its parent's top-left corner, y downwards.</summary>
    public static Vector4 From(GameObject parent, GameObject child)
    {
        var p = parent.transform.worldRect;
        var c = child.transform.worldRect;
        return new Vector4(Round(c.x - p.x), Round(p.yMax - c.yMax), Round(c.width), Round(c.height));
    }

    static float Round(float v) => MathF.Round(v * 100f) / 100f;
}
