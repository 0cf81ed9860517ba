/*
 * Drives HicetnuncDataManager through start, login, logout, list changes and view switches, and
 * checks that memory, disk and screen agree afterwards. A test makes a TestWorld, gets the shell
 * from StartShell, acts on it, and then compares the shell's state with the files below settings,
 * the calls recorded by the downloader and the card, or the children of ViewRoot. Login is
 * asynchronous and the player advances by frames, so tests wait with Await, Step or RunUntil
 * before they look. View templates and the downloader are static and have to be set before the
 * call that uses them.
 */
using HenLens.Engine;
using HenLens.Model;
using HenLens.Shell;

namespace HenLens.Tests;

public sealed class HicetnuncDataManagerTests
{
    /// <summary>
    /// The whole settings file as it stands when nothing was chosen. First start, logout and
    /// recovery from a corrupt file must all produce exactly this text, so a new field or a changed
    /// default has to be entered here too.
    /// </summary>
    const string DefaultSettings = "{\"currentUserName\":\"\",\"currentUserAddress\":\"\",\"lastCheckTimestamp\":\"\",\"enableNewCreationNotifications\":true,\"fetchArtistRecentCreationHours\":24,\"objktsPerPage\":100,\"cacheGifImages\":false,\"showGifImages\":false,\"enableDesktopNotifications\":true}";
    static readonly string Address = TestAddresses.Tz1("a");

    [Fact]
    public void FirstStartWritesDefaultSettingsAndOpensTheLoginView()
    {
        using var world = new TestWorld();
        var shell = world.StartShell();

        Assert.Equal(DefaultSettings, world.ReadText(world.Settings("userSettingsData.data")));
        // The exact file list shows that starting writes no list files. It also means the start
        // must not load the cached list, because LoadCachedObjktList writes its file when none
        // exists.
        Assert.Equal(new[] { "userSettingsData.data" }, Directory.GetFiles(Path.Combine(world.DataDir, "settings")).Select(Path.GetFileName));
        Assert.Same(shell, HicetnuncDataManager.Instance);
        Assert.Equal("LoginView", shell.lastCreatedView!.name);
        Assert.Same(world.ViewRoot, shell.lastCreatedView.parent);
        Assert.False(shell.isUserLogged);
        Assert.Equal("xxxanonmoususer", shell.currentUserData.address);
        // The two sets are shown in turn: the lock set while anonymous, the enabled set once a
        // user is logged in.
        Assert.True(shell.listFunctionLockSet!.activeSelf);
        Assert.False(shell.listFunctionEnabledSet!.activeSelf);
        Assert.Empty(shell.GetFollowedArtistList());
        Assert.Empty(shell.GetTrackedObjktList());
        Assert.Empty(shell.GetSwapAlarmObjktList());
    }

    [Fact]
    public void LoginOfACachedProfileMakesNoDownload()
    {
        using var world = new TestWorld();
        var shell = world.StartShell();
        // Puts the profile on disk before the login, which must then use it and leave the
        // downloader uncalled.
        world.Cacher.SaveUserMetadata(new HenUserData { address = Address, alias = "Alice" });

        world.Await(shell.Login(Address));

        Assert.Empty(world.Downloader.Calls);
        Assert.True(Log.Contains("Login User data exist. Load user data from cache", LogLevel.Debug));
        Assert.True(shell.isUserLogged);
        Assert.Equal("Alice", shell.currentUserData.alias);
        Assert.Equal(new[] { "set " + Address }, world.Card.Calls);
        Assert.False(shell.listFunctionLockSet!.activeSelf);
        Assert.True(shell.listFunctionEnabledSet!.activeSelf);
        // The alias and the address are both stored in the settings file, not just kept in memory.
        Assert.Contains("\"currentUserName\":\"Alice\",\"currentUserAddress\":\"" + Address + "\"", world.ReadText(world.Settings("userSettingsData.data")));
    }

