using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Model;
using HenLens.Net;

namespace HenLens.Shell;

/// <summary>
/// The app's spine: the session (logged-in profile or the anonymous one), the settings, the persisted
/// lists, one main view at a time and a stack of sub-views above it. Every change is written through
/// the cache store at once. Wire the scene references before the object becomes active.
/// </summary>
public sealed class HicetnuncDataManager : Component, ISubViewHost
{
    public const string LoginViewName = "Canvas--UserLoginView";
    public const string ObjktSubViewName = "Canvas--ObjktDataSubView";
    public const string ArtistSubViewName = "Canvas--ArtistCreationSubView";

    public static HicetnuncDataManager Instance { get => _instanceSlot.Value; internal set => _instanceSlot.Value = value; }
    static readonly PerPlayer<HicetnuncDataManager> _instanceSlot = new(() => null!);

    public IUserProfileCard? profileCanvas;
    public UserSettingsData settings = new();
    public HenUserData currentUserData = new();
    public GameObject? mainViewRoot;
    public GameObject? lastCreatedView;
    public Stack<GameObject> subViewStack = new();
    public AudioSource? systemSoundPlayer;
    public GameObject? listFunctionLockSet;
    public GameObject? listFunctionEnabledSet;
    public bool isUserLogged;
    /// <summary>Where refused writes are told; found in the scene when not wired.</summary>
    public MessageCanvas? messageBox;

    readonly PersistedIdList<FollowedArtistList, string> _followedArtists = new("the followed artists",
        c => c.LoadFollowedArtistList(), (c, l) => c.SaveFollowedArtistList(l), writeUnchanged: false, readEachTime: false);
    readonly PersistedIdList<TrackedObjktList, long> _trackedObjkts = new("the tracked objkts",
        c => c.LoadTrackedObjktList(), (c, l) => c.SaveTrackedObjktList(l), writeUnchanged: true, readEachTime: false);
    readonly PersistedIdList<TrackedObjktList, long> _swapAlarmObjkts = new("the swap alarms",
        c => c.LoadSwapAlarmObjktList(), (c, l) => c.SaveSwapAlarmObjktList(l), writeUnchanged: true, readEachTime: false);
    readonly PersistedIdList<TrackedObjktList, long> _cachedObjkts = new("the list of cached artifacts",
        c => c.LoadCachedObjktList(), (c, l) => c.SaveCachedObjktList(l), writeUnchanged: true, readEachTime: true);

    // What the settings file holds, so that a refused write can put memory back.
    byte[] _savedSettings = Array.Empty<byte>();
    readonly WriteFailureNotices _notices;

    public HicetnuncDataManager() => _notices = new WriteFailureNotices(() => messageBox ??= SceneManager.FindObjectOfType<MessageCanvas>());

    public FollowedArtistList artistList => _followedArtists.Record;
    public TrackedObjktList trackedObjkts => _trackedObjkts.Record;
    public TrackedObjktList swapAlarmObjkts => _swapAlarmObjkts.Record;

    static HicetnuncCacher Cacher => HicetnuncCacher.Instance;

    protected override void Awake()
    {
        Instance = this;
        SubViewNavigator.Host = this;
        // Previews read the user's GIF caching choice from the session.
        PreviewPipeline.Settings = () => settings;
        _notices.Attach(Cacher);
        SetAnonymousStatus(true);
        _followedArtists.Load();
        _trackedObjkts.Load();
        _swapAlarmObjkts.Load();
        subViewStack = new Stack<GameObject>();
        // Missing, or unreadable and moved aside: start from the defaults, which also creates the settings folder.
        UserSettingsData? stored = null;
        bool unreadable = false;
        try
        {
            stored = Cacher.isUserSettingDataExist() ? Cacher.LoadUserSettingsData() : null;
        }
        catch (Exception e) when (FileFault.IsDiskFault(e))
        {
            // The defaults serve this run; the file is left for a later change to replace.
            Log.Error("The settings cannot be read (" + e.Message + "); using defaults");
            unreadable = true;
        }
        if (stored != null)
        {
            settings = stored;
            _savedSettings = RecordJson.ToBytes(stored);
        }
        else
        {
            settings = new UserSettingsData();
            _savedSettings = RecordJson.ToBytes(settings);
            if (!unreadable) SaveUserSettings();
        }
        ForgetUnusableSavedAddress();
    }

