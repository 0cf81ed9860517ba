/*
 * Feeds the app a marketplace name of 50 million characters and checks that the login still ends,
 * that the card, the cached metadata and the settings hold it at ProfileTextLimits.Alias
 * characters, and that redrawing costs little. The constructor sets up the stub server's answers
 * and points the app's hosts at it before the test starts the app. Dispose stops both and then
 * points the static hosts at nowhere, so a later test does not reach the closed server.
 */
using HenLens.Engine;
using System.Text;
using HenLens.Model;
using HenLens.Shell;
using HenLens.Tests.Net;

namespace HenLens.Tests.Screens;

/// <summary>The real main scene logging in an address whose marketplace name is 50 MB: the card shows a cut name at once.</summary>
public sealed class GiantProfileScreenTests : IDisposable
{
    const string Address = "tz1Leb72hgfuDDT3tb1JQQHWCstAZvLJznUk";
    readonly StubServer _server = new();
    readonly AppRun _app = new();

    public GiantProfileScreenTests()
    {
        // Built once and captured by the handler, so requests share one array. Each 'n' is one
        // byte in UTF-8, so the name alone takes 50,000,000 bytes.
        var holder = Encoding.UTF8.GetBytes("{\"data\":{\"hic_et_nunc_holder\":[{\"name\":\"" + new string('n', 50_000_000) + "\"}]}}");
        _server.Handler = async ctx =>
        {
            // Requests are sorted by path: accounts get an empty 204, the profile query a null
            // profile, avatars a 404. What remains gets the giant holder, which makes it the one
            // source here that supplies a name.
            var path = ctx.Request.Url!.AbsolutePath;
            if (path.StartsWith("/v1/accounts/", StringComparison.Ordinal)) await StubServer.Reply(ctx, 204, null, "");
            else if (path == "/v1/graphql") await StubServer.Reply(ctx, 200, "application/json", "{\"data\":{\"tzprofiles_by_pk\":null}}");
            else if (path.StartsWith("/v1/avatars/", StringComparison.Ordinal)) await StubServer.Reply(ctx, 404, "text/plain", "none");
            else await StubServer.Reply(ctx, 200, "application/json", holder);
        };
        AppRun.UseHosts(NetWorld.AllAt(_server.BaseUrl));
        HenUserData.Downloader = new HenUserDataComposer();
    }

    public void Dispose()
    {
        _app.Dispose();
        _server.Dispose();
        AppRun.UseHosts(AppRun.Nowhere());
    }

    [Fact]
    public void A_50_MB_name_is_cut_before_it_is_stored_or_shown_and_frames_stay_cheap()
    {
        _app.Start();
        var login = AppRun.Shell.Login(Address);
        Assert.True(_app.Player.RunUntil(() => login.IsCompleted, maxFrames: 2000, realTimeoutSeconds: 60), "the login did not end");
        Assert.True(login.IsCompletedSuccessfully, login.Exception?.ToString());
        // The card fills after the login, without holding it up.
        var card = _app.Get<UserCanvas>();
        // Waits for the exact length, so a name cut at another length runs into the limit and
        // fails with the length really shown.
        Assert.True(_app.Player.RunUntil(() => card.userAlias!.text.Length == ProfileTextLimits.Alias, maxFrames: 2000, realTimeoutSeconds: 30),
            "the card shows " + card.userAlias!.text.Length + " characters");

        Assert.Equal(ProfileTextLimits.Alias, card.userAlias!.text.Length);
        Assert.Equal(ProfileTextLimits.Alias, HicetnuncCacher.Instance.LoadUserMetadata(Address).alias.Length);
        Assert.Equal(ProfileTextLimits.Alias, AppRun.Shell.settings.currentUserName.Length);

        var recorder = _app.Backend.Recorder;
        // The recorder's counters keep adding up, so the values before the loop are subtracted to
        // get the cost of these 300 frames alone.
        long measured = recorder.MeasuredTextElements, drawn = recorder.DrawnTextElements;
        // Drawn every frame, as while something else animates.
        for (int i = 0; i < 300; i++)
        {
            Player.RequestRedraw();
            _app.Player.Step();
        }
        // The limit is 30,000 elements over the whole loop, about 100 a frame; measuring the uncut
        // name even once would add 50 million.
        Assert.InRange(recorder.MeasuredTextElements - measured, 0, 300 * 100);
        // An average per frame: the lower bound of 1 proves that text was really drawn, without
        // which the cost limits would pass on a blank screen.
        Assert.InRange((recorder.DrawnTextElements - drawn) / 300, 1, 2000);
    }
}