    [Fact]
    public void LoginOfAnUnreadableCachedProfileDownloadsItAgain()
    {
        using var world = new TestWorld();
        var shell = world.StartShell();
        var file = Path.Combine(world.DataDir, "users", Address, "userMetadata.data");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The text breaks off after "alias", so the file exists but cannot be parsed. Finding the
        // file is therefore not enough for the login to settle for the cache.
        File.WriteAllText(file, "{\"address\":\"" + Address + "\",\"alias\":");
        world.Downloader.Answer = a => new HenUserData { address = a, alias = "Fresh", hasMetadata = true };

        world.Await(shell.Login(Address));

        Assert.Equal(new[] { Address }, world.Downloader.Calls);
        Assert.True(Log.Contains("Cached profile of " + Address + " is unreadable; downloading it again", LogLevel.Error));
        Assert.True(shell.isUserLogged);
        Assert.Equal("Fresh", shell.currentUserData.alias);
        // The download has replaced the broken file, so the profile can be read from the cache
        // again.
        Assert.Equal("Fresh", world.Cacher.LoadUserMetadata(Address).alias);
    }

    [Fact]
    public void LoginOfAnAddressWithoutAliasDownloadsAndStoresEmptyName()
    {
        using var world = new TestWorld();
        var shell = world.StartShell();

        world.Await(shell.Login(Address));

        Assert.Equal(new[] { Address }, world.Downloader.Calls);
        Assert.True(Log.Contains("Login User Data Not Exist. Download data from internet", LogLevel.Debug));
        // A downloaded profile is stored even without an alias; the name in the settings is then
        // the empty string while the address is kept.
        Assert.True(world.Cacher.isUserDataExist(Address));
        Assert.StartsWith("{\"currentUserName\":\"\",\"currentUserAddress\":\"" + Address + "\"", world.ReadText(world.Settings("userSettingsData.data")));
        Assert.True(shell.isUserLogged);
    }

    [Fact]
    public void FailedLoginKeepsTheSessionAnonymousAndTheOldAddress()
    {
        using var world = new TestWorld();
        var shell = world.StartShell();
        world.Cacher.SaveUserMetadata(new HenUserData { address = Address, alias = "Alice" });
        world.Await(shell.Login(Address));
        // Ends the session in memory but leaves the stored address, whereas Logout would write the
        // defaults. That gives the failed login below an old address to preserve.
        shell.SetAnonymousStatus(true);
        var before = world.ReadText(world.Settings("userSettingsData.data"));
        // The second address is not in the cache, so the login has to ask the downloader and meets
        // this exception.
        world.Downloader.Answer = _ => throw new HttpRequestException("offline");

        var login = shell.Login(TestAddresses.Tz1("b"));

        // Await rethrows the downloader's own exception, so the caller can see why the login
        // failed.
        Assert.Throws<HttpRequestException>(() => world.Await(login));
        Assert.False(shell.isUserLogged);
        Assert.Equal("xxxanonmoususer", shell.currentUserData.address);
        // Settings in memory and on disk still name the earlier user; the address of a failed
        // login is not written.
        Assert.Equal(Address, shell.settings.currentUserAddress);
        Assert.Equal(before, world.ReadText(world.Settings("userSettingsData.data")));
    }

