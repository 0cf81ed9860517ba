/*
 * Takes the login view through typed, pasted, saved and asked-for addresses and checks who ends up
 * logged in, what is shown and what is on disk. The downloader only records which addresses it was
 * asked for, so an empty call list shows that a text was refused or that a profile came from the
 * cache. Stop followed by Start on the same AppRun plays a restart that finds the settings and
 * cache of the run before. Files that a test plants there have to be written before Start, which
 * reads the saved address.
 */
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Model;
using HenLens.Shell;

namespace HenLens.Tests.Screens;

/// <summary>The login view in the real main scene, headless; profiles come from a recording stand-in.</summary>
[Collection("Engine")]
public sealed class LoginViewTests : IDisposable
{
    readonly AppRun _app = new();
    readonly RecordingDownloader _downloader = new();

    /// <summary>
    /// The downloader is static and is replaced before any test calls Start, since a saved address
    /// may log in during start-up.
    /// </summary>
    public LoginViewTests() => HenUserData.Downloader = _downloader;

    [Fact]
    public void First_start_greets_and_shows_the_input()
    {
        _app.Start();
        Assert.True(_app.Shows(UserLoginView.WelcomeMessage));
        Assert.True(_app.Find("InputSet").activeSelf);
        Assert.True(_app.Find("StartIntroSet").activeSelf);
        Assert.False(_app.Find("LoginSucceedSet").activeSelf);
        Assert.Equal(UserCanvas.AnonymousAlias, _app.Find("Alias").GetComponent<Text>()!.text);
    }

    static readonly string Valid = TestAddresses.Tz1("login");

    // What is typed, and the address logged in ("" when it is refused).
    public static TheoryData<string, string> Typed() => new()
    {
        { Valid, Valid },
        { "  " + Valid + "\n", Valid },
        { Valid[..35], "" },
        { Valid + "1", "" },
        { new string('x', 36), "" },
        { "tz1" + new string('x', 33), "" },
        { new string(' ', 36), "" },
        { Valid[..18] + "\t" + Valid[19..], "" },
        { Valid[..12] + "\u200B" + Valid[13..], "" },
    };

    /// <summary>
    /// Valid has 36 characters, and the refused rows each break one rule. Two are a character short
    /// or long, and two have the right length without the prefix. "tz1" with 33 times x has length,
    /// prefix and Base58 letters right, so only decoding with the checksum can refuse it. The tab
    /// and the zero-width space each replace one inner character (18 + 1 + 17 = 36), where trimming
    /// does not reach.
    /// </summary>
    [Theory]
    [MemberData(nameof(Typed))]
    public void Only_a_tezos_address_logs_in_and_surrounding_whitespace_is_trimmed(string text, string loggedIn)
    {
        bool logsIn = loggedIn != "";
        _app.Start();
        var input = _app.Get<InputField>();
        input.text = text;
        _app.Click(_app.Find("LoginButton"), 4);
        Assert.Equal(logsIn, _app.Shows(UserLoginView.LoggedInMessage));
        Assert.Equal(!logsIn, _app.Shows(UserLoginView.InvalidAddressMessage));
        // An accepted address is asked for exactly once and without its whitespace; a refused text
        // never gets as far as the downloader.
        Assert.Equal(logsIn ? new[] { loggedIn } : Array.Empty<string>(), _downloader.Calls);
        Assert.Equal(logsIn, AppRun.Shell.isUserLogged);
        // A refused text stays in the field, and the greeting stays; nothing is stored for it.
        if (!logsIn)
        {
            Assert.Equal(text, _app.Get<InputField>().text);
            Assert.True(_app.Find("InputSet").activeSelf);
            // Passes when the users folder is missing and also when it is there but empty.
            Assert.False(Directory.Exists(Path.Combine(_app.DataDir, "users")) && Directory.EnumerateFileSystemEntries(Path.Combine(_app.DataDir, "users")).Any());
            Assert.Contains("\"currentUserAddress\":\"\"", File.ReadAllText(_app.SettingsFile));
        }
    }

