/*
 * Measures and places children along a row or a column, one axis at a time, with isVertical naming
 * the direction of the line. CalcAlongAxis combines the children's sizes and stores the totals
 * through SetLayoutInputForAxis. SetChildrenAlongAxis reads those totals back when it shares out
 * the real size along the line, so measuring has to come first for that axis. Both take child
 * sizes from GetChildSizes with the same control and expand flags, which keeps totals and
 * placement in agreement.
 */
namespace HenLens.Engine.Ui;

/// <summary>
/// Children in a row or a column with spacing. Along the line, each child gets its preferred size
/// (between min and preferred when the room is short) plus a share of what is left by its flexible
/// size; across it, the inner size clamped to what the child takes. A child whose size is not
/// controlled keeps its own size and is only placed.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float _spacing;
    bool _forceExpandWidth = true, _forceExpandHeight = true;
    bool _controlWidth = true, _controlHeight = true;

    public float spacing { get => _spacing; set => Set(ref _spacing, value); }

    /// <summary>Every child takes at least a flexible share of 1 of the spare width.</summary>
    public bool childForceExpandWidth { get => _forceExpandWidth; set => Set(ref _forceExpandWidth, value); }
    public bool childForceExpandHeight { get => _forceExpandHeight; set => Set(ref _forceExpandHeight, value); }

    /// <summary>The group sets its children's widths (else it only places them).</summary>
    public bool childControlWidth { get => _controlWidth; set => Set(ref _controlWidth, value); }
    public bool childControlHeight { get => _controlHeight; set => Set(ref _controlHeight, value); }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool expand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis runs across the line: the height of a row or the width of a column.
        bool across = isVertical ^ (axis == 1);
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            if (across)
            {
                // Across the line the children lie side by side, so the largest one decides;
                // padding is inside the comparison because the total starts at the padding.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!across && rectChildren.Count > 0)
        {
            // The loop added a spacing after each child, and the last child has none after it.
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // A child may report a preferred size below its min; the stored preferred total must not
        // fall under the min total, as the placement interpolates between them.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var rect = rectTransform.rect;
        float size = axis == 0 ? rect.width : rect.height;
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool expand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool across = isVertical ^ (axis == 1);
        if (across)
        {
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            foreach (var child in rectChildren)
            {
                // A flexible child fills the inner size, another takes its preferred size up to
                // that limit: with 200 inside and 50 preferred, it gets 200 or 50.
                GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                // Never below the child's min, even when the room is shorter.
                float required = MathF.Max(min, MathF.Min(inner, flexible > 0 ? size : preferred));
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    // An uncontrolled child keeps its size and is shifted inside its slot: 40 wide
                    // in a slot of 100 with alignment 0.5 moves by 30.
                    float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        float flexMultiplier = 0;
        // These totals come from the last CalcAlongAxis call for this axis and already include
        // padding and spacing.
        float totalPreferred = GetTotalPreferredSize(axis), totalMin = GetTotalMinSize(axis), totalFlexible = GetTotalFlexibleSize(axis);
        float surplus = size - totalPreferred;
        if (surplus > 0)
        {
            // With spare room and no child to take it, the whole line is aligned as one block;
            // padding is taken off because GetStartOffset is given the size of the content alone.
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? padding.horizontal : padding.vertical));
            else if (totalFlexible > 0) flexMultiplier = surplus / totalFlexible;
        }
        float minToPreferred = 0;
        // The check avoids a division by zero. Size 150 between min 100 and preferred 200 gives
        // 0.5, so children get half of their way up from min; below the min total it stays 0 and
        // the line overflows.
        if (totalMin != totalPreferred) minToPreferred = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            // The two extras do not mix: flexMultiplier is above 0 just when there is surplus, and
            // then minToPreferred is 1 or min equals preferred in total. A surplus of 60 over a
            // flexible total of 3 adds 20 per unit.
            float childSize = min + (preferred - min) * minToPreferred + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Moves on by the slot, not by the child's own size, so uncontrolled children stay in
            // step with the measured totals.
            pos += childSize + _spacing;
        }
    }

    /// <summary>
    /// The single source of child sizes for both passes; a rule changed here changes the totals and
    /// the placement together.
    /// </summary>
    static void GetChildSizes(RectTransform child, int axis, bool control, bool expand,
        out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            // An uncontrolled child cannot shrink or grow, so its current size serves as both min
            // and preferred.
            min = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slot grows while they keep their size. A
        // flexible size already above 1 is kept.
        if (expand) flexible = MathF.Max(flexible, 1);
    }
}
