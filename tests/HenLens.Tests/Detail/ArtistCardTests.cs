/*
 * Tests the artist card and the follow button by building them from their templates in a running
 * app and stepping its frames until a profile load ends. InitializeAsync starts the sandbox and
 * points the app's hosts at it; each test then starts the app itself and calls NewCard. Profiles
 * come through the static HenUserData.Downloader, here a GatedDownloader whose fields a test sets
 * to choose the answer, hold it back or make it fail. The follow state lives in the shell, and the
 * tests read it there, on the widgets and in the saved file.
 */
using HenLens.Config;
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Launch;
using HenLens.Model;
using HenLens.Sandbox;
using HenLens.Shell;
using HenLens.Tests.Screens;

namespace HenLens.Tests.Detail;

/// <summary>The artist card and the follow button in the real main scene against the tiny sample world.</summary>
public sealed class ArtistCardTests : IAsyncLifetime, IDisposable
{
    static readonly string A = TestAddresses.Tz1("artist-card-a");

    readonly AppRun _app = new();
    readonly GatedDownloader _profiles = new();
    SandboxHost _host = null!;

    // The app starts in each test, on the test's own thread: started here, the awaits of the app would resume off it.
    public async Task InitializeAsync()
    {
        // The sandbox keeps its data below the app's own data directory, and the hosts are
        // switched before a test starts the app.
        _host = await SandboxHost.StartAsync(new SandboxOptions { World = "tiny", DataDir = Path.Combine(_app.DataDir, "sandbox") });
        AppRun.UseHosts(AppLauncher.SandboxHosts(_host.Urls));
        HenUserData.Downloader = _profiles;
    }

    /// <summary>
    /// xUnit awaits this before it calls Dispose, so the sandbox stops while the app run that holds
    /// its data directory is still there.
    /// </summary>
    public async Task DisposeAsync() => await _host.DisposeAsync();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Builds a card under the main view and starts its profile load. With wait set, it steps
    /// frames until the load ends, then two more. With wait false it returns while a closed gate
    /// may still hold the load.
    /// </summary>
    ArtistCanvas NewCard(string address, bool wait = true)
    {
        var card = ArtistCardTemplate.Build(AppRun.Shell.mainViewRoot!).GetComponent<ArtistCanvas>()!;
        var fill = card.SetUserData(address);
        // The load awaits a frame, so it ends only while the player steps; blocking on the task
        // here would hang.
        if (wait) Assert.True(_app.Player.RunUntil(() => fill.IsCompleted, maxFrames: 600, realTimeoutSeconds: 20));
        _app.Player.Run(2);
        return card;
    }

    /// <summary>
    /// Names come in child order, so comparing the result with an array checks the order of the
    /// links as well as which ones are active.
    /// </summary>
    static string[] ShownLinks(ArtistCanvas card) =>
        card.gameObject.Find("Links")!.Children.Where(c => c.activeSelf).Select(c => c.name).ToArray();

    /// <summary>
    /// In the last case the profile names all four outside links, yet without metadata only the HEN
    /// link and the refresh button may show.
    /// </summary>
    [Theory]
    [InlineData(true, "https://a.example", "", "", "gh", new[] { "SocialBtnHEN", "SocialBtnWebsite", "SocialBtnGithub", "RefreshButton" })]
    [InlineData(true, "", "tw", "fb", "", new[] { "SocialBtnHEN", "SocialBtnTwitter", "SocialBtnFacebook", "RefreshButton" })]
    [InlineData(false, "https://a.example", "tw", "fb", "gh", new[] { "SocialBtnHEN", "RefreshButton" })]
    public void The_links_the_profile_names_follow_each_other_and_refresh_comes_last(bool hasMetadata, string site, string twitter, string facebook, string github, string[] shown)
    {
        _app.Start();
        _profiles.Answer = a => new HenUserData { address = a, alias = hasMetadata ? "Alice" : "", hasMetadata = hasMetadata, description = "paints", site = site, twitter = twitter, facebook = facebook, github = github };
        var card = NewCard(A);

        Assert.Equal(shown, ShownLinks(card));
        // Child order does not prove the layout, so the left edges are read too: sorting them must
        // change nothing.
        var xs = shown.Select(n => card.gameObject.Find(n)!.transform.worldRect.x).ToArray();
        Assert.Equal(xs.OrderBy(x => x), xs);
        // Without metadata the name line falls back to the address, while the description is
        // expected in both cases.
        Assert.Equal(hasMetadata ? "Alice" : A, card.artistName!.text);
        Assert.Equal(A, card.artistAddress!.text);
        Assert.Equal("paints", card.artistDescription!.text);
        Assert.NotNull(card.artistImage!.sprite);
        Assert.True(_app.Shows(card.artistName.text));
    }

