using HenLens.Engine.Ui;
using HenLens.Model;
using HenLens.Shell;

namespace HenLens.Tests.Screens;

/// <summary>The profile card of the top bar while its avatar is on the way.</summary>
public sealed class ProfileCardLogoutTests : IDisposable
{
    readonly AppRun _app = new();

    [Fact]
    public void An_avatar_that_comes_after_logout_leaves_the_card_anonymous()
    {
        _app.Start();
        var card = _app.Get<UserCanvas>();
        var profile = new HenUserData { address = "tz1" + new string('c', 33), alias = "collector" };

        // not in the cache: the avatar is downloaded (and fails, nobody answers) over some frames
        var showing = card.SetUserData(profile);
        card.Logout();
        Assert.True(_app.Player.RunUntil(() => showing.IsCompleted, maxFrames: 5000));

        Assert.Equal(UserCanvas.AnonymousAlias, _app.Find("Alias").GetComponent<Text>()!.text);
        Assert.Equal(UserCanvas.AnonymousAddress, _app.Find("Address").GetComponent<Text>()!.text);
    }

    public void Dispose() => _app.Dispose();
}
