using System.Numerics;
using HenLens.Engine.Tests.Ui;
using HenLens.Engine.Ui;
using HenLens.Engine.Web;

namespace HenLens.Engine.Tests.Web;

/// <summary>
/// A headless player with a web view over the top 540 × 540 pixels of the window, pages served on
/// 127.0.0.1, and links recorded instead of opened. Ends its Chromium when disposed.
/// </summary>
internal sealed class WebWorld : IDisposable
{
    public readonly UiWorld Ui = new();
    public readonly LocalPages Pages;
    public readonly WebView View;
    public readonly RecordingUrlOpener Links = new();
    readonly IUrlOpener _oldOpener;

    public WebWorld(Dictionary<string, string> pages)
    {
        Log.Clear();
        _oldOpener = Application.UrlOpener;
        Application.UrlOpener = Links;
        Pages = new LocalPages(pages);
        var go = UiBuild.Object(Ui.Root, "web view");
        go.transform.TopLeft(0, 0, 1080, 1080);
        View = go.AddComponent<WebView>();
    }

    public Player Player => Ui.Player;

    /// <summary>Screen pixel of a page CSS pixel (the view maps one to one here).</summary>
    public static Vector2 Screen(float cssX, float cssY) => new(cssX, cssY);

    public bool RunUntil(Func<bool> condition, double seconds = 20) => Ui.Player.RunUntil(condition, int.MaxValue, seconds);

    /// <summary>Steps frames until the task ends, then gives its result.</summary>
    public T Await<T>(Task<T> task, double seconds = 20)
    {
        Assert.True(RunUntil(() => task.IsCompleted, seconds), "timed out waiting for the page");
        return task.GetAwaiter().GetResult();
    }

    public void Load(string path)
    {
        View.LoadURL(Pages.Url(path));
        Assert.True(RunUntil(() => View.state == WebViewState.Ready && View.framesShown > 0),
            $"page shown (state {View.state}, {View.framesShown} frames); log: {string.Join(" / ", Log.Lines.Select(l => l.text).TakeLast(5))}");
    }

    public string Eval(string expression) => Await(View.EvaluateAsync<string>(expression));

    /// <summary>Runs frames until a script expression gives the expected text.</summary>
    public bool WaitForText(string expression, string expected, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (Eval(expression) == expected) return true;
            Ui.Play(2);
        }
        return false;
    }

    public void Dispose()
    {
        ChromiumHost.ShutdownShared();
        ChromiumHost.executablePath = ChromiumHost.DefaultExecutablePath;
        Application.UrlOpener = _oldOpener;
        Pages.Dispose();
        Ui.Dispose();
    }
}
