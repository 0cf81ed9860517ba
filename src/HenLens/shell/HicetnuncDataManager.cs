using HenLens.Controls;
using HenLens.Engine;
using HenLens.Model;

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

    public static HicetnuncDataManager Instance { get; internal set; } = null!;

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
    public FollowedArtistList artistList = new();
    public TrackedObjktList trackedObjkts = new();
    public TrackedObjktList swapAlarmObjkts = new();

    static HicetnuncCacher Cacher => HicetnuncCacher.Instance;

    protected override void Awake()
    {
        Instance = this;
        SubViewNavigator.Host = this;
        SetAnonymousStatus(true);
        artistList = Cacher.LoadFollowedArtistList();
        trackedObjkts = Cacher.LoadTrackedObjktList();
        swapAlarmObjkts = Cacher.LoadSwapAlarmObjktList();
        subViewStack = new Stack<GameObject>();
        // Missing, or unreadable and moved aside: start from the defaults, which also creates the settings folder.
        var stored = Cacher.isUserSettingDataExist() ? Cacher.LoadUserSettingsData() : null;
        if (stored != null)
        {
            settings = stored;
        }
        else
        {
            settings = new UserSettingsData();
            SaveUserSettings();
        }
    }

    protected override void Start() => SwitchToView(LoginViewName);

    // ---- session ----

    /// <summary>Makes the address the session's user: its cached profile, else a downloaded one.</summary>
    public async Task Login(string address)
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
        }
        else
        {
            Log.Debug("Login User Data Not Exist. Download data from internet");
        }
        user ??= await HenUserData.DownloadUserData(address);
        currentUserData = user;
        settings.currentUserAddress = address;
        settings.currentUserName = currentUserData.alias;
        SaveUserSettings();
        SetAnonymousStatus(false);
        if (profileCanvas != null) await profileCanvas.SetUserData(currentUserData);
    }

    /// <summary>Ends the session: every setting returns to its default; the lists stay.</summary>
    public void Logout()
    {
        settings = new UserSettingsData();
        SaveUserSettings();
        profileCanvas?.Logout();
        SetAnonymousStatus(true);
        SwitchToView(LoginViewName);
    }

    public void SaveUserSettings() => Cacher.SaveUserSettingsData(settings);

    public void SetAnonymousStatus(bool isAnonymous)
    {
        if (isAnonymous) currentUserData = new HenUserData();
        listFunctionLockSet?.SetActive(isAnonymous);
        listFunctionEnabledSet?.SetActive(!isAnonymous);
        isUserLogged = !isAnonymous;
    }

    // ---- views ----

    /// <summary>Replaces the main view and closes every sub-view.</summary>
    public void SwitchToView(string viewName)
    {
        if (lastCreatedView != null) DestroyView(lastCreatedView);
        lastCreatedView = null;
        while (subViewStack.Count > 0) DestroyView(subViewStack.Pop());
        lastCreatedView = ViewTemplates.Instantiate(viewName, RequireViewRoot());
        Resources.UnloadUnusedAssets();
    }

    public void OpenArtistSubView(string artistAddress)
    {
        var view = ViewTemplates.Instantiate(ArtistSubViewName, RequireViewRoot());
        var page = view.GetComponentInChildren<IArtistSubView>(includeInactive: true);
        if (page != null) page.LoadArtistSubview(artistAddress);
        else Log.Error(ArtistSubViewName + " has no artist page component");
        subViewStack.Push(view);
    }

    public void OpenObjktSubView(int objktId)
    {
        var view = ViewTemplates.Instantiate(ObjktSubViewName, RequireViewRoot());
        var page = view.GetComponentInChildren<IObjktSubView>(includeInactive: true);
        if (page != null) page.LoadObjktData(objktId).Forget("LoadObjktData " + objktId);
        else Log.Error(ObjktSubViewName + " has no objkt page component");
        subViewStack.Push(view);
    }

    /// <summary>Called by a sub-view when its closing animation ends: the top sub-view goes.</summary>
    public void SubviewClosed()
    {
        if (subViewStack.Count == 0) return;
        DestroyView(subViewStack.Pop());
        Resources.UnloadUnusedAssets();
    }

    // Hidden at once so it neither updates nor draws again; the engine removes it at the end of the frame.
    static void DestroyView(GameObject view)
    {
        Destroy(view);
        view.SetActive(false);
    }

    GameObject RequireViewRoot() => mainViewRoot ?? throw new InvalidOperationException("HicetnuncDataManager.mainViewRoot is not set");

    // ---- followed artists ----

    public bool isArtistFollowed(string artistAddress) => artistList.isArtistExist(artistAddress);

    public void AddArtistIntoFollowList(string artistAddress)
    {
        if (artistList.isArtistExist(artistAddress)) return;
        artistList.AddArtist(artistAddress);
        Cacher.SaveFollowedArtistList(artistList);
    }

    public void RemoveArtistFromFollowList(string artistAddress)
    {
        if (!artistList.isArtistExist(artistAddress)) return;
        artistList.RemoveArtist(artistAddress);
        Cacher.SaveFollowedArtistList(artistList);
    }

    public string[] GetFollowedArtistList() => artistList.artists.ToArray();

    // ---- tracked objkts ----

    public bool isObjktTracked(int objktId) => trackedObjkts.isObjktExist(objktId);

    public void AddObjktIntoTrackedList(int objktId)
    {
        trackedObjkts.AddObjkt(objktId);
        Cacher.SaveTrackedObjktList(trackedObjkts);
    }

    public void RemoveObjktFromTrackedList(int objktId)
    {
        trackedObjkts.RemoveObjkt(objktId);
        Cacher.SaveTrackedObjktList(trackedObjkts);
    }

    public int[] GetTrackedObjktList() => trackedObjkts.objkts.ToArray();

    // ---- swap alarms ----

    public bool isObjktSwapAlarmed(int objktId) => swapAlarmObjkts.isObjktExist(objktId);

    public void AddObjktIntoSwapAlarmList(int objktId)
    {
        swapAlarmObjkts.AddObjkt(objktId);
        Cacher.SaveSwapAlarmObjktList(swapAlarmObjkts);
    }

    public void RemoveObjktIntoSwapAlarmList(int objktId)
    {
        swapAlarmObjkts.RemoveObjkt(objktId);
        Cacher.SaveSwapAlarmObjktList(swapAlarmObjkts);
    }

    public int[] GetSwapAlarmObjktList() => swapAlarmObjkts.objkts.ToArray();

    // ---- cached artifacts (read from the file each time) ----

    public void AddCachedObjktIntoList(int newCachedObjktId)
    {
        var list = Cacher.LoadCachedObjktList();
        list.AddObjkt(newCachedObjktId);
        Cacher.SaveCachedObjktList(list);
    }

    public void RemoveCachedObjktFromList(int targetObjktId)
    {
        var list = Cacher.LoadCachedObjktList();
        list.RemoveObjkt(targetObjktId);
        Cacher.SaveCachedObjktList(list);
    }

    public int[] GetCachedObjktIds() => Cacher.LoadCachedObjktList().objkts.ToArray();
}
