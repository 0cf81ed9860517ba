using HenLens.Engine;
using HenLens.Shell;

namespace HenLens.Launch;

/// <summary>
/// The command line's --address and --view: types the address into the login view as a user would, and once
/// that address is logged in opens the main view asked for, then the objkt's or the artist's page. Each happens
/// once; a later start hands its own over through <see cref="Ask"/>.
/// </summary>
public sealed class StartWhereAsked : Component
{
    /// <summary>The names --view takes, and the main view each opens.</summary>
    public static IReadOnlyDictionary<string, string> Views => new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["collection"] = MenuCatalog.CollectionViewName,
        ["creations"] = MenuCatalog.CreationViewName,
        ["tracked"] = MenuCatalog.TrackedViewName,
        ["alarms"] = MenuCatalog.SwapAlarmViewName,
        ["cached"] = MenuCatalog.CachedViewName,
        ["trades"] = MenuCatalog.TradesViewName,
        ["sales"] = MenuCatalog.SalesViewName,
        ["search-objkt"] = MenuCatalog.SearchObjktViewName,
        ["search-artist"] = MenuCatalog.SearchArtistViewName,
        ["followed"] = MenuCatalog.FollowedViewName,
        ["recent"] = MenuCatalog.RecentCreationsViewName,
    };

    public static string? Address { get => _addressSlot.Value; set => _addressSlot.Value = value; }
    static readonly PerPlayer<string?> _addressSlot = new();
    public static string? View { get => _viewSlot.Value; set => _viewSlot.Value = value; }
    static readonly PerPlayer<string?> _viewSlot = new();
    public static long? Objkt { get => _objktSlot.Value; set => _objktSlot.Value = value; }
    static readonly PerPlayer<long?> _objktSlot = new();
    public static string? Artist { get => _artistSlot.Value; set => _artistSlot.Value = value; }
    static readonly PerPlayer<string?> _artistSlot = new();

    public static bool AnythingAsked => Address != null || View != null || Objkt != null || Artist != null;

    bool _typed, _opened, _objktOpened, _artistOpened;
    double _askedAt;

    // A resting loop runs no Update: while something asked is still to do, the next frame is wanted, for so long.
    const double KeepAwakeSeconds = 30;

    bool Done => (Address == null || _typed) && (View == null || _opened) && (Objkt == null || _objktOpened) && (Artist == null || _artistOpened);

    /// <summary>What another start of the app asked for, done in this one as if it had been its own command line.</summary>
    public static void Ask(AppOptions options, GameObject services)
    {
        Address = options.Address;
        View = options.View;
        Objkt = options.Objkt;
        Artist = options.Artist;
        var asker = services.GetComponent<StartWhereAsked>() ?? services.AddComponent<StartWhereAsked>();
        asker._typed = asker._opened = asker._objktOpened = asker._artistOpened = false;
        asker._askedAt = Time.timeAsDouble;
        Player.RequestNextFrame();
    }

    protected override void Update()
    {
        if (Time.timeAsDouble - _askedAt < KeepAwakeSeconds && !Done) Player.RequestNextFrame();
        var shell = HicetnuncDataManager.Instance;
        if (shell == null) return;
        if (!_typed && Address != null)
        {
            // Not before the view's start step: it logs in the saved address itself, and typing first would log in twice.
            var login = SceneManager.FindObjectOfType<UserLoginView>();
            if (login == null && shell.isUserLogged && shell.currentUserData.address != Address)
            {
                // Another start asks for another address: back to the login view, where it is typed next.
                shell.SwitchToView(HicetnuncDataManager.LoginViewName);
                return;
            }
            if (login == null || !login.hasStarted || login.isLoggingIn) return;
            _typed = true;
            if (!shell.isUserLogged || shell.currentUserData.address != Address)
            {
                if (login._addressInput != null) login._addressInput.text = Address;
                login.TryLogin();
                return;
            }
        }
        if (Address != null && (!shell.isUserLogged || shell.currentUserData.address != Address)) return;
        if (!_opened && View != null)
        {
            if (!shell.isUserLogged) return;
            _opened = true;
            shell.SwitchToView(Views[View]);
            return;
        }
        if (!_objktOpened && Objkt != null)
        {
            if (!shell.isUserLogged) return;
            _objktOpened = true;
            shell.OpenObjktSubView(Objkt.Value);
        }
        if (_artistOpened || Artist == null || !shell.isUserLogged) return;
        _artistOpened = true;
        shell.OpenArtistSubView(Artist);
    }
}
