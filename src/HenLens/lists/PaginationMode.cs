namespace HenLens.Lists;

/// <summary>How the page controls show a list's pages.</summary>
public enum PaginationMode
{
    /// <summary>One page or none: no page controls.</summary>
    None = 0,
    /// <summary>2 to 10 pages: a row of number buttons between the arrows.</summary>
    Buttons = 1,
    /// <summary>More than 10 pages: a dropdown of page numbers.</summary>
    Dropdown = 2,
}
