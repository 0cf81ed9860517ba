/*
 * Drives the page controls of one target view and tells that view which page to build.
 * SetupPagination must run first: it stores the view and page count and creates either number
 * buttons or dropdown options. The arrows go through Go, which sets the dropdown's value or calls
 * SwitchToPage directly. Page numbers count from zero, and -1 in currentPage and totalPage means
 * that nothing is set up. Setting up marks the first page but does not ask the view to build it.
 */
using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Lists;

/// <summary>
/// The page controls under a list: number buttons between two arrows for 2 to 10 pages, a dropdown of page
/// numbers beyond that, nothing for one page.
/// </summary>
public sealed class ViewPagination : Component
{
    public HENBaseView? _targetView { get; private set; }
    public GameObject? numbersGrouper;
    public string numberButtonTemplate = PaginationNumberButtonTemplate.Name;
    public List<PaginationNumberButton> numberButtons = new();
    public Dropdown? paginationDropdown;
    public bool isDropdownPagination;
    public int currentPage = -1;
    public int totalPage = -1;
    public GameObject? leftArrowBtn;
    public GameObject? rightArrowBtn;
    public ScrollRect? _scroll;

    public PaginationMode mode => isDropdownPagination ? PaginationMode.Dropdown : numberButtons.Count > 0 ? PaginationMode.Buttons : PaginationMode.None;

    protected override void Start()
    {
        // Arrows and numbers stay hidden until ButtonsOn is called. The dropdown follows its flag
        // instead, so a setup that ran before Start keeps it visible.
        ButtonsOff();
        paginationDropdown?.gameObject.SetActive(isDropdownPagination);
    }

    public void SetupPagination(HENBaseView targetView, int totalPageCount)
    {
        // Clearing comes first because it resets currentPage and totalPage to -1, which would wipe
        // the values set below.
        ClearPagination();
        _targetView = targetView;
        currentPage = 0;
        totalPage = totalPageCount;
        switch (PageMath.ModeOf(totalPageCount))
        {
            case PaginationMode.Dropdown:
                SetupPaginationDropdown();
                return;
            case PaginationMode.None:
                return;
        }
        GenerateNumbers();
        numberButtons[0].Select();
    }

    public void ClearPagination()
    {
        if (numbersGrouper != null)
        {
            // The loop runs over a copy of the children, so destroying them cannot disturb the
            // enumeration.
            foreach (var child in numbersGrouper.Children.ToList())
            {
                child.SetActive(false);
                Destroy(child);
            }
        }
        numberButtons.Clear();
        isDropdownPagination = false;
        paginationDropdown?.gameObject.SetActive(false);
        currentPage = -1;
        totalPage = -1;
    }

    void SetupPaginationDropdown()
    {
        isDropdownPagination = true;
        if (paginationDropdown == null) return;
        paginationDropdown.gameObject.SetActive(true);
        paginationDropdown.ClearOptions();
        paginationDropdown.AddOptions(PageMath.DropdownOptions(totalPage));
        // Without the change event, choosing the first option does not trigger a page build during
        // setup.
        paginationDropdown.SetValueWithoutNotify(0);
    }

    void GenerateNumbers()
    {
        if (numbersGrouper == null) return;
        var xs = PageMath.NumberButtonPositions(totalPage);
        for (int p = 0; p < totalPage; p++)
        {
            var go = ViewTemplates.Instantiate(numberButtonTemplate, numbersGrouper);
            go.transform.anchoredPosition = new Vector2(xs[p], 0);
            var button = go.GetComponent<PaginationNumberButton>() ?? throw new InvalidOperationException(numberButtonTemplate + " has no PaginationNumberButton");
            // Buttons are added in page order, so a button's index in numberButtons equals its
            // page number; SwitchToPage relies on this.
            button.SetupButton(this, p);
            numberButtons.Add(button);
        }
    }

    public void ButtonsOn() => SetButtons(true);

    public void ButtonsOff() => SetButtons(false);

    void SetButtons(bool on)
    {
        leftArrowBtn?.SetActive(on);
        rightArrowBtn?.SetActive(on);
        numbersGrouper?.SetActive(on);
    }

    /// <summary>
    /// Goes one page back, not to the final page; when PreviousPage gives null, nothing happens.
    /// </summary>
    public void LastPage()
    {
        if (PageMath.PreviousPage(currentPage) is int p) Go(p);
    }

    public void NextPage()
    {
        // The first test stops the step while totalPage is -1, that is, after a clear.
        if (totalPage > 0 && PageMath.NextPage(currentPage, totalPage) is int p) Go(p);
    }

    void Go(int page)
    {
        // In dropdown mode the dropdown's own change event shows the page.
        if (isDropdownPagination && paginationDropdown != null) paginationDropdown.value = page;
        else SwitchToPage(page);
    }

    public void SwitchToPage(int pageNum)
    {
        if (numberButtons.Count > 0)
        {
            // currentPage must still hold the old page here, so it is updated only after the marks
            // have moved. Going from page 2 to 3 unselects button 2, then selects button 3.
            if (currentPage >= 0 && currentPage < numberButtons.Count) numberButtons[currentPage].Unselect();
            if (pageNum >= 0 && pageNum < numberButtons.Count) numberButtons[pageNum].Select();
        }
        currentPage = pageNum;
        // A normalized position of 1 is the top of the list, so the new page is read from its
        // start.
        if (_scroll != null) _scroll.verticalNormalizedPosition = 1;
        // The build is not awaited: this method returns while the page may still be loading.
        _targetView?.VIEW_SwitchToPage(currentPage).Forget("page " + currentPage);
    }

    public void ResetPageNumber()
    {
        if (!isDropdownPagination)
        {
            SwitchToPage(0);
            return;
        }
        // Set without the event, so the first page is built once.
        paginationDropdown?.SetValueWithoutNotify(0);
        currentPage = 0;
        _targetView?.VIEW_SwitchToPage(0).Forget("page 0");
    }
}
