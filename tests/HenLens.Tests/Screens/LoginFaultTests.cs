/*
 * Runs the app against a local sample server that can be told to make one service fail, and checks
 * what the user sees when a login goes wrong. A test gets an address into the field or the
 * settings file, runs frames until LoginEnded reports a result, and then mostly leaves the
 * checking to AssertFailedAndBack. The server is shared by the tests of the class, so faults are
 * cleared before and after each one, while the app run is new every time. Hosts are chosen before
 * the app starts; two tests swap the sample hosts for a small server of their own.
 */
using System.Net;
using System.Net.Sockets;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Model;
using HenLens.Net;
using HenLens.Sandbox;
using HenLens.Shell;
using HenLens.Tests.Net;

namespace HenLens.Tests.Screens;

/// <summary>Logins against the sample world while one service misbehaves: the view says why and gives the field back.</summary>
[Collection("Engine")]
public sealed class LoginFaultTests : IClassFixture<SandboxFixture>, IDisposable
{
    /// <summary>
    /// One instance serves the whole class (an xUnit class fixture), so a fault injected by one
    /// test would still be there for the next if nobody cleared it.
    /// </summary>
    readonly SandboxFixture _sandbox;
    /// <summary>
    /// xUnit builds a new test object for every test and every theory row, so no run sees the
    /// settings or messages of another.
    /// </summary>
    readonly AppRun _app = new();

    public LoginFaultTests(SandboxFixture sandbox)
    {
        _sandbox = sandbox;
        sandbox.Host.ClearFaults();
        AppRun.UseHosts(sandbox.Hosts);
        // The downloader is static, and other test classes put a recording one in its place. These
        // tests need the one that asks the services, so it is set anew each time.
        HenUserData.Downloader = new HenUserDataComposer();
    }

    // service, fault, account (by key), what the message box says after "Login failed: "
    public static TheoryData<string, string, string, string> Faults() => new()
    {
        { "indexer", "502", "collector", "the marketplace indexer sent error 502" },
        { "indexer", "404", "collector", "the marketplace indexer sent error 404" },
        { "indexer", "empty", "collector", "the marketplace indexer sent nothing" },
        { "indexer", "drop", "collector", "the marketplace indexer sent nothing" },
        { "indexer", "graphql", "collector", "the marketplace indexer sent an error" },
        { "profiles", "graphql", "collector", "the profile indexer sent an error" },
        { "profiles", "502", "collector", "the profile indexer sent error 502" },
        { "profiles", "drop", "collector", "the profile indexer sent nothing" },
        { "gateway", "502", "profile_NF--", "the IPFS gateway sent error 502" },
        { "gateway", "empty", "profile_NF--", "the IPFS gateway sent nothing" },
    };

    /// <summary>
    /// "drop" has no arm of its own: it takes the default, as would any name not listed here.
    /// </summary>
    static Fault Make(string fault) => fault switch
    {
        "502" => Fault.Error(502),
        "404" => Fault.Error(404),
        "empty" => Fault.EmptyBody(),
        "graphql" => Fault.GraphQlError(),
        _ => Fault.Drop(),
    };