    [Fact]
    public void Enter_in_the_field_logs_in_a_pasted_address()
    {
        _app.Start();
        var address = TestAddresses.Tz1("p");
        // The click gives the field the focus, without which the pasted text and Enter would not
        // reach it.
        _app.Click(_app.Get<InputField>().gameObject);
        _app.Backend.Clipboard.SetText(address);
        _app.Backend.PressKey(Key.V, ctrl: true);
        // Lets the paste arrive in the field before Enter submits it.
        _app.Player.Run(2);
        _app.Backend.PressKey(Key.Enter);
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.isUserLogged, maxFrames: 60));
        Assert.Equal(new[] { address }, _downloader.Calls);
    }

    [Fact]
    public void A_restart_after_login_shows_no_input_and_logs_in_from_the_cache()
    {
        var address = TestAddresses.Tz1("r");
        _app.Start();
        _app.TypeAddress(address);
        _app.Click(_app.Find("LoginButton"));
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.isUserLogged, maxFrames: 60));
        _app.Stop();
        // Forgets the download of the first login, so that the empty list at the end speaks for
        // the restart alone.
        _downloader.Calls.Clear();

        _app.Start();
        // Checked right after Start with no further wait: a login from the cache is done within
        // the start-up frames.
        Assert.True(AppRun.Shell.isUserLogged);
        Assert.True(_app.Shows(UserLoginView.LoggedInMessage));
        Assert.False(_app.Find("InputSet").activeSelf);
        Assert.Empty(_downloader.Calls);
    }

    [Theory]
    [InlineData("r", 1)] // the address already saved
    [InlineData("other", 2)] // the saved one at start, then the one asked for, as if typed
    public void A_restart_with_the_address_option_logs_in_the_saved_address_once_and_the_asked_one_last(string asked, int logins)
    {
        // The same word gives the same address, so the row "r" asks for the saved address and
        // "other" for a different one.
        var saved = TestAddresses.Tz1("r");
        _app.Start();
        _app.TypeAddress(saved);
        _app.Click(_app.Find("LoginButton"));
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.isUserLogged, maxFrames: 60));
        _app.Stop();

        var address = TestAddresses.Tz1(asked);
        // These are static and are set between Stop and Start, so only the second run is asked to
        // go to the address.
        HenLens.Launch.StartWhereAsked.Address = address;
        HenLens.Launch.StartWhereAsked.View = null;
        _app.Start();
        // Four seconds of engine time, enough for a second login to show up where only one is
        // expected.
        _app.Player.Run(240);
        Assert.True(AppRun.Shell.isUserLogged);
        Assert.Equal(address, AppRun.Shell.currentUserData.address);
        Assert.Equal(address, AppRun.Shell.settings.currentUserAddress);
        // Only logins of the second run count: the row "r" expects 1 although the first run logged
        // in as well. Message and log line are counted separately, so a repeated login shows even
        // if only one of them repeats.
        Assert.Equal(logins, AppRun.MessagesShown().Count(m => m == UserLoginView.LoggedInMessage));
        Assert.Equal(logins, Log.Lines.Count(l => l.text.StartsWith("Login User ", StringComparison.Ordinal)));
    }

    [Fact]
    public void After_logout_the_login_view_greets_again()
    {
        var address = TestAddresses.Tz1("l");
        _app.Start();
        _app.TypeAddress(address);
        _app.Click(_app.Find("LoginButton"));
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.isUserLogged, maxFrames: 60));
        _app.Player.Run(60 * 5); // the success message has closed
        AppRun.Shell.Logout();
        _app.Player.Run(3);
        Assert.True(_app.Shows(UserLoginView.WelcomeMessage));
        Assert.True(_app.Find("InputSet").activeSelf);
        Assert.Equal(UserCanvas.AnonymousAlias, _app.Find("Alias").GetComponent<Text>()!.text);
        Assert.Equal(UserCanvas.AnonymousAddress, _app.Find("Address").GetComponent<Text>()!.text);
        // Logging out must also empty the saved address, or the next start would log the same
        // account in again.
        Assert.Contains("\"currentUserAddress\":\"\"", File.ReadAllText(_app.SettingsFile));
    }

    [Theory]
    [InlineData("../../tmp/xx", null)]
    [InlineData("tz1xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx", null)]
    [InlineData("", "../../tmp/xx")]   // the saved address is sound; its cached profile holds another
    public void An_unusable_saved_address_is_logged_and_the_app_starts_anonymous_on_the_greeting(string saved, string? cachedHolds)
    {
        // Attribute arguments must be constants and Valid is computed at run time, so the empty
        // string stands for it in the row.
        if (saved == "") saved = Valid;
        Directory.CreateDirectory(Path.GetDirectoryName(_app.SettingsFile)!);
        File.WriteAllText(_app.SettingsFile, "{\"currentUserName\":\"x\",\"currentUserAddress\":\"" + saved + "\",\"objktsPerPage\":200}");
        if (cachedHolds != null)
        {
            // The folder carries the sound address while the profile inside names another, so the
            // mismatch shows only once the file is read.
            var profile = Path.Combine(_app.DataDir, "users", saved, "userMetadata.data");
            Directory.CreateDirectory(Path.GetDirectoryName(profile)!);
            File.WriteAllText(profile, "{\"address\":\"" + cachedHolds + "\",\"alias\":\"Mallory\",\"hasMetadata\":true}");
        }

        _app.Start(frames: 6);

        Assert.True(Log.Contains("Saved address '" + saved + "'", LogLevel.Error));
        Assert.True(_app.Shows(UserLoginView.WelcomeMessage));
        Assert.False(_app.Shows(UserLoginView.LoggedInMessage));
        Assert.True(_app.Find("InputSet").activeSelf);
        Assert.False(AppRun.Shell.isUserLogged);
        Assert.Equal(UserCanvas.AnonymousAlias, _app.Find("Alias").GetComponent<Text>()!.text);
        // Start-up does not try to mend a bad profile by downloading it; that happens when the
        // user logs in by hand, as the next test shows.
        Assert.Empty(_downloader.Calls);
        var settings = File.ReadAllText(_app.SettingsFile);
        Assert.Contains("\"currentUserAddress\":\"\"", settings);
        Assert.Contains("\"objktsPerPage\":200", settings); // only the address is forgotten
        // GetFullPath resolves the dots to a folder tmp/xx beside the data folder, which is where
        // a path built from the raw address would have ended up.
        Assert.False(Directory.Exists(Path.GetFullPath(Path.Combine(_app.DataDir, "users", "../../tmp/xx"))));
    }

    [Fact]
    public void A_cached_profile_that_holds_another_address_is_downloaded_again_at_login()
    {
        var profile = Path.Combine(_app.DataDir, "users", Valid, "userMetadata.data");
        Directory.CreateDirectory(Path.GetDirectoryName(profile)!);
        File.WriteAllText(profile, "{\"address\":\"../../tmp/xx\",\"alias\":\"Mallory\",\"hasMetadata\":true}");
        // Answers with the address it was asked for, so the new profile matches its folder, and
        // the alias "Own" tells it from the planted one.
        _downloader.Answer = a => new HenUserData { address = a, alias = "Own", hasMetadata = true };
        _app.Start();
        _app.Get<InputField>().text = Valid;
        _app.Click(_app.Find("LoginButton"), 4);
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.isUserLogged, maxFrames: 60));
        Assert.Equal(new[] { Valid }, _downloader.Calls);
        Assert.Equal(Valid, AppRun.Shell.currentUserData.address);
        // Read back through the cacher, which shows that the download replaced the bad file and
        // was not used for this session only.
        Assert.Equal("Own", HicetnuncCacher.Instance.LoadUserMetadata(Valid).alias);
    }

    public void Dispose() => _app.Dispose();
}