    protected override void OnDestroy() => _notices.Detach();

    protected override void Start()
    {
        SwitchToView(LoginViewName);
        _notices.Started(DestroyToken);
    }

    // ---- session ----

    /// <summary>How long a login waits for the profile sources before it gives up.</summary>
    public const double LoginTimeoutSeconds = 30;

    /// <summary>
    /// Makes the address the session's user: its cached profile, else a downloaded one. Ends once the session
    /// is logged in; the card fills after. A failure (or no profile within <see cref="LoginTimeoutSeconds"/>)
    /// ends it before anything changes: the session stays as it was and the settings keep their address.
    /// </summary>
    public async Task Login(string address)
    {
        if (!HicetnuncHelper.isTezosAddress(address)) throw new UnusableAddressException(address);
        var user = await WithinLoginTime(ObtainProfile(address), address);
        var (previousUser, previousAddress, previousName) = (currentUserData, settings.currentUserAddress, settings.currentUserName);
        currentUserData = user;
        settings.currentUserAddress = address;
        settings.currentUserName = currentUserData.alias;
        if (!SaveUserSettings())
        {
            // Not saved, not logged in: memory stays as the disk has it (the store has told the user why).
            (currentUserData, settings.currentUserAddress, settings.currentUserName) = (previousUser, previousAddress, previousName);
            throw new IOException("the settings holding the address could not be written");
        }
        SetAnonymousStatus(false);
        // What the start and the login made and keep (scene, fonts, profile, caches) is still young: promoted now, at
        // the login, and not by the first collection inside the list the user opens next, where it took a frame of 25-40 ms.
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        // The avatar is not part of the login: a slow or failed one must not hold up or fail it.
        profileCanvas?.SetUserData(currentUserData).Forget("profile card " + address);
    }

    static async Task<HenUserData> ObtainProfile(string address)
    {
        HenUserData? user = null;
        if (Cacher.isUserDataExist(address))
        {
            Log.Debug("Login User data exist. Load user data from cache");
            try
            {
                user = Cacher.LoadUserMetadata(address);
            }
            catch (System.Text.Json.JsonException)
            {
                // A cached profile is never refreshed by login, so an unreadable one would block this address for good.
                Log.Error("Cached profile of " + address + " is unreadable; downloading it again");
            }
            if (user != null && user.address != address)
            {
                Log.Error("Cached profile of " + address + " holds the address '" + user.address + "'; downloading it again");
                user = null;
            }
        }
        else
        {
            Log.Debug("Login User Data Not Exist. Download data from internet");
        }
        return user ?? await HenUserData.DownloadUserData(address);
    }

    // Raced against game time, so it holds whatever the request layer does and tests can run it on virtual time.
    static async Task<HenUserData> WithinLoginTime(Task<HenUserData> profile, string address)
    {
        using var stop = new CancellationTokenSource();
        var timer = Wait.Seconds(LoginTimeoutSeconds, stop.Token);
        if (await Task.WhenAny(profile, timer) != profile)
        {
            Log.Error("Login of " + address + " got no profile within " + LoginTimeoutSeconds + " s; giving up");
            profile.Forget("profile download of " + address + " after its login gave up");
            throw new LoginTimeoutException(address, LoginTimeoutSeconds);
        }
        stop.Cancel();
        return await profile;
    }

    /// <summary>
    /// A saved address must be a Tezos address whose cached profile, if any, is its own; anything else would fail
    /// the login at every start, so it is logged and forgotten and the app starts anonymous.
    /// </summary>
    void ForgetUnusableSavedAddress()
    {
        string saved = settings.currentUserAddress;
        if (saved == "") return;
        string? problem = null;
        if (!HicetnuncHelper.isTezosAddress(saved)) problem = "is not a Tezos address";
        else if (CachedProfileAddress(saved) is string held && held != saved) problem = "has a cached profile that holds '" + held + "'";
        if (problem == null) return;
        Log.Error("Saved address '" + saved + "' " + problem + "; starting anonymous");
        settings.currentUserAddress = "";
        settings.currentUserName = "";
        try
        {
            SaveUserSettings();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // This run starts anonymous all the same; the next start finds the address again and forgets it again.
            Log.Error("Could not save the settings without the saved address: " + e.Message);
        }
    }

