using HenLens.Config;
using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Model;
using HenLens.Net;
using HenLens.Shell;

namespace HenLens.Detail;

/// <summary>
/// The card of one address: name, address, description, avatar, the follow toggle, the link buttons its profile
/// names and a refresh button. Waits resume only while the card lives; a failed load keeps what was shown and says so.
/// </summary>
public sealed class ArtistCanvas : Component, IArtistCard
{
    public const string ReloadingName = "reloading ...";
    public const string ReloadingAddress = "---";
    public const string LoadingName = "loading profile ...";
    public const string FailedMessage = "The profile could not be loaded. Tap ↻ to try again.";

    public Text? artistAddress;
    public Text? artistName;
    public Text? artistDescription;
    public Image? artistImage;
    /// <summary>The initial shown on the avatar's plate while there is no picture.</summary>
    public Text? avatarInitial;
    public ToggleButton? toggle;
    public bool isFollowed;
    public GameObject? SocialBtnHEN;
    public GameObject? SocialBtnWebsite;
    public GameObject? SocialBtnTwitter;
    public GameObject? SocialBtnFacebook;
    public GameObject? SocialBtnGithub;
    public GameObject? refreshButton;
    /// <summary>A tap on the card opens the address's page; the artist page's own card leaves it off.</summary>
    public bool opensPageOnTap = true;

    HenUserObject? _henUser;
    string _address = "";
    bool _reloading;
    int _fills;

    public HenUserObject? henUser => _henUser;
    public string address => _address;
    public bool isReloading => _reloading;
    /// <summary>Fills of the card that have run to their end, failed ones included.</summary>
    public int fillsFinished { get; private set; }

    static HicetnuncDataManager? Shell => HicetnuncDataManager.Instance;

    // A follow or an unfollow from another view or card: the toggle shows the list as it is.
    protected override void Start()
    {
        if (Shell != null) Shell.followedArtistsChanged += FollowListChanged;
    }

    protected override void OnDestroy()
    {
        if (Shell != null) Shell.followedArtistsChanged -= FollowListChanged;
    }

    void FollowListChanged()
    {
        if (_address != "" && (Shell?.isArtistFollowed(_address) ?? false) != isFollowed) ShowFollowState();
    }

    /// <summary>Loads the profile (cache, else network) and fills the card.</summary>
    public async Task SetUserData(string userAddress)
    {
        _address = userAddress ?? "";
        int fill = ++_fills;
        if (artistAddress != null) artistAddress.text = _address;
        if (artistName != null) artistName.text = LoadingName;
        if (artistDescription != null) artistDescription.text = "";
        ShowFollowState();
        try
        {
            var user = await HenUserObject.Load(_address);
            if (!IsCurrent(fill)) return;
            _henUser = user;
            await UpdateArtistCanvas();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error("Artist card " + _address + ": the profile could not be loaded: " + e.Message);
            if (IsCurrent(fill)) ShowFailure(_address, _address);
        }
        finally
        {
            if (IsCurrent(fill)) fillsFinished++;
        }
    }

    bool IsCurrent(int fill) => fill == _fills && IsAlive;

    public async Task UpdateArtistCanvas()
    {
        var user = _henUser;
        if (user == null || !IsAlive) return;
        var data = user.data;
        if (artistName != null) artistName.text = data.hasMetadata ? data.alias : data.address;
        if (artistAddress != null) artistAddress.text = data.address;
        if (artistDescription != null) artistDescription.text = data.description;
        if (avatarInitial != null) avatarInitial.text = Initial(data);
        var image = await user.GetLogoImage(DestroyToken);
        if (!IsAlive || !ReferenceEquals(user, _henUser)) return;
        var texture = AvatarPicture.FromBytes(image?.data, "artist " + data.address);
        if (texture != null) ShowAvatar(texture);
        ShowFollowState();
        UpdateSocialButtons();
    }

    void ShowFollowState()
    {
        isFollowed = Shell?.isArtistFollowed(_address) ?? false;
        toggle?.SetupButtonState(isFollowed);
    }

    void ShowAvatar(Texture2D texture)
    {
        if (artistImage == null) return;
        artistImage.sprite?.Release();
        artistImage.sprite = texture;
        artistImage.color = Color.white;
        avatarInitial?.gameObject.SetActive(false);
    }

    static string Initial(HenUserData data)
    {
        var source = data.hasMetadata && data.alias.Trim().Length > 0 ? data.alias.Trim() : "?";
        return char.ToUpperInvariant(source[0]).ToString();
    }

