/*
 * Direction for a list's sort key, flipped by ToggleSortingOrder.
 */
namespace HenLens.Lists;

public enum HenViewSortingOrder
{
    ASC = 0,
    /// <summary>
    /// Larger values first; views start with this.
    /// </summary>
    DESC = 1,
}