    [Theory]
    [InlineData("HEN", "", "https://www.hicetnunc.xyz/tz/{A}")]
    [InlineData("Website", "a.example/me", "https://a.example/me")]
    [InlineData("Website", "javascript:alert(1)", null)]
    [InlineData("Website", "file:///etc/passwd", null)]
    [InlineData("Twitter", "@alice", "https://twitter.com/alice")]
    [InlineData("Twitter", "https://twitter.com/alice", "https://twitter.com/alice")]
    [InlineData("Facebook", "a/../b?c", "https://www.facebook.com/a%2F..%2Fb%3Fc")]
    [InlineData("Github", "alice", "https://github.com/alice")]
    [InlineData("Instagram", "alice", null)]
    public void A_link_opens_the_profile_page_and_outside_texts_cannot_steer_it(string type, string value, string? url)
    {
        _app.Start();
        var data = new HenUserData { address = A, hasMetadata = true, alias = "x", site = value, twitter = value, facebook = value, github = value };
        // Attribute arguments must be constants and A is computed, so the cases write {A} and it
        // is filled in here. A null url means no page may be opened. For "a/../b?c" the slashes
        // and the question mark come out as %2F and %3F, which keeps the text one path segment.
        Assert.Equal(url?.Replace("{A}", A), ArtistCanvas.SocialUrl(type, data, new SiteSettings()));
    }

    [Fact]
    public void A_link_button_opens_its_page_in_the_browser()
    {
        _app.Start();
        _profiles.Answer = a => new HenUserData { address = a, alias = "Alice", hasMetadata = true, github = "alice" };
        var card = NewCard(A);
        _app.Click(card.gameObject.Find("SocialBtnGithub")!, 4);
        _app.Click(card.gameObject.Find("SocialBtnHEN")!, 4);
        Assert.Equal(new[] { "https://github.com/alice", AppSettings.Current.Sites.Hen + "/tz/" + A }, _app.Urls.Opened);
    }

    [Fact]
    public void The_toggle_shows_a_followed_address_and_switching_it_writes_the_followed_list()
    {
        _app.Start();
        // Followed before the card exists, so the toggle's first state has to come from the
        // shell's list and not from a change seen later.
        AppRun.Shell.AddArtistIntoFollowList(A);
        var card = NewCard(A);
        var toggle = card.toggle!;
        Assert.True(toggle.toggleStatus);
        Assert.Equal(FollowButton.FollowedText, toggle.buttonText!.text);

        _app.Click(toggle.gameObject, 4);
        Assert.False(AppRun.Shell.isArtistFollowed(A));
        Assert.DoesNotContain(A, SavedFollowList());
        Assert.Equal(FollowButton.FollowText, toggle.buttonText.text);

        _app.Click(toggle.gameObject, 4);
        Assert.True(card.isFollowed);
        Assert.Contains(A, SavedFollowList());
    }