    // The address inside the cached profile; null when there is none or it cannot be read (the login downloads it again).
    static string? CachedProfileAddress(string address)
    {
        try
        {
            return Cacher.isUserDataExist(address) ? Cacher.LoadUserMetadata(address).address : null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Ends the session: every setting returns to its default; the lists stay.</summary>
    public void Logout()
    {
        settings = new UserSettingsData();
        // The session ends in memory even when the disk refuses; the user is told it holds for this run only.
        bool saved = WriteSettings(revertOnFailure: false);
        profileCanvas?.Logout();
        SetAnonymousStatus(true);
        SwitchToView(LoginViewName);
        if (!saved) _notices.TellAfterViewStarts(_notices.LastFailure + "; logged out for this run only", DestroyToken).Forget("logout notice");
    }

    /// <summary>Writes the settings; when the disk refuses, the user is told and the settings go back to what the file holds.</summary>
    public bool SaveUserSettings() => WriteSettings(revertOnFailure: true);

    bool WriteSettings(bool revertOnFailure)
    {
        try
        {
            Cacher.SaveUserSettingsData(settings);
            _savedSettings = RecordJson.ToBytes(settings);
            return true;
        }
        catch (Exception e) when (FileFault.IsDiskFault(e))
        {
            if (revertOnFailure) settings = RecordJson.Parse<UserSettingsData>(_savedSettings);
            return false;
        }
    }

    public void SetAnonymousStatus(bool isAnonymous)
    {
        if (isAnonymous) currentUserData = new HenUserData();
        listFunctionLockSet?.SetActive(isAnonymous);
        listFunctionEnabledSet?.SetActive(!isAnonymous);
        isUserLogged = !isAnonymous;
    }

    // ---- views ----

    /// <summary>The last main view other than the settings, which a change of indexer opens again.</summary>
    public string? lastListViewName { get; private set; }

    /// <summary>Opens the last main view again, so that it asks the indexer in force; false when there was none.</summary>
    public bool ReopenLastListView()
    {
        if (lastListViewName == null) return false;
        SwitchToView(lastListViewName);
        return true;
    }

    /// <summary>Replaces the main view and closes every sub-view.</summary>
    public void SwitchToView(string viewName)
    {
        if (viewName != MenuCatalog.SettingsViewName) lastListViewName = viewName;
        if (lastCreatedView != null) DestroyView(lastCreatedView);
        lastCreatedView = null;
        while (subViewStack.Count > 0) DestroyView(subViewStack.Pop());
        _focusUnderSubView.Clear();
        lastCreatedView = ViewTemplates.Instantiate(viewName, RequireViewRoot());
        Resources.UnloadUnusedAssets();
    }

    public void OpenArtistSubView(string artistAddress)
    {
        if (!SubViewBuilt(ArtistSubViewName, "the artist " + artistAddress)) return;
        var view = ViewTemplates.Instantiate(ArtistSubViewName, RequireViewRoot());
        var page = view.GetComponentInChildren<IArtistSubView>(includeInactive: true);
        if (page != null) page.LoadArtistSubview(artistAddress);
        else Log.Error(ArtistSubViewName + " has no artist page component");
        PushSubView(view);
    }

    /// <summary>After an objkt's page opened, from any view or a notification, so that alerts of that objkt can go.</summary>
    public event Action<long>? objktSubViewOpened;

    public void OpenObjktSubView(long objktId)
    {
        if (!SubViewBuilt(ObjktSubViewName, "the objkt " + objktId)) return;
        var view = ViewTemplates.Instantiate(ObjktSubViewName, RequireViewRoot());
        var page = view.GetComponentInChildren<IObjktSubView>(includeInactive: true);
        if (page != null) page.LoadObjktData(objktId).Forget("LoadObjktData " + objktId);
        else Log.Error(ObjktSubViewName + " has no objkt page component");
        PushSubView(view);
        objktSubViewOpened?.Invoke(objktId);
    }

    // Until a page exists in this build, a tap on its link is told in the log and opens nothing.
    static bool SubViewBuilt(string template, string what)
    {
        if (ViewTemplates.Exists(template)) return true;
        Log.Warning("Open " + what + ": the page " + template + " is not part of this build yet; nothing opens");
        return false;
    }

    /// <summary>Called by a sub-view when its closing animation ends: the top sub-view goes.</summary>
    public void SubviewClosed()
    {
        if (subViewStack.Count == 0) return;
        var view = subViewStack.Pop();
        bool focusWasInside = FocusIsUnder(view);
        DestroyView(view);
        if (_focusUnderSubView.Remove(view, out var under) && focusWasInside) ReturnFocus(under);
        Resources.UnloadUnusedAssets();
    }

    /// <summary>The focus each sub-view took over when it opened, given back when it closes.</summary>
    readonly Dictionary<GameObject, (GameObject? control, bool ring)> _focusUnderSubView = new();

    // The page covers what had the focus: a ring left there would draw over the page and Enter would go nowhere.
    void PushSubView(GameObject view)
    {
        var events = EventSystem.current;
        if (events != null)
        {
            _focusUnderSubView[view] = (events.selectedObject, events.focusVisible);
            events.Select(null);
        }
        subViewStack.Push(view);
    }

    // A control the user has moved to outside the closing page (the header's, say) keeps the focus.
    static bool FocusIsUnder(GameObject view)
    {
        for (var o = EventSystem.current?.selectedObject; o != null; o = o.parent)
            if (o == view) return true;
        return EventSystem.current?.selectedObject == null;
    }

    static void ReturnFocus((GameObject? control, bool ring) under)
    {
        if (under.control is { IsAlive: true, activeInHierarchy: true } control) EventSystem.current?.Select(control, under.ring);
        else EventSystem.current?.Select(null);
    }

    // Hidden at once so it neither updates nor draws again; the engine removes it at the end of the frame.
    // What it said goes with it; messages of the whole app stay.
    void DestroyView(GameObject view)
    {
        if ((messageBox ??= SceneManager.FindObjectOfType<MessageCanvas>()) is { IsAlive: true } box) box.CloseMessagesOf(view);
        Destroy(view);
        view.SetActive(false);
    }

    GameObject RequireViewRoot() => mainViewRoot ?? throw new InvalidOperationException("HicetnuncDataManager.mainViewRoot is not set");

    // ---- followed artists ----

    public bool isArtistFollowed(string artistAddress) => _followedArtists.Contains(artistAddress);

    /// <summary>After a follow or an unfollow from any view, so that every list and toggle can agree with the list.</summary>
    public event Action? followedArtistsChanged;

    public void AddArtistIntoFollowList(string artistAddress)
    {
        _followedArtists.Add(artistAddress);
        followedArtistsChanged?.Invoke();
    }

    public void RemoveArtistFromFollowList(string artistAddress)
    {
        _followedArtists.Remove(artistAddress);
        followedArtistsChanged?.Invoke();
    }

    public string[] GetFollowedArtistList() => _followedArtists.ToArray();

    // ---- tracked objkts ----

    public bool isObjktTracked(long objktId) => _trackedObjkts.Contains(objktId);

    public void AddObjktIntoTrackedList(long objktId) => _trackedObjkts.Add(objktId);

    public void RemoveObjktFromTrackedList(long objktId) => _trackedObjkts.Remove(objktId);

    public long[] GetTrackedObjktList() => _trackedObjkts.ToArray();

    // ---- swap alarms ----

    public bool isObjktSwapAlarmed(long objktId) => _swapAlarmObjkts.Contains(objktId);

    public void AddObjktIntoSwapAlarmList(long objktId) => _swapAlarmObjkts.Add(objktId);

    public void RemoveObjktIntoSwapAlarmList(long objktId) => _swapAlarmObjkts.Remove(objktId);

    public long[] GetSwapAlarmObjktList() => _swapAlarmObjkts.ToArray();

    // ---- cached artifacts (read from the file each time) ----

    public void AddCachedObjktIntoList(long newCachedObjktId) => _cachedObjkts.Add(newCachedObjktId);

    public void RemoveCachedObjktFromList(long targetObjktId) => _cachedObjkts.Remove(targetObjktId);

    public long[] GetCachedObjktIds() => _cachedObjkts.ToArray();
}
