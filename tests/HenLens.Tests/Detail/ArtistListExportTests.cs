/*
 * Tests the CSV export of card lists by pressing the real button in a running app and reading the
 * file it leaves. LogIn signs in the sample collector, fixes the export folder and sets two cards
 * a page, so that a list is longer than what it shows. Export then clicks, waits and returns the
 * data rows, which the tests compare with the list's objktDataList. One test swaps the fixed
 * folder for the in-app picker to check how it shares Esc and Enter with the page below.
 */
using HenLens.Engine;
using HenLens.Detail;
using HenLens.Launch;
using HenLens.Lists;
using HenLens.Model;
using HenLens.Sandbox;
using HenLens.Shell;
using HenLens.Tests.Screens;

namespace HenLens.Tests.Detail;

/// <summary>The Export button of the artist page's card tabs against the tiny sample world: the whole list, not the page shown.</summary>
public sealed class ArtistListExportTests : IAsyncLifetime, IDisposable
{
    readonly AppRun _app = new();
    SandboxHost _host = null!;

    /// <summary>
    /// Answers at once with a fixed folder, so an export runs through without a dialog.
    /// </summary>
    sealed class FixedFolder(string folder) : IFolderChooser
    {
        public Task<string?> ChooseFolder(CancellationToken cancellationToken) => Task.FromResult<string?>(folder);
    }

    public async Task InitializeAsync()
    {
        _host = await SandboxHost.StartAsync(new SandboxOptions { World = "tiny", DataDir = Path.Combine(_app.DataDir, "sandbox") });
        AppRun.UseHosts(AppLauncher.SandboxHosts(_host.Urls));
        HenUserData.Downloader = new HenUserDataComposer();
    }