    /// <summary>
    /// Reads the raw text of the file, so the callers only check whether the address occurs in it.
    /// </summary>
    string SavedFollowList() => File.ReadAllText(Path.Combine(_app.DataDir, "settings", "followedArtistList.data"));

    [Fact]
    public void A_refresh_reads_reloading_until_the_new_profile_arrives_and_a_failed_one_keeps_the_card()
    {
        _app.Start();
        _profiles.Answer = a => new HenUserData { address = a, alias = "Alice", hasMetadata = true };
        var card = NewCard(A);

        // The gate is set after the first fill, so it holds only the refresh. Continuations run
        // asynchronously so that SetResult does not run the rest of the download inside the test's
        // own call.
        _profiles.Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _profiles.Answer = a => new HenUserData { address = a, alias = "Alicia", hasMetadata = true, twitter = "alicia" };
        _app.Click(card.refreshButton!, 10);
        Assert.Equal((ArtistCanvas.ReloadingName, ArtistCanvas.ReloadingAddress), (card.artistName!.text, card.artistAddress!.text));
        Assert.True(_app.Shows(ArtistCanvas.ReloadingName));
        // Taken while the gate is still closed, so the wait below can be ended only by the refresh
        // and not by the card's first fill.
        int fills = card.fillsFinished;
        _profiles.Gate.SetResult();
        Assert.True(_app.Player.RunUntil(() => card.fillsFinished > fills, maxFrames: 600, realTimeoutSeconds: 20));
        _app.Player.Run(2);
        Assert.Equal(("Alicia", A), (card.artistName.text, card.artistAddress.text));
        Assert.Equal(new[] { "SocialBtnHEN", "SocialBtnTwitter", "RefreshButton" }, ShownLinks(card));

        // The gate is already completed and lets this download through, which then throws. Only
        // the description changes to the failure message; name, address and links stay as the last
        // good profile left them.
        _profiles.Fail = true;
        int before = card.fillsFinished;
        _app.Click(card.refreshButton!, 4);
        Assert.True(_app.Player.RunUntil(() => card.fillsFinished > before, maxFrames: 600, realTimeoutSeconds: 20));
        _app.Player.Run(2);
        Assert.Equal(("Alicia", A, ArtistCanvas.FailedMessage), (card.artistName.text, card.artistAddress.text, card.artistDescription!.text));
        Assert.Contains("SocialBtnTwitter", ShownLinks(card));
    }

