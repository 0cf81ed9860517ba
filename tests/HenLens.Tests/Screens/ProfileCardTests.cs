/*
 * Drives logins, logouts and reloads of the profile card while the test decides when and how an
 * avatar arrives. The constructor points the profile source at a recording downloader and the
 * avatar host at a local stub server, whose handler waits on a gate for an address if there is
 * one, answers, and notes the address as served. Tests place a gate before the request they want
 * to hold, change the account meanwhile, then open the gate and check that the late answer left
 * the new state alone. The gates, the served queue and the error switch are shared between the
 * test and the server's handlers.
 */
using System.Collections.Concurrent;
using HenLens.Engine;
using HenLens.Model;
using HenLens.Net;
using HenLens.Sandbox.Media;
using HenLens.Shell;
using HenLens.Tests.Net;

namespace HenLens.Tests.Screens;

/// <summary>The profile card in the real main scene: profiles from a recording stand-in, avatars from a stub that the test holds back.</summary>
public sealed class ProfileCardTests : IDisposable
{
    static readonly string A = TestAddresses.Tz1("card-a");
    static readonly string B = TestAddresses.Tz1("card-b");

    readonly AppRun _app = new();
    readonly RecordingDownloader _downloader = new();
    readonly StubServer _avatars = new();
    /// <summary>
    /// Keyed by address; an address without a gate is answered at once.
    /// </summary>
    readonly ConcurrentDictionary<string, TaskCompletionSource> _gates = new();
    /// <summary>
    /// Tells a test that a reply has gone out, which the card itself cannot show when it is meant
    /// to ignore it.
    /// </summary>
    readonly ConcurrentQueue<string> _served = new();
    /// <summary>
    /// Written by the test and read in the stub's handler, which may run on another thread.
    /// </summary>
    volatile bool _errorPages;

    public ProfileCardTests()
    {
        HenUserData.Downloader = _downloader;
        _downloader.Answer = a => new HenUserData { address = a, alias = a == A ? "Alice" : "Bob", hasMetadata = true };
        // Starts from hosts that answer nothing and fills in the avatar host alone.
        var hosts = AppRun.Nowhere();
        hosts.Avatar = _avatars.BaseUrl;
        AppRun.UseHosts(hosts);
        _avatars.Handler = async ctx =>
        {
            // The last path segment is the address: a path ending in /avatars/tz1abc yields
            // tz1abc.
            var address = ctx.Request.Url!.AbsolutePath.Split('/')[^1];
            if (_gates.TryGetValue(address, out var gate)) await gate.Task;
            // Read after the gate opens, so the switch counts as it stands when the reply is sent,
            // not when the request came.
            if (_errorPages) await StubServer.Reply(ctx, 502, "text/html", "<html><body><h1>502 Bad Gateway</h1></body></html>");
            else await StubServer.Reply(ctx, 200, "image/png", Identicon.Png(address, 64));
            _served.Enqueue(address);
        };
    }

    UserCanvas Card => _app.Get<UserCanvas>();

