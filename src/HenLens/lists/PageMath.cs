namespace HenLens.Lists;

/// <summary>The arithmetic of a list's pages, for the page controls and the page switch.</summary>
public static class PageMath
{
    /// <summary>Beyond this many pages the number buttons give way to the dropdown.</summary>
    public const int MaxNumberButtons = 10;

    /// <summary>Distance between the centres of two number buttons, in reference units.</summary>
    public const float NumberButtonSpacing = 36f;

    /// <summary>
    /// Pages of a list of <paramref name="count"/> objkts at <paramref name="pageSize"/> a page, as the controls are
    /// set up: one page while the list fits on one (an empty list included), else the count rounded up.
    /// </summary>
    public static int PageCount(int count, int pageSize)
    {
        if (pageSize <= 0) return 1;
        if (pageSize >= count) return 1;
        return count / pageSize + (count % pageSize > 0 ? 1 : 0);
    }

    /// <summary>Whether the arrows and the number row are shown: only when the list does not fit on one page.</summary>
    public static bool ShowsArrows(int count, int pageSize) => pageSize > 0 && pageSize < count;

    public static PaginationMode ModeOf(int pageCount) =>
        pageCount > MaxNumberButtons ? PaginationMode.Dropdown
        : pageCount >= 2 ? PaginationMode.Buttons
        : PaginationMode.None;

    /// <summary>
    /// The records of page <paramref name="pageIndex"/>: (first index, how many). Empty (start, 0) for a page past
    /// the end, which a page switch ignores.
    /// </summary>
    public static (int start, int length) PageRange(int pageIndex, int pageSize, int count)
    {
        if (pageIndex < 0 || pageSize <= 0) return (0, 0);
        long start = (long)pageIndex * pageSize;
        if (start >= count) return ((int)Math.Min(start, int.MaxValue), 0);
        return ((int)start, (int)Math.Min(pageSize, count - start));
    }

    /// <summary>Whether a switch to that page has anything to show.</summary>
    public static bool IsPageShown(int pageIndex, int pageSize, int count) => PageRange(pageIndex, pageSize, count).length > 0;

    /// <summary>The x of each number button's anchor, a row centred on 0; none unless the pages take buttons.</summary>
    public static float[] NumberButtonPositions(int pageCount)
    {
        if (ModeOf(pageCount) != PaginationMode.Buttons) return Array.Empty<float>();
        var xs = new float[pageCount];
        for (int p = 0; p < pageCount; p++) xs[p] = -18f * pageCount + NumberButtonSpacing * p + 18f;
        return xs;
    }

    /// <summary>The dropdown's option texts "1" … "<paramref name="pageCount"/>"; none unless the pages take the dropdown.</summary>
    public static string[] DropdownOptions(int pageCount)
    {
        if (ModeOf(pageCount) != PaginationMode.Dropdown) return Array.Empty<string>();
        var options = new string[pageCount];
        for (int p = 0; p < pageCount; p++) options[p] = (p + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return options;
    }

    /// <summary>The page the previous arrow goes to, or null on the first page.</summary>
    public static int? PreviousPage(int currentPage) => currentPage - 1 < 0 ? null : currentPage - 1;

    /// <summary>The page the next arrow goes to, or null on the last page.</summary>
    public static int? NextPage(int currentPage, int pageCount) => currentPage + 1 >= pageCount ? null : currentPage + 1;
}
