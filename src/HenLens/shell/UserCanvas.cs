using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Controls;
using HenLens.Model;
using HenLens.Net;

namespace HenLens.Shell;

/// <summary>
/// The permanent card of the logged-in address: avatar, alias and shortened address. A tap on the avatar
/// or on its reload button fetches the profile and the avatar again.
/// </summary>
public sealed class UserCanvas : Component, IUserProfileCard, IImageReloadable
{
    public const string AnonymousAlias = "Anonymous user";
    public const string AnonymousAddress = "---";
    public const string ReloadingMessage = "Reloading the profile…";
    public const string ReloadedMessage = "Profile reloaded";
    public const string ReloadFailedPrefix = "Reload failed: ";

    public Text? userAlias;
    public Text? userAddress;
    public Image? userImg;

    /// <summary>Shown in place of the avatar while there is no usable picture.</summary>
    public Text? avatarPlaceholder;

    /// <summary>The reload controls (avatar tap, reload button); shown while a profile is.</summary>
    public GameObject? reloadSet;

    /// <summary>Where the reload reports; the scene's message box.</summary>
    public MessageCanvas? messageBox;

    HenUserObject? _henUser;
    bool _reloading;

    public HenUserObject? henUser => _henUser;

    /// <summary>True while a reload of the card is under way.</summary>
    public bool isReloading => _reloading;

    protected override void Start()
    {
        if (_henUser == null) Logout();
    }

    /// <summary>Wraps the profile, waits for its avatar (cache or download), then fills the card.</summary>
    public async Task SetUserData(HenUserData data)
    {
        var user = new HenUserObject(data);
        _henUser = user;
        reloadSet?.SetActive(true);
        await user.LoadLogoImage(DestroyToken);
        // A logout or another profile may have come while the avatar loaded: the card is theirs now.
        if (!IsShowing(user)) return;
        await UpdateCard(user);
    }

    /// <summary>Shows a profile that is already loaded.</summary>
    public void SetUserData(HenUserObject user)
    {
        _henUser = user;
        reloadSet?.SetActive(true);
        UpdateCard(user).Forget("profile card");
    }

    public void Logout()
    {
        _henUser = null;
        reloadSet?.SetActive(false);
        if (userAlias != null) userAlias.text = AnonymousAlias;
        if (userAddress != null) userAddress.text = AnonymousAddress;
        ShowAvatar(null, "?");
    }

    /// <summary>The card's reload (avatar tap, reload button).</summary>
    public void ReloadImage() => Reload().Forget("profile card reload");

    /// <summary>
    /// The profile, then the avatar, from the network. What the card showed stays when either fails; nothing
    /// is written once a newer profile or a logout has come.
    /// </summary>
    public async Task Reload()
    {
        var user = _henUser;
        if (user == null || _reloading) return;
        _reloading = true;
        messageBox?.ShowMessage(ReloadingMessage);
        try
        {
            await user.ReloadUserData();
            if (!IsShowing(user)) return;
            AdoptAsSession(user.data);
            await user.ReloadImage(DestroyToken);
            if (!IsShowing(user)) return;
            await UpdateCard(user);
            if (IsShowing(user)) messageBox?.ShowMessagePeriod(ReloadedMessage, UserLoginView.MessageSeconds, MessageKind.Success);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error("Reload of the profile card " + user.data.address + " failed: " + e);
            if (IsShowing(user)) messageBox?.ShowMessagePeriod(ReloadFailedPrefix + LoginFailure.Describe(e), UserLoginView.MessageSeconds, MessageKind.Error);
        }
        finally
        {
            _reloading = false;
        }
    }

    // A reloaded profile of the logged-in address is the session's profile from now on.
    static void AdoptAsSession(HenUserData data)
    {
        var shell = HicetnuncDataManager.Instance;
        if (shell == null || !shell.isUserLogged || shell.currentUserData.address != data.address) return;
        shell.currentUserData = data;
        if (shell.settings.currentUserName == data.alias) return;
        shell.settings.currentUserName = data.alias;
        shell.SaveUserSettings();
    }

    async Task UpdateCard(HenUserObject user)
    {
        // A newer profile or a logout may have come during any wait: then this one writes nothing.
        if (!IsShowing(user)) return;
        if (userAlias != null) userAlias.text = user.data.alias;
        if (userAddress != null) userAddress.text = HicetnuncHelper.ToAddressDisplayFormat(user.data.address);
        var image = await user.GetLogoImage(DestroyToken);
        if (!IsShowing(user)) return;
        var texture = AvatarPicture.FromBytes(image?.data, "avatar " + user.data.address);
        ShowAvatar(texture, Initial(user.data));
    }

    bool IsShowing(HenUserObject user) => ReferenceEquals(_henUser, user) && !IsDestroyed;

    void ShowAvatar(Texture2D? texture, string initial)
    {
        if (userImg != null)
        {
            userImg.sprite?.Release();
            userImg.sprite = texture;
            userImg.color = texture != null ? Color.white : Color.clear;
        }
        if (avatarPlaceholder != null)
        {
            avatarPlaceholder.text = initial;
            avatarPlaceholder.gameObject.SetActive(texture == null);
        }
    }

    static string Initial(HenUserData data)
    {
        var source = data.alias.Trim().Length > 0 ? data.alias.Trim() : "?";
        return char.ToUpperInvariant(source[0]).ToString();
    }
}