    /// <summary>
    /// Pumps frames until the login task ends, then GetResult rethrows its failure. The avatar may
    /// still be under way when this returns.
    /// </summary>
    void LogIn(string address)
    {
        var login = AppRun.Shell.Login(address);
        Assert.True(_app.Player.RunUntil(() => login.IsCompleted, maxFrames: 600));
        login.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Needs both the alias and a picture, since the alias can appear before the avatar has come.
    /// </summary>
    bool Shows(string alias) => Card.userAlias!.text == alias && Card.userImg!.sprite != null;

    [Fact]
    public void An_avatar_that_arrives_after_a_logout_and_another_login_changes_nothing_on_the_card()
    {
        _app.Start();
        // Must be in place before the login, or the avatar would be answered at once. The option
        // keeps SetResult from running the waiting handler on the test's own thread.
        _gates[A] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        LogIn(A);
        _app.Player.Run(10);
        AppRun.Shell.Logout();
        _app.Player.Run(3);
        Assert.False(_app.Find("ReloadSet").activeSelf);
        LogIn(B);
        Assert.True(_app.Player.RunUntil(() => Shows("Bob"), maxFrames: 600));

        _gates[A].SetResult();
        // The late reply has been sent by now; the frames after it give the card time to apply it
        // wrongly if it were going to.
        Assert.True(_app.Player.RunUntil(() => _served.Contains(A), maxFrames: 600));
        _app.Player.Run(30);

        Assert.Equal("Bob", Card.userAlias!.text);
        Assert.Equal(HicetnuncHelper.ToAddressDisplayFormat(B), Card.userAddress!.text);
        // The sprite's name carries the address, which tells B's picture from A's.
        Assert.Equal("avatar " + B, Card.userImg!.sprite!.name);
        Assert.Equal(B, Card.henUser!.data.address);
        Assert.True(_app.Find("ReloadSet").activeSelf);
    }

    [Theory]
    [InlineData("AvatarTap")]
    [InlineData("ReloadButton")]
    public void The_card_reloads_the_profile_and_a_failed_avatar_from_the_network(string control)
    {
        _app.Start();
        _errorPages = true;
        LogIn(A);
        Assert.True(_app.Player.RunUntil(() => Card.userAlias!.text == "Alice", maxFrames: 600));
        Assert.Null(Card.userImg!.sprite); // the error page is no picture
        Assert.True(_app.Find("ReloadSet").activeSelf);

        _errorPages = false;
        _downloader.Answer = a => new HenUserData { address = a, alias = "Alice again", hasMetadata = true };
        _app.Click(_app.Find(control), 4);
        Assert.True(_app.Player.RunUntil(() => Shows("Alice again"), maxFrames: 600));
        _app.Player.Run(3);

        // One call from the login and one from the reload, so the second profile came from the
        // source and not from the cache.
        Assert.Equal(new[] { A, A }, _downloader.Calls);
        Assert.Equal("Alice again", HicetnuncCacher.Instance.LoadUserMetadata(A).alias);
        Assert.Equal("image/png", HicetnuncCacher.Instance.LoadUserLogo(A).contentType);
        // The new alias must reach the cache, the shell and the settings file as well as the card.
        Assert.Equal("Alice again", AppRun.Shell.currentUserData.alias);
        Assert.Contains("\"currentUserName\":\"Alice again\"", File.ReadAllText(_app.SettingsFile));
        Assert.True(_app.Shows(UserCanvas.ReloadedMessage));
        Assert.False(Card.isReloading);
    }

    [Fact]
    public void A_reload_whose_profile_source_fails_keeps_the_card_and_says_so()
    {
        _app.Start();
        LogIn(A);
        Assert.True(_app.Player.RunUntil(() => Shows("Alice"), maxFrames: 600));
        // Kept to check by reference that the failed reload leaves the very same sprite in place.
        var picture = Card.userImg!.sprite;
        _downloader.Answer = _ => throw new ProfileSourceException(ProfileSourceException.MarketplaceIndexer, "sent nothing", new IOException("cut"));

        _app.Click(_app.Find("ReloadButton"), 4);
        Assert.True(_app.Player.RunUntil(() => !Card.isReloading, maxFrames: 600));
        _app.Player.Run(3);

        // The text joins the prefix, the name of the source that failed and the reason given to
        // the exception.
        Assert.True(_app.Shows(UserCanvas.ReloadFailedPrefix + "the marketplace indexer sent nothing"));
        Assert.Equal("Alice", Card.userAlias!.text);
        Assert.Same(picture, Card.userImg!.sprite);
        Assert.Equal("Alice", HicetnuncCacher.Instance.LoadUserMetadata(A).alias);
        Assert.True(AppRun.Shell.isUserLogged);
    }

    [Fact]
    public void A_reload_overtaken_by_a_logout_and_another_login_leaves_the_new_profile_alone()
    {
        _app.Start();
        LogIn(A);
        Assert.True(_app.Player.RunUntil(() => Shows("Alice"), maxFrames: 600));
        // The first avatar has already been shown, so this gate holds back only the one the reload
        // asks for.
        _gates[A] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _downloader.Answer = a => new HenUserData { address = a, alias = a == A ? "Alice renamed" : "Bob", hasMetadata = true };
        _app.Click(_app.Find("AvatarTap"), 4);
        Assert.True(Card.isReloading);
        _app.Player.Run(10);

        AppRun.Shell.Logout();
        LogIn(B);
        Assert.True(_app.Player.RunUntil(() => Shows("Bob"), maxFrames: 600));
        _gates[A].SetResult();
        // The overtaken reload must still end and clear its flag, even though its result is
        // dropped.
        Assert.True(_app.Player.RunUntil(() => !Card.isReloading, maxFrames: 600));
        _app.Player.Run(30);

        Assert.Equal("Bob", Card.userAlias!.text);
        Assert.Equal("avatar " + B, Card.userImg!.sprite!.name);
        Assert.Equal(B, AppRun.Shell.currentUserData.address);
        Assert.Contains("\"currentUserName\":\"Bob\"", File.ReadAllText(_app.SettingsFile));
    }

    public void Dispose()
    {
        // Handlers still waiting are released before the server is disposed. TrySetResult also
        // accepts a gate that the test has already opened.
        foreach (var gate in _gates.Values) gate.TrySetResult();
        _app.Dispose();
        _avatars.Dispose();
    }
}