    [Fact]
    public void A_card_closed_while_its_profile_loads_is_left_alone()
    {
        _app.Start();
        _profiles.Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var card = NewCard(A, wait: false);
        // Destroyed while the gate holds the load. Frames run before the gate opens, so the
        // download returns to a card that is already gone, and more run after it to let the
        // continuation show any error.
        HenLens.Engine.Object.Destroy(card.gameObject);
        _app.Player.Run(2);
        _profiles.Gate.SetResult();
        _app.Player.Run(10);
        Assert.Equal(0, card.fillsFinished);
        Assert.DoesNotContain(Log.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void The_real_profile_of_a_sample_artist_fills_the_card_and_a_tap_opens_its_page()
    {
        _app.Start();
        // Replaces the gated downloader from InitializeAsync, so this profile is composed from the
        // sandbox's answers.
        HenUserData.Downloader = new HenUserDataComposer();
        var opened = new List<string>();
        // The tap's navigation builds whatever view is registered under this name; a recording one
        // turns it into a list of opened addresses.
        ViewTemplates.Register(HicetnuncDataManager.ArtistSubViewName, parent =>
        {
            var view = new GameObject("ArtistPage", parent);
            view.AddComponent<RecordingArtistPage>().Opened = opened;
            return view;
        });
        var artist = _host.World.BigArtist;
        var card = NewCard(artist);
        // The address is what the name falls back to, so a different text shows that a real
        // profile arrived.
        Assert.NotEqual(artist, card.artistName!.text);
        Assert.True(card.henUser!.data.hasMetadata);
        Assert.NotNull(card.artistImage!.sprite);

        _app.Click(card.artistDescription!.gameObject, 4);
        Assert.Equal(new[] { artist }, opened);
        Assert.Single(AppRun.Shell.subViewStack);
    }

    [Fact]
    public void Two_quick_clicks_on_a_follow_button_follow_and_unfollow_again()
    {
        _app.Start();
        var button = FollowButtonTemplate.Build(AppRun.Shell.mainViewRoot!).GetComponent<FollowButton>()!;
        button.SetupButton(A);
        _app.Player.Run(2);
        Assert.Equal(FollowButton.FollowText, button.buttonText!.text);

        _app.Click(button.gameObject, 3);
        Assert.Equal(FollowButton.FollowedText, button.buttonText.text);
        Assert.True(AppRun.Shell.isArtistFollowed(A));
        _app.Click(button.gameObject, 20);
        Assert.Equal(FollowButton.FollowText, button.buttonText.text);
        Assert.False(AppRun.Shell.isArtistFollowed(A));
        Assert.DoesNotContain(A, SavedFollowList());
        // The click fades to the plain colour; the hover colour comes back with the next pointer enter.
        Assert.Equal(button.normalColor, button.buttonImg!.color);
    }

    [Fact]
    public void Every_card_and_button_of_an_address_shows_a_follow_or_unfollow_made_on_any_of_them_or_in_the_list()
    {
        _app.Start();
        var first = NewCard(A);
        var second = NewCard(A);
        var button = FollowButtonTemplate.Build(AppRun.Shell.mainViewRoot!).GetComponent<FollowButton>()!;
        button.SetupButton(A);
        _app.Player.Run(2);
        // Compares the shell's list, both cards and the separate button with one state, so a
        // single widget that lags behind fails the test. The changes below come in turn from a
        // card, the button, the shell and the other card.
        void AllShow(bool followed)
        {
            Assert.Equal(followed, AppRun.Shell.isArtistFollowed(A));
            Assert.All(new[] { first, second }, c => Assert.Equal(followed, c.toggle!.toggleStatus));
            Assert.Equal(followed ? FollowButton.FollowedText : FollowButton.FollowText, button.buttonText!.text);
        }

        _app.Click(first.toggle!.gameObject, 4);
        AllShow(true);
        _app.Click(button.gameObject, 4);
        AllShow(false);
        // No widget is clicked here: the change is made on the shell itself, and the widgets have
        // two frames to follow it.
        AppRun.Shell.AddArtistIntoFollowList(A);
        _app.Player.Run(2);
        AllShow(true);
        _app.Click(second.toggle!.gameObject, 4);
        AllShow(false);
        Assert.DoesNotContain(A, SavedFollowList());
    }

    /// <summary>
    /// Takes the place of the artist page. The test swaps in its own list right after adding the
    /// component, before any address is loaded.
    /// </summary>
    sealed class RecordingArtistPage : Component, IArtistSubView
    {
        public List<string> Opened = new();
        public void LoadArtistSubview(string address) => Opened.Add(address);
    }

    /// <summary>Profiles made by the test; a gate holds them back, and a failing one throws as a dead source would.</summary>
    sealed class GatedDownloader : IUserDataDownloader
    {
        public Func<string, HenUserData> Answer = a => new HenUserData { address = a };
        public TaskCompletionSource? Gate;
        public bool Fail;

        public async Task<ComposedProfile> DownloadUserData(string address)
        {
            // Gate is read once, when the download starts, so a gate set later does not hold it.
            // Fail and Answer are read only after the gate and one frame, so a test may still
            // change them while the download waits. The frame also keeps an open download from
            // completing within the call.
            if (Gate != null) await Gate.Task;
            await Wait.NextFrame();
            if (Fail) throw new HttpRequestException("the profile source is down");
            return new ComposedProfile(Answer(address), true);
        }
    }
}
