using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Controls;
using HenLens.Model;
using HenLens.Net;

namespace HenLens.Shell;

/// <summary>The permanent card of the logged-in address: avatar, alias and shortened address.</summary>
public sealed class UserCanvas : Component, IUserProfileCard
{
    public const string AnonymousAlias = "Anonymous user";
    public const string AnonymousAddress = "---";

    public Text? userAlias;
    public Text? userAddress;
    public Image? userImg;

    /// <summary>Shown in place of the avatar while there is no usable picture.</summary>
    public Text? avatarPlaceholder;

    HenUserObject? _henUser;

    public HenUserObject? henUser => _henUser;

    protected override void Start()
    {
        if (_henUser == null) Logout();
    }

    /// <summary>Wraps the profile, waits for its avatar (cache or download), then fills the card.</summary>
    public async Task SetUserData(HenUserData data)
    {
        var user = new HenUserObject(data);
        _henUser = user;
        await user.LoadLogoImage();
        // A logout or another profile may have come while the avatar loaded: the card is theirs now.
        if (!ReferenceEquals(_henUser, user) || IsDestroyed) return;
        await UpdateCard(user);
    }

    /// <summary>Shows a profile that is already loaded.</summary>
    public void SetUserData(HenUserObject user)
    {
        _henUser = user;
        UpdateCard(user).Forget("profile card");
    }

    public void Logout()
    {
        _henUser = null;
        if (userAlias != null) userAlias.text = AnonymousAlias;
        if (userAddress != null) userAddress.text = AnonymousAddress;
        ShowAvatar(null, "?");
    }

    async Task UpdateCard(HenUserObject user)
    {
        if (userAlias != null) userAlias.text = user.data.alias;
        if (userAddress != null) userAddress.text = HicetnuncHelper.ToAddressDisplayFormat(user.data.address);
        var image = await user.GetLogoImage();
        // A newer profile or a logout may have come while the avatar loaded.
        if (!ReferenceEquals(_henUser, user) || IsDestroyed) return;
        var texture = AvatarPicture.FromBytes(image?.data, "avatar " + user.data.address);
        ShowAvatar(texture, Initial(user.data));
    }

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