    [Fact]
    public void ALoginGivesUpAfterThirtySecondsOfGameTimeAndAProfileThatComesLaterChangesNothing()
    {
        using var world = new TestWorld();
        var shell = world.StartShell();
        // Keeps the download open until the test releases it, long after the login has given up.
        var held = new TaskCompletionSource<HenUserData>();
        HenUserData.Downloader = new HeldDownloader(held.Task);
        var before = world.ReadText(world.Settings("userSettingsData.data"));
        double started = Time.timeAsDouble;

        var login = shell.Login(Address);
        // The limit is checked from both sides: still waiting half a second before it, finished
        // within 120 frames after that. Time is taken from Time.timeAsDouble, and maxFrames makes
        // a stuck clock fail the test instead of hanging it. With a limit of thirty seconds,
        // reaching 29.5 within 5000 frames needs at least 5.9 ms of game time per frame.
        Assert.True(world.Player.RunUntil(() => Time.timeAsDouble - started >= HicetnuncDataManager.LoginTimeoutSeconds - 0.5, maxFrames: 5000));
        Assert.False(login.IsCompleted);
        Assert.True(world.Player.RunUntil(() => login.IsCompleted, maxFrames: 120));
        Assert.IsType<LoginTimeoutException>(login.Exception!.InnerException);

        // The answer comes after the timeout, and ten frames give any waiting code the chance to
        // act on it. Session, settings file and card must stay as they were.
        held.SetResult(new HenUserData { address = Address, alias = "Late", hasMetadata = true });
        world.Player.Run(10);
        Assert.False(shell.isUserLogged);
        Assert.Equal("xxxanonmoususer", shell.currentUserData.address);
        Assert.Equal(before, world.ReadText(world.Settings("userSettingsData.data")));
        Assert.Empty(world.Card.Calls);
    }

