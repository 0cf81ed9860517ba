using HenLens.Engine;
using HenLens.Following;
using HenLens.Lists;
using HenLens.Sandbox;
using HenLens.Shell;
using HenLens.Tests.Following;

namespace HenLens.Tests.Screens;

/// <summary>What the message box says about the views of the real app while the indexer fails, against the small sample world.</summary>
[Collection("Engine")]
public sealed class ViewMessageTests : IAsyncLifetime
{
    readonly FollowingRun _run = new();

    public Task InitializeAsync() => _run.StartSandbox();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    static MessageCanvas Box => AppRun.Shell.messageBox!;

    void IndexerFails()
    {
        foreach (var service in new[] { "indexer", "mirror1", "mirror2" }) _run.Host.InjectFault(service, Fault.Error(502));
    }

    void AssertShows(string message, string when)
    {
        Assert.True(Box.isOpen, when + ": the box is closed");
        Assert.Equal(60, Box.height);
        Assert.Equal(message, Box.displayText!.text);
    }

    [Fact]
    public void A_list_failing_just_after_the_login_keeps_saying_so_past_the_logins_timer_and_the_alerts_checks()
    {
        _run.StartAndLogIn(_run.Host.World.Collector);
        AppRun.Shell.AddArtistIntoFollowList(_run.Host.World.BigArtist);
        IndexerFails();
        double start = Time.timeAsDouble;
        AppRun.Shell.SwitchToView(MenuCatalog.CollectionViewName);
        var view = _run.App.Get<UserCollectionView>();
        _run.RunTo(start + 1, () => _run.Said(UserCollectionView.IdsFailedMessage));

        _run.RunTo(start + 6);
        AssertShows(UserCollectionView.IdsFailedMessage, "after the login's 3.6 s");
        // The alerts' first timed check runs at 30 s, gets no answer and says so for a while.
        _run.RunTo(start + 25);
        _run.RunTo(start + 40, () => _run.Said(NotificationSystem.CreationCheckFailedMessage));
        _run.RunTo(Time.timeAsDouble + 6);
        AssertShows(UserCollectionView.IdsFailedMessage, "after the alerts' check");
        Assert.True(view.IsAlive);
    }
}