    /// <summary>The links the profile names, in a fixed order; shown ones stay for the card's life, the refresh button after them.</summary>
    public void UpdateSocialButtons()
    {
        SocialBtnHEN?.SetActive(true);
        var data = _henUser?.data;
        if (data == null || !data.hasMetadata) return;
        if (data.site != "") SocialBtnWebsite?.SetActive(true);
        if (data.twitter != "") SocialBtnTwitter?.SetActive(true);
        if (data.facebook != "") SocialBtnFacebook?.SetActive(true);
        if (data.github != "") SocialBtnGithub?.SetActive(true);
    }

    public void FollowArtist()
    {
        if (_address == "") return;
        isFollowed = true;
        Shell?.AddArtistIntoFollowList(_address);
    }

    public void UnFollowArtist()
    {
        if (_address == "") return;
        isFollowed = false;
        Shell?.RemoveArtistFromFollowList(_address);
    }

    public void OpenArtistSubview()
    {
        if (!opensPageOnTap || _address == "") return;
        if (Shell != null) Shell.OpenArtistSubView(_address);
        else SubViewNavigator.OpenArtist(_address);
    }

    public void OpenSocialUrl(string type)
    {
        var url = SocialUrl(type, _henUser?.data ?? new HenUserData { address = _address }, AppSettings.Current.Sites);
        if (url == null)
        {
            Log.Warning("Artist card " + _address + ": no " + type + " link to open");
            return;
        }
        Application.OpenURL(url);
    }

    /// <summary>
    /// The page a link button opens, or null. Profile texts are outside input: a site without a scheme is taken as
    /// https, a name is escaped into the prefix, and a name that is already a web link of its own is opened as it is.
    /// </summary>
    public static string? SocialUrl(string type, HenUserData data, SiteSettings sites) => type switch
    {
        "HEN" => data.address == "" ? null : sites.Hen + "/tz/" + Uri.EscapeDataString(data.address),
        "Website" => WebLink(data.site),
        "Twitter" => ProfileLink(sites.TwitterPrefix, data.twitter),
        "Facebook" => ProfileLink(sites.FacebookPrefix, data.facebook),
        "Github" => ProfileLink(sites.GithubPrefix, data.github),
        _ => null,
    };

    static string? WebLink(string site)
    {
        site = site.Trim();
        if (site == "") return null;
        if (!site.Contains("://", StringComparison.Ordinal)) site = "https://" + site;
        return Uri.TryCreate(site, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri.AbsoluteUri : null;
    }

    static string? ProfileLink(string prefix, string name)
    {
        name = name.Trim();
        if (name == "") return null;
        if (name.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || name.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return WebLink(name);
        return prefix + Uri.EscapeDataString(name.TrimStart('@'));
    }

    /// <summary>The refresh button.</summary>
    public void ReloadArtistData() => ReloadSequence().Forget("artist card reload " + _address);

    /// <summary>A fresh profile, then a fresh avatar; when either fails the card shows what it showed and says so.</summary>
    public async Task ReloadSequence()
    {
        if (_reloading || _address == "") return;
        _reloading = true;
        int fill = ++_fills;
        string shownName = artistName?.text ?? "", shownAddress = artistAddress?.text ?? "";
        if (shownName == LoadingName) shownName = _address;
        if (artistName != null) artistName.text = ReloadingName;
        if (artistAddress != null) artistAddress.text = ReloadingAddress;
        try
        {
            var user = _henUser ?? new HenUserObject(new HenUserData { address = _address });
            await user.ReloadUserData();
            if (!IsCurrent(fill)) return;
            _henUser = user;
            await user.ReloadImage(DestroyToken);
            if (!IsCurrent(fill)) return;
            await UpdateArtistCanvas();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error("Artist card " + _address + ": the reload failed: " + e.Message);
            if (IsCurrent(fill)) ShowFailure(shownName, shownAddress);
        }
        finally
        {
            _reloading = false;
            if (IsCurrent(fill)) fillsFinished++;
        }
    }

    void ShowFailure(string name, string shownAddress)
    {
        if (artistName != null) artistName.text = name;
        if (artistAddress != null) artistAddress.text = shownAddress;
        if (artistDescription != null) artistDescription.text = FailedMessage;
        SocialBtnHEN?.SetActive(true);
    }
}
