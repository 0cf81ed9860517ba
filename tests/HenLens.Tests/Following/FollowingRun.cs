using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Following;
using HenLens.Launch;
using HenLens.Model;
using HenLens.Sandbox;
using HenLens.Shell;
using HenLens.Tests.Screens;

namespace HenLens.Tests.Following;

/// <summary>The real app, headless, against the small sample world, with a sound record and the times of what the message box said.</summary>
internal sealed class FollowingRun : IAsyncDisposable
{
    public readonly AppRun App = new();
    public SandboxHost Host { get; private set; } = null!;
    public HeadlessAudio Audio { get; private set; } = null!;
    /// <summary>Each message shown, with the game time it was shown at, from the last start (the box's own record).</summary>
    public List<(double time, string text)> Shown => AppRun.Box.shown.Select(m => (m.time, m.text)).ToList();

    public async Task StartSandbox()
    {
        Host = await SandboxHost.StartAsync(new SandboxOptions { World = "tiny", DataDir = Path.Combine(App.DataDir, "sandbox") });
        AppRun.UseHosts(AppLauncher.SandboxHosts(Host.Urls));
        HenUserData.Downloader = new HenUserDataComposer();
    }

    public static NotificationSystem Alerts => NotificationSystem.Instance ?? throw new InvalidOperationException("no notification system");

    public string Tz(string key) => Host.World.Account(key).Address;

    /// <summary>Starts the app (frames of <paramref name="frameStep"/> seconds of game time) and logs the address in.</summary>
    public void StartAndLogIn(string address, double frameStep = 1.0 / 60)
    {
        App.Start();
        Audio = new HeadlessAudio(App.Backend);
        App.Backend.Audio = Audio;
        // A saved address logs itself in at start.
        Assert.True(App.Player.RunUntil(() => AppRun.Shell.isUserLogged || SceneManager.FindObjectOfType<HenLens.Engine.Ui.InputField>() != null, maxFrames: 3000));
        if (!AppRun.Shell.isUserLogged)
        {
            App.TypeAddress(address);
            App.Click(App.Find("LoginButton"), 6);
        }
        Assert.True(App.Player.RunUntil(() => AppRun.Shell.isUserLogged, maxFrames: 3000, realTimeoutSeconds: 20), "the login did not end");
        App.Player.Run(3);
        // The login races its time limit on game time, so it runs at the usual frame rate.
        App.Backend.FrameStep = frameStep;
    }

    /// <summary>Steps frames until the game time reaches <paramref name="time"/> and then until <paramref name="condition"/> holds.</summary>
    public void RunTo(double time, Func<bool>? condition = null, double realTimeoutSeconds = 40)
    {
        Assert.True(App.Player.RunUntil(() => Time.timeAsDouble >= time && (condition?.Invoke() ?? true), maxFrames: 200_000, realTimeoutSeconds: realTimeoutSeconds),
            $"game time {Time.timeAsDouble:0.0}: the condition did not hold by {time} s");
    }

    /// <summary>When the message was shown; a message shown again within 5 s counts once.</summary>
    public List<double> TimesOf(string message)
    {
        var times = new List<double>();
        foreach (var (time, text) in Shown)
            if (text == message && (times.Count == 0 || time - times[^1] > 5)) times.Add(time);
        return times;
    }

    public bool Said(string message) => Shown.Any(s => s.text == message);

    public int SoundsOf(string asset) => Audio.Played.Count(p => p.path.EndsWith(asset, StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        App.Dispose();
        if (Host != null) await Host.DisposeAsync();
    }
}