    /// <summary>
    /// Each row breaks one service, expects the reason that names it, then heals the service and
    /// logs in again. The gateway rows use an account of their own, one whose login is expected to
    /// fail along with the gateway.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_login_says_why_gives_the_field_back_and_a_retry_logs_in(string service, string fault, string account, string reason)
    {
        var address = _sandbox.World.Account(account).Address;
        _app.Start();
        // Injected after Start, so the start-up frames still run against healthy services.
        _sandbox.Host.InjectFault(service, Make(fault));
        _app.TypeAddress(address);
        _app.Click(_app.Find("LoginButton"));
        // Answers arrive in real time while the app counts frames, so the wait has a limit for
        // both: 3000 frames are 50 seconds of engine time at 60 frames a second.
        Assert.True(_app.Player.RunUntil(LoginEnded, maxFrames: 3000, realTimeoutSeconds: 20));
        // LoginEnded turns true as soon as the message is recorded; a few more frames let the
        // view's objects follow before they are checked.
        _app.Player.Run(3);

        AssertFailedAndBack(address, LoginFailure.Prefix + reason);

        // Nothing is typed again: the retry can only succeed with the address that the failed
        // login left in the field.
        _sandbox.Host.ClearFaults();
        _app.Click(_app.Find("LoginButton"));
        // Waits for the login itself, not for LoginEnded, which the failure already on record
        // would satisfy at once.
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.isUserLogged, maxFrames: 3000, realTimeoutSeconds: 20));
        _app.Player.Run(3);
        Assert.True(_app.Shows(UserLoginView.LoggedInMessage));
        Assert.False(_app.Find("InputSet").activeSelf);
        Assert.False(_app.Find("LoginFailure").activeInHierarchy);
        Assert.Contains($"\"currentUserAddress\":\"{address}\"", File.ReadAllText(_app.SettingsFile));
    }

    [Fact]
    public void A_new_attempt_clears_the_old_failure_from_the_box_for_good()
    {
        var address = _sandbox.World.Collector;
        _app.Start();
        _sandbox.Host.InjectFault("indexer", Fault.Error(502));
        _app.TypeAddress(address);
        _app.Click(_app.Find("LoginButton"));
        Assert.True(_app.Player.RunUntil(LoginEnded, maxFrames: 3000, realTimeoutSeconds: 20));
        var failure = LoginFailure.Prefix + "the marketplace indexer sent error 502";
        var box = _app.Get<MessageCanvas>();
        Assert.Equal(failure, box.displayText!.text);

        _sandbox.Host.ClearFaults();
        // Remembers how many messages came before the retry, so that the search below skips the
        // first failure, which was rightly shown.
        int mark = box.shownCount;
        _app.Click(_app.Find("LoginButton"));
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.isUserLogged, maxFrames: 3000, realTimeoutSeconds: 20));
        // Past the success's own time: the box closes, and the failure of the attempt before never comes back.
        double shown = Time.timeAsDouble;
        // The two extra seconds cover the closing of the box, after which a message still standing
        // for the view would have come back.
        Assert.True(_app.Player.RunUntil(() => Time.timeAsDouble > shown + UserLoginView.MessageSeconds + 2, maxFrames: 3000, realTimeoutSeconds: 20));
        Assert.DoesNotContain(failure, AppRun.MessagesShown(mark));
        Assert.False(box.isOpen, "the box still says '" + box.displayText.text + "'");
    }

    [Fact]
    public void A_saved_address_whose_login_fails_at_start_comes_back_in_the_field()
    {
        var address = _sandbox.World.Collector;
        Directory.CreateDirectory(Path.GetDirectoryName(_app.SettingsFile)!);
        File.WriteAllText(_app.SettingsFile, "{\"currentUserName\":\"x\",\"currentUserAddress\":\"" + address + "\"}");
        // This time the fault comes before Start, because the saved address logs in during
        // start-up without a click.
        _sandbox.Host.InjectFault("indexer", Fault.Error(502));
        _app.Start();
        Assert.True(_app.Player.RunUntil(LoginEnded, maxFrames: 3000, realTimeoutSeconds: 20));
        _app.Player.Run(3);
        // The failed login leaves the saved address in the settings file, so the expected value is
        // the address and not the empty default.
        AssertFailedAndBack(address, LoginFailure.Prefix + "the marketplace indexer sent error 502", savedAddress: address);
    }

    [Fact]
    public void An_html_page_answered_as_a_success_fails_the_login_like_an_error()
    {
        // Answers every request with status 200 and a web page, as a Wi-Fi sign-in page does. The
        // status alone looks fine, so the login has to fail on the body.
        using var portal = new StubServer { Handler = ctx => StubServer.Reply(ctx, 200, "text/html", "<!doctype html><html><body>Sign in to the Wi-Fi</body></html>") };
        AppRun.UseHosts(NetWorld.AllAt(portal.BaseUrl));
        var address = _sandbox.World.Collector;
        _app.Start();
        _app.TypeAddress(address);
        _app.Click(_app.Find("LoginButton"));
        Assert.True(_app.Player.RunUntil(LoginEnded, maxFrames: 3000, realTimeoutSeconds: 20));
        _app.Player.Run(3);
        AssertFailedAndBack(address, LoginFailure.Prefix + "the marketplace indexer sent no usable data");
    }

    [Fact]
    public void A_service_that_accepts_and_never_answers_ends_the_login_after_30_seconds()
    {
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint once the
        // listener has started.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // Keeps the accepted sockets referenced and therefore open. A collected socket would close
        // its connection, and the app would see a drop instead of silence.
        var held = new List<Socket>();
        var accepting = Task.Run(async () =>
        {
            // Stopping the listener makes the pending accept throw, which is how this loop ends.
            try { while (true) held.Add(await silent.AcceptSocketAsync()); }
            catch (Exception) { }
        });
        AppRun.UseHosts(NetWorld.AllAt("http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port));
        var address = _sandbox.World.Collector;
        _app.Start();
        _app.TypeAddress(address);
        _app.Click(_app.Find("LoginButton"), 4);
        var view = _app.Get<UserLoginView>();
        Assert.True(view.isLoggingIn);

        // Read shortly after the click, so the login is slightly older than the time measured from
        // here.
        double started = Time.time;
        // One second before the limit the login must still be waiting; the 300 frames allowed
        // further down give it 5 more seconds of engine time to end.
        Assert.True(_app.Player.RunUntil(() => Time.time - started >= HicetnuncDataManager.LoginTimeoutSeconds - 1, maxFrames: 5000, realTimeoutSeconds: 30));
        Assert.True(view.isLoggingIn);
        Assert.True(_app.Find("LoadingSet").activeSelf);
        Assert.True(_app.Player.RunUntil(LoginEnded, maxFrames: 300, realTimeoutSeconds: 10));
        _app.Player.Run(3);

        AssertFailedAndBack(address, LoginFailure.Prefix + "no answer within 30 seconds");
        Assert.True(Log.Contains("got no profile within 30 s"));
        silent.Stop();
        foreach (var s in held) s.Dispose();
    }

    /// <summary>
    /// Looks through the messages of the whole run, so it stays true once a failure was shown. It
    /// can only time the first attempt of a run.
    /// </summary>
    bool LoginEnded() => AppRun.Shell.isUserLogged || AppRun.MessagesShown().Any(m => m.StartsWith(LoginFailure.Prefix, StringComparison.Ordinal));

    /// <summary>
    /// Checks the box, the view, the session and the disk after a failure. A typed address is not
    /// saved by a login that fails, hence the empty default for savedAddress.
    /// </summary>
    void AssertFailedAndBack(string address, string message, string savedAddress = "")
    {
        var box = _app.Get<MessageCanvas>();
        Assert.Equal(message, box.displayText!.text);
        Assert.True(box.isOpen);
        Assert.True(_app.Shows(message));
        Assert.DoesNotContain(UserLoginView.LoggedInMessage, AppRun.MessagesShown());
        Assert.False(_app.Find("LoginSucceedSet").activeSelf);
        Assert.False(_app.Find("LoadingSet").activeSelf);
        Assert.True(_app.Find("InputSet").activeSelf);
        Assert.Equal(address, _app.Get<InputField>().text);
        // Compares only the beginning, so the label under the field may say more than the box
        // does.
        Assert.StartsWith(message, _app.Find("LoginFailure").GetComponent<Text>()!.text);
        // The session stayed anonymous, and nothing of the failed login was kept.
        Assert.False(AppRun.Shell.isUserLogged);
        // Compared with a fresh HenUserData, so the check holds whatever address an anonymous user
        // starts with.
        Assert.Equal(new HenUserData().address, AppRun.Shell.currentUserData.address);
        Assert.True(_app.Find("ListFunctionLockSet").activeSelf);
        Assert.False(_app.Find("ListFunctionEnabledSet").activeSelf);
        Assert.Equal(UserCanvas.AnonymousAlias, _app.Get<UserCanvas>().userAlias!.text);
        Assert.Contains($"\"currentUserAddress\":\"{savedAddress}\"", File.ReadAllText(_app.SettingsFile));
        Assert.False(HicetnuncCacher.Instance.isUserDataExist(address));
    }

    public void Dispose()
    {
        _sandbox.Host.ClearFaults();
        _app.Dispose();
    }
}
