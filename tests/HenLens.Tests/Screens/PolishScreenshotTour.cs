/*
 * Takes the same series of pictures at two window sizes, both through Screens, which puts the size
 * into each file name. It logs in, then visits the collection, the objkt search, the followed
 * artists and Settings in turn. Waits for loads and previews are bounded by frames and by time,
 * and the fixed frame runs between steps let layout and transitions settle before a picture.
 */
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Following;
using HenLens.Lists;
using HenLens.Shell;
using HenLens.Testing;
using Xunit.Abstractions;

namespace HenLens.Tests.Screens;

/// <summary>
/// Pictures in a real window, at a phone's size and a laptop's: the lists' and Settings' scroll bars, a wrong input told
/// under the search field, and a page of mixed-script titles. Runs when HENLENS_SCREENSHOTS names a folder.
/// </summary>
[Collection("Engine")]
[Trait("Category", "ScreenshotTour")]
public sealed class PolishScreenshotTour(ITestOutputHelper output)
{
    /// <summary>
    /// Eight titles mixing right-to-left, Indic, East Asian and Cyrillic text with Latin and joined
    /// emoji, to exercise shaping, direction and font fallback.
    /// </summary>
    static readonly string[] MixedTitles =
    [
        "🌸 زهرة الصحراء 🌵", "春の庭園 · 桜", "नमस्ते दुनिया", "שלום (עולם) 123", "서울의 밤 🌃", "👩‍👩‍👧 family 🇯🇵",
        "مرحبا world", "Москва · 雪",
    ];

    [WindowFact(RequiresVariable = "HENLENS_SCREENSHOTS")]
    public Task At_540_by_960() => Screens(540, 960);

    [WindowFact(RequiresVariable = "HENLENS_SCREENSHOTS")]
    public Task At_1280_by_800() => Screens(1280, 800);

    async Task Screens(int width, int height)
    {
        await using var tour = await WindowTour.DemoWorldAsync(output);
        tour.Start(width, height);
        var player = tour.Player;
        string size = $"{width}x{height}";
        tour.LogIn(tour.Host.World.Collector);
        // Set after the login, so the lists that follow load without the host's added delay.
        tour.Host.SetLag(0);
        player.Run(20);

        HicetnuncDataManager.Instance.SwitchToView(MenuCatalog.CollectionViewName);
        var view = SceneManager.FindObjectOfType<UserCollectionView>()!;
        Assert.True(player.RunUntil(() => view.loadsFinished > 0, maxFrames: 6000, realTimeoutSeconds: 60));
        // The first six cards matter because the sixth is the target of the Tab walk; a missing
        // preview does not fail the tour.
        player.RunUntil(() => view.canvasList.Take(6).All(c => c.objktImage!.previewTexture != null), maxFrames: 3000, realTimeoutSeconds: 30);
        player.Run(40);
        tour.Shot($"polish-{size}-collection-scrollbar");

        // Tab walks down past the last card in sight, to the sixth card's picture: the list follows.
        var target = view.canvasList[5].objktImage!.gameObject;
        // Stops at the sixth card's picture or after 300 moves, so a focus order that misses it
        // cannot loop forever. One frame per move lets the list scroll along.
        for (int i = 0; i < 300 && EventSystem.current!.selectedObject != target; i++)
        {
            EventSystem.current!.MoveFocus(backwards: false);
            player.Run(1);
        }
        player.Run(20);
        tour.Shot($"polish-{size}-collection-tabbed");

        // Only the shown text changes, not the data. Titles repeat after eight cards: index 8
        // gives 8 % 8 = 0, the first title again, and the token id keeps the two apart.
        foreach (var (card, i) in view.canvasList.Select((c, i) => (c, i)))
            if (card.titleText != null) card.titleText.text = MixedTitles[i % MixedTitles.Length] + " #" + card.tokenId;
        player.Run(20);
        tour.Shot($"polish-{size}-mixed-script-titles");

        HicetnuncDataManager.Instance.SwitchToView(MenuCatalog.SearchObjktViewName);
        player.Run(60);
        var search = SceneManager.FindObjectOfType<SearchObjktView>()!;
        // Letters are no objkt id, so the search is refused and the message appears under the
        // field.
        search.objktIdInput!.text = "abc";
        search.SearchTargetObjkt();
        player.Run(20);
        tour.Shot($"polish-{size}-search-field-error");

        HicetnuncDataManager.Instance.SwitchToView(MenuCatalog.FollowedViewName);
        player.Run(60);
        var followed = SceneManager.FindObjectOfType<FollowedArtistListCanvas>()!;
        followed.artistInput!.text = "tz1short";
        followed.AddButtonClick();
        player.Run(20);
        tour.Shot($"polish-{size}-followed-field-error");

        HicetnuncDataManager.Instance.SwitchToView(MenuCatalog.SettingsViewName);
        player.Run(60);
        tour.Shot($"polish-{size}-settings-scrollbar");
    }
}
