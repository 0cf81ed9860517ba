/*
 * Drives the Export button through the running app and checks the file it leaves on disk.
 * InitializeAsync starts a sandbox host and points the app at it; each test then sets
 * ExportFolder.Chooser to a FixedFolder, opens a records view and calls Export. OpenTrades logs
 * in, so it also comes first in the artist page test. The file is then checked by its name, header
 * and number of lines, or, where writing fails, by the message and log line.
 */
using HenLens.Engine;
using HenLens.Launch;
using HenLens.Model;
using HenLens.Sandbox;
using HenLens.Shell;
using HenLens.Tests.Screens;
using HenLens.Trades;

namespace HenLens.Tests.Trades;

/// <summary>The Export button of the trades view against the small sample world: every record into the chosen folder, or a plain failure.</summary>
[Collection("Engine")]
public sealed class RecordExportTests : IAsyncLifetime, IDisposable
{
    readonly AppRun _app = new();
    SandboxHost _host = null!;

    /// <summary>
    /// Answers at once with the given folder in place of asking the user; null stands for a user
    /// who cancels.
    /// </summary>
    sealed class FixedFolder(string? folder) : IFolderChooser
    {
        public Task<string?> ChooseFolder(CancellationToken cancellationToken) => Task.FromResult(folder);
    }

    public async Task InitializeAsync()
    {
        // The sandbox keeps its data below the app's data folder, so _app has to exist before the
        // host starts.
        _host = await SandboxHost.StartAsync(new SandboxOptions { World = "tiny", DataDir = Path.Combine(_app.DataDir, "sandbox") });
        AppRun.UseHosts(AppLauncher.SandboxHosts(_host.Urls));
        HenUserData.Downloader = new HenUserDataComposer();
    }

    /// <summary>
    /// xUnit calls this before Dispose, so the host has stopped by the time the app run that owns
    /// the data folder is disposed.
    /// </summary>
    public async Task DisposeAsync() => await _host.DisposeAsync();

    public void Dispose() => _app.Dispose();

    UserRecentTradesView OpenTrades()
    {
        _app.Start();
        _app.Player.Run(3);
        _app.TypeAddress(_host.World.Collector);
        _app.Click(_app.Find("LoginButton"), 6);
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.isUserLogged, maxFrames: 3000, realTimeoutSeconds: 20));
        AppRun.Shell.SwitchToView(MenuCatalog.TradesViewName);
        _app.Player.Run(3);
        var view = _app.Get<UserRecentTradesView>();
        // A finished load is not enough, as another may be running, so both the counter and
        // isLoading are checked.
        Assert.True(_app.Player.RunUntil(() => view.loadsFinished > 0 && !view.isLoading, maxFrames: 6000, realTimeoutSeconds: 30));
        _app.Player.Run(120);
        Assert.NotEmpty(view.tradeRecords);
        return view;
    }

    void Export(RecordListView view)
    {
        // The count is read before the click, because the export may already end within the
        // click's two frames. The wait needs exportsFinished to rise for failed and cancelled
        // exports too, as the last test uses this method for both.
        int before = view.exportsFinished;
        _app.Click(view.gameObject.Find("ExportButton")!, 2);
        Assert.True(_app.Player.RunUntil(() => view.exportsFinished > before, maxFrames: 3000, realTimeoutSeconds: 20), "the export did not end");
    }

    [Fact]
    public void Every_record_goes_into_a_file_in_the_chosen_folder()
    {
        var folder = Path.Combine(_app.DataDir, "books");
        ExportFolder.Chooser = new FixedFolder(folder);
        var view = OpenTrades();

        Export(view);

        var file = Assert.Single(Directory.GetFiles(folder));
        Assert.Equal(view.lastExportFile, file);
        Assert.Matches(@"^trades-" + _host.World.Collector + @"-\d{8}-\d{6}\.csv$", Path.GetFileName(file));
        var lines = File.ReadAllText(file).Split("\r\n");
        Assert.Equal(string.Join(",", RecordCsv.TradeHeader), lines[0]);
        // Every line ends in CRLF, so the split leaves an empty last part. Three records give five
        // parts: header, three lines and the empty end. A bare line feed inside a title does not
        // add a part.
        Assert.Equal(view.tradeRecords.Count, lines.Length - 2);
        Assert.Equal("", lines[^1]);
        // The time is the first column, so cutting at the first comma is right even when a later
        // title contains commas. Comparing the sequences also proves that the file keeps the order
        // of tradeRecords.
        Assert.Equal(view.tradeRecords.Select(r => CsvExport.Time(r.recordTime)), lines.Skip(1).SkipLast(1).Select(l => l.Split(',')[0]));
    }

    [Fact]
    public void The_sales_tab_of_an_artist_page_exports_its_own_records()
    {
        var folder = Path.Combine(_app.DataDir, "books");
        ExportFolder.Chooser = new FixedFolder(folder);
        OpenTrades();
        HenLens.Controls.SubViewNavigator.OpenArtist(_host.World.BigArtist);
        var page = AppRun.Shell.subViewStack.Peek().GetComponent<HenLens.Detail.ArtistCreationsSubView>()!;
        Assert.True(_app.Player.RunUntil(() => !page.isSliding && page.tabLoad is { IsCompleted: true }, maxFrames: 6000, realTimeoutSeconds: 30));
        page.ButtonClickSwitchTab("solds");
        // The tab's load may be complete before its rows are built, so the wait also asks for at
        // least one row.
        Assert.True(_app.Player.RunUntil(() => page.tabLoad is { IsCompleted: true } && page.recordList!.sellRows.Count > 0, maxFrames: 6000, realTimeoutSeconds: 30));
        _app.Player.Run(60);

        Export(page.recordList!);

        var file = Assert.Single(Directory.GetFiles(folder));
        Assert.StartsWith("sales-" + _host.World.BigArtist + "-", Path.GetFileName(file));
        var lines = File.ReadAllText(file).Split("\r\n");
        Assert.Equal(string.Join(",", RecordCsv.SaleHeader), lines[0]);
        Assert.Equal(page.recordList!.sellRecords.Count, lines.Length - 2);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_says_so_and_keeps_the_rows()
    {
        var blocker = Path.Combine(_app.DataDir, "a-file");
        File.WriteAllText(blocker, "not a folder");
        // No folder can be created below a path that is a file, so the export fails on any
        // platform without changing permissions.
        ExportFolder.Chooser = new FixedFolder(Path.Combine(blocker, "books"));
        var view = OpenTrades();
        int rows = view.tradeRows.Count;
        Log.Clear();

        Export(view);

        Assert.Contains(RecordListView.ExportFailedMessage, AppRun.MessagesShown());
        Assert.Contains(Log.Lines, l => l.text.StartsWith("The records of " + MenuCatalog.TradesViewName + " could not be written", StringComparison.Ordinal));
        Assert.Null(view.lastExportFile);
        Assert.Equal(rows, view.tradeRows.Count);

        // Given up at the chooser: nothing written, nothing said.
        ExportFolder.Chooser = new FixedFolder(null);
        // The failure message from the first export has already been shown, so only messages after
        // this mark count.
        int mark = AppRun.MessageMark;
        Export(view);
        Assert.Empty(AppRun.MessagesShown(mark));
    }
}
