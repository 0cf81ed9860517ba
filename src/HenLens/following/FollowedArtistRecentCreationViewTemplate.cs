/*
 * Adds an hours row to the common list frame, then hands the row's input and last-update text to
 * the view component the frame already carries. The refresh button and the submit event both call
 * GetArtistRecentCreations, which reads the typed hours from that input, saves them as the setting
 * and loads the list again.
 */
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Lists;
using HenLens.Shell;
using HenLens.Theme;

namespace HenLens.Following;

/// <summary>"Canvas--FollowedArtistRecentCreationView": the list frame with a row for the hours, the refresh and the last update.</summary>
public static class FollowedArtistRecentCreationViewTemplate
{
    public const float HoursRowHeight = 96;

    public static GameObject Build(GameObject parent)
    {
        var root = ListViewTemplate.Build<FollowedArtistRecentCreationView>(parent, MenuCatalog.RecentCreationsViewName, "Recent creations");
        var view = root.GetComponent<FollowedArtistRecentCreationView>()!;

        var row = UiBuild.Object(root, "HoursRow");
        // The row takes the place where the frame's cards begin, so the scroll area has to move
        // down below it.
        row.transform.TopBand(ListViewTemplate.ScrollTop, HoursRowHeight, AppTheme.Padding, AppTheme.Padding);
        UiBuild.Row(row, spacing: AppTheme.Gap);
        var label = UiBuild.Text(row, "HoursLabel", "Minted in the last", AppTheme.SmallSize, AppTheme.MutedText, TextAnchor.MiddleLeft);
        label.wrap = false;
        label.gameObject.Prefer(width: 290, height: HoursRowHeight);
        // The "24" is only a placeholder; the view's Start writes the saved hours into the field.
        var hours = FollowingLook.Input(row, "HoursInput", "24", AppTheme.SmallSize);
        // Five characters allow 99999 at most, which fits the int the view parses.
        hours.characterLimit = 5;
        hours.gameObject.Prefer(width: 130, height: HoursRowHeight);
        var unit = UiBuild.Text(row, "HoursUnit", "hours", AppTheme.SmallSize, AppTheme.MutedText, TextAnchor.MiddleLeft);
        unit.wrap = false;
        unit.gameObject.Prefer(width: 100, height: HoursRowHeight);
        var refresh = FollowingLook.Button(row, "RefreshButton", "Refresh", view.GetArtistRecentCreations);
        refresh.gameObject.Prefer(width: 180, height: HoursRowHeight);
        var last = UiBuild.Text(row, "LastRefreshText", "", AppTheme.TinySize * 0.9f, AppTheme.MutedText, TextAnchor.MiddleRight);
        last.gameObject.Prefer(height: HoursRowHeight);
        last.gameObject.GetComponent<LayoutElement>()!.flexibleWidth = 1;
        hours.onSubmit.AddListener(_ => view.GetArtistRecentCreations());

        // The cards start below the row.
        root.Find("ObjktScroll")!.transform.Stretch(bottom: ListViewTemplate.FooterHeight, top: ListViewTemplate.ScrollTop + HoursRowHeight + AppTheme.Gap);
        // Without this the view reads the hours as empty text and refuses the refresh.
        view.hoursInput = hours;
        view.lastRefreshText = last;
        return root;
    }
}