    public async Task DisposeAsync() => await _host.DisposeAsync();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Starts the app, logs in and returns the export folder. The folder is only named here, not
    /// created; Directory.GetFiles throws on a missing one, so the picker test creates it first.
    /// </summary>
    string LogIn()
    {
        var folder = Path.Combine(_app.DataDir, "books");
        ExportFolder.Chooser = new FixedFolder(folder);
        _app.Start();
        _app.TypeAddress(_host.World.Collector);
        _app.Click(_app.Find("LoginButton"), 6);
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.isUserLogged, maxFrames: 3000, realTimeoutSeconds: 20));
        AppRun.Shell.settings.objktsPerPage = 2;
        return folder;
    }

    /// <summary>
    /// Returns the rows without the header. Each line ends in CRLF, so splitting leaves an empty
    /// last entry: "h\r\na\r\nb\r\n" gives h, a, b and "", and a and b are returned. The wait is
    /// for a count above zero, so this suits only the first export of a list.
    /// </summary>
    string[] Export(HENBaseView list)
    {
        _app.Click(list.gameObject.Find("ExportButton")!, 2);
        Assert.True(_app.Player.RunUntil(() => list.exportsFinished > 0, maxFrames: 3000, realTimeoutSeconds: 20), "the export did not end");
        Assert.NotNull(list.lastExportFile);
        var lines = File.ReadAllText(list.lastExportFile!).Split("\r\n");
        Assert.Equal(string.Join(",", ObjktCsv.Header), lines[0]);
        Assert.Equal("", lines[^1]);
        return lines[1..^1];
    }

    [Fact]
    public void Over_the_page_the_folder_picker_takes_esc_as_cancel_and_enter_as_choose()
    {
        var folder = LogIn();
        Directory.CreateDirectory(folder);
        // With the desktop portal off, the choice goes to the app's own FolderPickerDialog, which
        // the test can find and send keys to. The chooser replaces the fixed one that LogIn set.
        HenLens.Controls.FolderPickers.useDesktopPortal = false;
        ExportFolder.Chooser = new PickedExportFolder { startFolder = folder };
        HenLens.Controls.SubViewNavigator.OpenArtist(_host.World.BigArtist);
        var page = AppRun.Shell.subViewStack.Peek().GetComponent<ArtistCreationsSubView>()!;
        Assert.True(_app.Player.RunUntil(() => !page.isSliding && page.cardList is { loadsFinished: > 0, isLoading: false },
            maxFrames: 6000, realTimeoutSeconds: 30), "the creations did not load");
        var list = page.cardList!;

        _app.Click(list.gameObject.Find("ExportButton")!, 2);
        Assert.True(_app.Player.RunUntil(() => SceneManager.FindObjectOfType<HenLens.Controls.FolderPickerDialog>() != null, maxFrames: 600), "no picker");
        _app.Backend.PressKey(Key.Escape);
        _app.Player.Run(20);
        Assert.Null(SceneManager.FindObjectOfType<HenLens.Controls.FolderPickerDialog>());
        // Esc also closes an artist page, so the key must stop at the picker and leave the page
        // open and usable.
        Assert.True(page.IsAlive && page.canTrigger && !page.isSliding, "the page under the picker stays");
        Assert.Single(AppRun.Shell.subViewStack);
        Assert.Empty(Directory.GetFiles(folder));
        // Read after the cancelled attempt, so the wait below holds whether or not a cancel counts
        // as a finished export.
        int exports = list.exportsFinished;

        _app.Click(list.gameObject.Find("ExportButton")!, 2);
        Assert.True(_app.Player.RunUntil(() => SceneManager.FindObjectOfType<HenLens.Controls.FolderPickerDialog>() != null, maxFrames: 600), "no picker");
        _app.Backend.PressKey(Key.Enter);
        Assert.True(_app.Player.RunUntil(() => list.exportsFinished > exports, maxFrames: 3000, realTimeoutSeconds: 20), "the export did not end");
        Assert.Null(SceneManager.FindObjectOfType<HenLens.Controls.FolderPickerDialog>());
        Assert.Equal(list.lastExportFile, Assert.Single(Directory.GetFiles(folder)));
        Assert.True(page.IsAlive && !page.isSliding);
    }

    [Fact]
    public void The_creations_tab_exports_every_objkt_of_its_list_in_list_order()
    {
        var folder = LogIn();
        HenLens.Controls.SubViewNavigator.OpenArtist(_host.World.BigArtist);
        var page = AppRun.Shell.subViewStack.Peek().GetComponent<ArtistCreationsSubView>()!;
        Assert.True(_app.Player.RunUntil(() => !page.isSliding && page.cardList is { loadsFinished: > 0, isLoading: false },
            maxFrames: 6000, realTimeoutSeconds: 30), "the creations did not load");
        var list = page.cardList!;
        // With two cards a page, more than four objkts are needed for the whole list to differ
        // clearly from the page on show.
        Assert.True(list.objktDataList.Count > 2 * 2, "bigArtist should have more than two pages of creations");
        Assert.Equal(2, list.canvasList.Count);

        var rows = Export(list);

        var file = Assert.Single(Directory.GetFiles(folder));
        Assert.Equal(list.lastExportFile, file);
        Assert.Matches(@"^creations-" + _host.World.BigArtist + @"-\d{8}-\d{6}\.csv$", Path.GetFileName(file));
        // The first field of a row is the objkt id; comparing the sequences unsorted checks the
        // order as well as completeness.
        Assert.Equal(list.objktDataList.Select(r => r.objktId.ToString()), rows.Select(l => l.Split(',')[0]));
        // Each row carries its metadata (the creator) and the holder the market answers counted for.
        Assert.All(rows, l => Assert.Contains("," + _host.World.BigArtist + ",", l));
        Assert.All(rows, l => Assert.Contains("," + _host.World.Collector + ",", l));
        Assert.Contains(rows, l => l.Split(',')[10] != "");
    }

    [Fact]
    public void The_main_collection_exports_with_the_same_button()
    {
        LogIn();
        AppRun.Shell.SwitchToView(MenuCatalog.CollectionViewName);
        _app.Player.Run(3);
        var list = _app.Get<UserCollectionView>();
        Assert.True(_app.Player.RunUntil(() => list is { loadsFinished: > 0, isLoading: false }, maxFrames: 6000, realTimeoutSeconds: 30));

        var rows = Export(list);

        Assert.StartsWith("collection-" + _host.World.Collector + "-", Path.GetFileName(list.lastExportFile));
        Assert.Equal(list.objktDataList.Select(r => r.objktId.ToString()), rows.Select(l => l.Split(',')[0]));
        // More rows than the two cards of a page, so the file cannot hold just the page shown.
        Assert.True(rows.Length > 2);
    }
}
