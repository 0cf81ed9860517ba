using HenLens.Engine;
using HenLens.Launch;
using HenLens.Tests.Screens;

namespace HenLens.Tests.App;

/// <summary>The splash of the real start scene: skipped by a key or a click, short on a warm start.</summary>
public sealed class SplashTests : IDisposable
{
    readonly AppRun _app = new();

    public void Dispose() => _app.Dispose();

    bool OnMain() => SceneManager.activeScene.name == AppScenes.MainScene;

    [Theory]
    [InlineData("key")]
    [InlineData("click")]
    public void A_key_or_a_click_goes_on_at_once(string how)
    {
        _app.Start(AppScenes.StartScene, frames: 3);
        Assert.False(OnMain());
        if (how == "key") _app.Backend.PressKey(Key.Space);
        else _app.Backend.Click(new System.Numerics.Vector2(270, 480));
        _app.Player.Run(4);
        Assert.True(OnMain());
    }

    [Fact]
    public void A_cold_start_plays_the_logo_and_a_warm_one_is_over_within_a_second()
    {
        _app.Start(AppScenes.StartScene, frames: 1);
        Assert.False(_app.Get<LogoSplash>().warmStart);
        _app.Player.Run(60);
        Assert.False(OnMain());
        Assert.True(_app.Player.RunUntil(OnMain, maxFrames: 1200));
        _app.Stop();

        // The first start wrote the settings: the next one is warm.
        _app.Start(AppScenes.StartScene, frames: 1);
        Assert.True(_app.Get<LogoSplash>().warmStart);
        _app.Player.Run((int)(LogoSplash.WarmStartSeconds * 60) + 4);
        Assert.True(OnMain());
    }
}