    [Theory]
    [InlineData("../../tmp/xx")]
    [InlineData("")]
    [InlineData("                                    ")]
    [InlineData("tz1aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public void ALoginOfATextThatIsNoTezosAddressFailsBeforeTouchingTheCache(string text)
    {
        using var world = new TestWorld();
        var shell = world.StartShell();

        // Nothing is awaited: the exception is read straight from the returned task, so the check
        // must fail before the login's first real wait. The last row starts with tz1 and is
        // refused too, so looking at the prefix would not do.
        var login = shell.Login(text);

        Assert.IsType<UnusableAddressException>(login.Exception!.InnerException);
        Assert.Equal("this address cannot be kept on this device", LoginFailure.Describe(login.Exception));
        Assert.Empty(world.Downloader.Calls);
        // The missing folder proves that the text was refused before it was used to build a path.
        Assert.False(Directory.Exists(Path.Combine(world.DataDir, "users")));
        Assert.False(shell.isUserLogged);
        Assert.Equal("", shell.settings.currentUserAddress);
    }

    [Fact]
    public void ALoginWhoseSettingsCannotBeSavedLeavesTheSessionAsTheDiskHasIt()
    {
        using var world = new TestWorld();
        var shell = world.StartShell();
        // Set after StartShell, which needs working writes to store the default settings; the
        // login's own saves are the ones meant to fail.
        world.Cacher.WriteFile = DiskFault.Full;

        var login = shell.Login(Address);
        // RunUntil is used here because Await would rethrow the failure, and the test wants to
        // inspect the faulted task.
        Assert.True(world.Player.RunUntil(() => login.IsCompleted, maxFrames: 600));

        Assert.True(login.IsFaulted);
        Assert.Equal("the profile could not be stored on this device", LoginFailure.Describe(login.Exception!));
        Assert.False(shell.isUserLogged);
        // The settings in memory must match the file, which still has no user. Otherwise the app
        // would show a login that is lost at the next start.
        Assert.Equal("", shell.settings.currentUserAddress);
        Assert.Equal("", shell.settings.currentUserName);
        Assert.Equal("xxxanonmoususer", shell.currentUserData.address);
        Assert.Empty(world.Card.Calls);
    }

    /// <summary>
    /// Lets a test decide when a download ends. Calls await the task handed in, so the requested
    /// address has no influence on the answer.
    /// </summary>
    sealed class HeldDownloader(Task<HenUserData> answer) : IUserDataDownloader
    {
        public async Task<ComposedProfile> DownloadUserData(string address) => new(await answer, true);
    }

    [Fact]
    public void LogoutResetsEverySettingAndKeepsTheLists()
    {
        using var world = new TestWorld();
        var shell = world.StartShell();
        world.Cacher.SaveUserMetadata(new HenUserData { address = Address, alias = "Alice" });
        world.Await(shell.Login(Address));
        // Moves two settings off their defaults and saves them, so the default text after logout
        // proves a reset and not merely untouched values.
        shell.settings.objktsPerPage = 400;
        shell.settings.enableNewCreationNotifications = false;
        shell.SaveUserSettings();
        shell.AddObjktIntoTrackedList(7);
        var loginView = shell.lastCreatedView!;

        shell.Logout();
        // The old login view is checked only after a frame has run, to let its destruction finish.
        world.Player.Step();

        Assert.Equal(DefaultSettings, world.ReadText(world.Settings("userSettingsData.data")));
        Assert.Equal(100, shell.settings.objktsPerPage);
        // The last call is compared because the login before it has already recorded a "set" call.
        Assert.Equal("logout", world.Card.Calls[^1]);
        Assert.False(shell.isUserLogged);
        Assert.Equal("xxxanonmoususer", shell.currentUserData.address);
        Assert.True(loginView.IsDestroyed);
        Assert.Equal("LoginView", shell.lastCreatedView!.name);
        // The tracked list belongs to the device and not to the session, so logout leaves its file
        // alone.
        Assert.Equal("{\"objkts\":[7]}", world.ReadText(world.Settings("trackedObjkts.data")));
    }

    // Each case first performs "setup" on the shell, deletes the list file, then runs "act"; null: nothing was written.
    [Theory]
    [InlineData("follow a", "follow a", "followedArtistList.data", null)]
    [InlineData("follow a", "follow A", "followedArtistList.data", "{\"artists\":[\"a\",\"A\"]}")]
    [InlineData("follow a", "unfollow b", "followedArtistList.data", null)]
    [InlineData("follow a", "unfollow a", "followedArtistList.data", "{\"artists\":[]}")]
    [InlineData("track 12", "track 12", "trackedObjkts.data", "{\"objkts\":[12]}")]
    [InlineData("track 12", "untrack 5", "trackedObjkts.data", "{\"objkts\":[12]}")]
    [InlineData("alarm 12", "alarm 12", "swapAlarmObjkts.data", "{\"objkts\":[12]}")]
    [InlineData("alarm 12", "unalarm 12", "swapAlarmObjkts.data", "{\"objkts\":[]}")]
    [InlineData("cache 12", "cache 12", "cachedObjktList.data", "{\"objkts\":[12]}")]
    [InlineData("cache 12", "uncache 3", "cachedObjktList.data", "{\"objkts\":[]}")]
    public void ListWritesFollowTheTable(string setup, string act, string file, string? expected)
    {
        using var world = new TestWorld();
        var shell = world.StartShell();
        Run(shell, setup);
        // Deleting the file makes a write visible: it reappears only if the second step saves.
        // Following "a" twice saves nothing, while tracking 12 twice rewrites [12] from memory.
        // The cached list behaves differently: after "cache 12" and the delete, "uncache 3" gives
        // [] and not [12], so its content comes from the file.
        File.Delete(world.Settings(file));

        Run(shell, act);

        if (expected == null) Assert.False(File.Exists(world.Settings(file)));
        else Assert.Equal(expected, world.ReadText(world.Settings(file)));
    }

    /// <summary>
    /// Runs one "verb argument" text, so "track 12" becomes AddObjktIntoTrackedList(12). Artist
    /// names stay text; objkt ids are parsed as numbers.
    /// </summary>
    static void Run(HicetnuncDataManager shell, string op)
    {
        var arg = op.Split(' ')[1];
        switch (op.Split(' ')[0])
        {
            case "follow": shell.AddArtistIntoFollowList(arg); break;
            case "unfollow": shell.RemoveArtistFromFollowList(arg); break;
            case "track": shell.AddObjktIntoTrackedList(int.Parse(arg)); break;
            case "untrack": shell.RemoveObjktFromTrackedList(int.Parse(arg)); break;
            case "alarm": shell.AddObjktIntoSwapAlarmList(int.Parse(arg)); break;
            case "unalarm": shell.RemoveObjktIntoSwapAlarmList(int.Parse(arg)); break;
            case "cache": shell.AddCachedObjktIntoList(int.Parse(arg)); break;
            case "uncache": shell.RemoveCachedObjktFromList(int.Parse(arg)); break;
            // A mistyped verb has to throw, or a row that expects no write would pass without
            // testing anything.
            default: throw new ArgumentException(op);
        }
    }

    [Fact]
    public void ListsAreReadBackAtTheNextStartAndCopiesAreReturned()
    {
        // The second shell is started inside this block because it reads the first world's folder,
        // which must still be there.
        using (var first = new TestWorld())
        {
            var shell = first.StartShell();
            shell.AddArtistIntoFollowList("b");
            shell.AddArtistIntoFollowList("a");
            shell.AddObjktIntoSwapAlarmList(345);
            shell.AddCachedObjktIntoList(9);
            var copy = shell.GetFollowedArtistList();
            // Writing into the returned list must not reach the shell. The order "b", "a" is the
            // order of adding, so the list is not sorted either.
            copy[0] = "changed";
            Assert.Equal(new[] { "b", "a" }, shell.GetFollowedArtistList());

            // A second shell over the same folder, as at the next start of the app.
            first.Player.Dispose();
            using var player = new Player(new Engine.Backends.Headless.HeadlessBackend());
            // Points the new player at the first world's folder; this has to happen before the
            // components are added, as they work on that folder from their start.
            Application.persistentDataPath = first.DataDir;
            var main = new GameObject("Main");
            // The cacher goes first because the shell reads and writes its files through it, and
            // the lists are expected as soon as the shell is added, with no frame in between.
            main.AddComponent<HicetnuncCacher>();
            var again = main.AddComponent<HicetnuncDataManager>();
            Assert.Equal(new[] { "b", "a" }, again.GetFollowedArtistList());
            Assert.True(again.isObjktSwapAlarmed(345));
            // Alarms and tracked objkts are separate lists: 345 was added to one and must not show
            // up in the other.
            Assert.False(again.isObjktTracked(345));
            Assert.Equal(new long[] { 9 }, again.GetCachedObjktIds());
        }
    }

    [Fact]
    public void SwitchToViewClosesEverySubViewAndTheOldViewBeforeTheNewExists()
    {
        using var world = new TestWorld();
        var objktPages = new List<long>();
        var artistPages = new List<string>();
        ViewTemplates.Register(HicetnuncDataManager.ObjktSubViewName, p =>
        {
            var go = new GameObject("ObjktSub", p);
            go.AddComponent<FakeObjktPage>().Loaded = objktPages;
            return go;
        });
        ViewTemplates.Register(HicetnuncDataManager.ArtistSubViewName, p =>
        {
            var go = new GameObject("ArtistSub", p);
            // The page sits on a child, so the shell must search below the root of the new view to
            // find it.
            new GameObject("Body", go).AddComponent<FakeArtistPage>().Loaded = artistPages;
            return go;
        });
        var shell = world.StartShell();
        var oldMain = shell.lastCreatedView!;
        shell.OpenObjktSubView(12);
        shell.OpenArtistSubView(Address);
        var subs = shell.subViewStack.ToArray();
        // The stack lists the newest view first, while ViewRoot lists its children in the order
        // they were created, so the two expectations run in opposite order.
        Assert.Equal(new[] { "ArtistSub", "ObjktSub" }, subs.Select(s => s.name));
        Assert.Equal(new long[] { 12 }, objktPages);
        Assert.Equal(new[] { Address }, artistPages);
        Assert.Equal(new[] { "LoginView", "ObjktSub", "ArtistSub" }, world.ViewRoot.Children.Select(c => c.name));

        var seenByNewView = new List<bool>();
        ViewTemplates.Register("Canvas--Other", p =>
        {
            // The template runs while SwitchToView is building the new view, so it records the
            // state of the old ones at that very moment. Checking after the call could not tell
            // whether they were closed before or after.
            seenByNewView.AddRange(subs.Append(oldMain).Select(v => v.IsAlive || v.activeInHierarchy));
            return new GameObject("Other", p);
        });
        shell.SwitchToView("Canvas--Other");
        world.Player.Step();

        // One entry for each of the two sub views and the old main view; false means neither alive
        // nor active.
        Assert.Equal(new[] { false, false, false }, seenByNewView);
        Assert.All(subs.Append(oldMain), v => Assert.True(v.IsDestroyed));
        Assert.Empty(shell.subViewStack);
        Assert.Equal(new[] { "Other" }, world.ViewRoot.Children.Select(c => c.name));
    }

    [Fact]
    public void SubviewClosedDestroysOnlyTheTopSubView()
    {
        using var world = new TestWorld();
        // Loaded stays null in this test, so the fake pages record nothing; only the views
        // themselves matter.
        ViewTemplates.Register(HicetnuncDataManager.ObjktSubViewName, p => { var g = new GameObject("ObjktSub", p); g.AddComponent<FakeObjktPage>(); return g; });
        ViewTemplates.Register(HicetnuncDataManager.ArtistSubViewName, p => { var g = new GameObject("ArtistSub", p); g.AddComponent<FakeArtistPage>(); return g; });
        var shell = world.StartShell();
        // The artist view is opened first and thus lies under the objkt view. Closing must take
        // the objkt view and leave the artist view both on the stack and under ViewRoot.
        shell.OpenArtistSubView(Address);
        shell.OpenObjktSubView(3);

        shell.SubviewClosed();
        world.Player.Step();

        Assert.Equal(new[] { "LoginView", "ArtistSub" }, world.ViewRoot.Children.Select(c => c.name));
        Assert.Single(shell.subViewStack);
    }

    /// <summary>
    /// The rows cover an object cut short, an array where an object belongs, text where an array
    /// belongs, text that is no JSON, and a plain null, which parses without error but yields no
    /// record.
    /// </summary>
    [Theory]
    [InlineData("userSettingsData.data", "{\"objktsPerPage\":")]
    [InlineData("userSettingsData.data", "[1,2]")]
    [InlineData("followedArtistList.data", "{\"artists\":\"tz1\"}")]
    [InlineData("trackedObjkts.data", "not json")]
    [InlineData("swapAlarmObjkts.data", "null")]
    public void CorruptSettingsFileIsMovedAsideAndDefaultsUsed(string file, string content)
    {
        using var world = new TestWorld();
        Directory.CreateDirectory(Path.Combine(world.DataDir, "settings"));
        // Written before StartShell, because the files are read while the shell starts.
        File.WriteAllText(world.Settings(file), content);

        var shell = world.StartShell();

        // The unreadable text is kept unchanged under the added ".corrupt" ending, so nothing the
        // user had is lost when defaults take over.
        Assert.Equal(content, world.ReadText(world.Settings(file + ".corrupt")));
        Assert.Contains(Log.Lines, l => l.level == LogLevel.Error && l.text.Contains(file + ".corrupt"));
        // Holds for the list rows as well: one broken list neither stops the start nor keeps the
        // settings file from being written.
        Assert.Equal(DefaultSettings, world.ReadText(world.Settings("userSettingsData.data")));
        Assert.Empty(shell.GetFollowedArtistList());
        Assert.Empty(shell.GetTrackedObjktList());
        Assert.Empty(shell.GetSwapAlarmObjktList());
        Assert.Equal("LoginView", shell.lastCreatedView!.name);
    }

    sealed class FakeObjktPage : Component, IObjktSubView
    {
        public List<long>? Loaded;

        public async Task LoadObjktData(long objktId)
        {
            // The id is recorded before the wait, so a test sees it without running a frame.
            // DestroyToken ties the wait to the life of the page.
            Loaded?.Add(objktId);
            await Wait.NextFrame(DestroyToken);
        }
    }

    sealed class FakeArtistPage : Component, IArtistSubView
    {
        public List<string>? Loaded;
        public void LoadArtistSubview(string address) => Loaded?.Add(address);
    }
}
