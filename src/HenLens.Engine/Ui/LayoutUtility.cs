/*
 * Resolves one size at a time by scanning the components of a rectangle's object and merging what
 * its active layout elements report. The axis methods pick the width or height getter, and these
 * all end in one shared scan. Nothing is calculated or cached here: a LayoutGroup answers with
 * what its last CalculateLayoutInput pass stored, so that pass must run before its sizes are read.
 */
namespace HenLens.Engine.Ui;

/// <summary>
/// The min, preferred and flexible sizes of a rectangle, from the layout elements on it: the highest
/// priority with a value (not negative) wins, ties take the largest. Axis 0 is the width, 1 the height.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) =>
        axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) =>
        axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) =>
        axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, Property.MinWidth, 0);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, Property.MinHeight, 0);
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, Property.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, Property.FlexibleHeight, 0);

    // Preferred is never below min.
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetMinWidth(rect), GetLayoutProperty(rect, Property.PreferredWidth, 0));

    /// <summary>
    /// Min and preferred are resolved separately and may come from different components: a min of
    /// 50 with a preferred of 30 gives 50.
    /// </summary>
    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetMinHeight(rect), GetLayoutProperty(rect, Property.PreferredHeight, 0));

    enum Property { MinWidth, PreferredWidth, FlexibleWidth, MinHeight, PreferredHeight, FlexibleHeight }

    static float GetLayoutProperty(RectTransform rect, Property property, float defaultValue)
    {
        float value = defaultValue;
        int best = int.MinValue;
        var components = rect.gameObject.components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not ILayoutElement e || !c.isActiveAndEnabled) continue;
            int priority = e.layoutPriority;
            // Equal priorities must pass, so that the tie branch below can compare them.
            if (priority < best) continue;
            float v = property switch
            {
                Property.MinWidth => e.minWidth,
                Property.PreferredWidth => e.preferredWidth,
                Property.FlexibleWidth => e.flexibleWidth,
                Property.MinHeight => e.minHeight,
                Property.PreferredHeight => e.preferredHeight,
                _ => e.flexibleHeight,
            };
            // Skipped before best is raised, so an unset value doesn't hide a lower priority: a
            // LayoutElement at priority 1 with -1 leaves a group's 200 at priority 0 standing.
            if (v < 0 || float.IsNaN(v)) continue;
            if (priority > best)
            {
                value = v;
                best = priority;
            }
            else if (v > value) value = v;
        }
        return value;
    }
}
