using System.Diagnostics;
using HenLens.Engine;
using HenLens.Lists;
using HenLens.Shell;

namespace HenLens.Launch;

/// <summary>
/// Start-up figures for scripts/bench-startup.sh, on when HENLENS_STARTUP_FIGURES=1: the wall-clock time at which the
/// login field takes typing, and, when a Collection was asked for, the time to its first page of cards and the
/// longest frame until then. The app quits once it has told them.
/// </summary>
public sealed class StartupFigures : Component
{
    public const string Variable = "HENLENS_STARTUP_FIGURES";

    public static bool Wanted => Environment.GetEnvironmentVariable(Variable) == "1";

    bool _loginTold;
    readonly Stopwatch _page = new();
    double _longest;

    protected override void Update()
    {
        var frame = Player.Current?.LastFrameMilliseconds ?? 0;
        if (!_loginTold)
        {
            var login = SceneManager.FindObjectOfType<UserLoginView>();
            if (login != null && login.hasStarted && login._addressInput != null && login._addressInput.gameObject.activeInHierarchy)
            {
                _loginTold = true;
                Console.WriteLine($"startup-figures: login-usable-unix-ms={DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
                if (StartWhereAsked.View == null) Application.Quit();
            }
        }
        var view = SceneManager.FindObjectOfType<UserCollectionView>();
        if (view == null) return;
        if (!_page.IsRunning)
        {
            _page.Start();
            return;
        }
        _longest = Math.Max(_longest, frame);
        if (view.canvasList.Count == 0 || view.isLoading) return;
        Console.WriteLine($"startup-figures: first-page-ms={_page.Elapsed.TotalMilliseconds:F0} longest-frame-ms={_longest:F1} cards={view.canvasList.Count}");
        Application.Quit();
    }
}
