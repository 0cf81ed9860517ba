using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Model;
using HenLens.Net;
using HenLens.Theme;

namespace HenLens.Controls;

/// <summary>A clickable account name in trade rows: the cached alias, else the shortened address; opens the artist page.</summary>
public sealed class UserAddressButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public Text? uiText;
    string _userAddress = "";

    public string userAddress => _userAddress;

    /// <summary>Never downloads: only what the profile cache already knows.</summary>
    public void SetUserAddress(string userAddress)
    {
        _userAddress = userAddress ?? "";
        var cacher = HicetnuncCacher.Instance;
        string label = HicetnuncHelper.ToAddressDisplayFormat(_userAddress);
        var cached = cacher != null ? CachedProfile(cacher, _userAddress) : null;
        if (cached != null && cached.hasMetadata) label = cached.alias;
        if (uiText != null)
        {
            uiText.text = label;
            uiText.color = UIColors.Instance?.clickableTextNormalColor ?? uiText.color;
        }
    }

    // An answer may carry an empty or odd address the cache cannot hold a folder for, and a cached profile may
    // no longer parse or read: such an account is simply not cached, and its row still shows.
    static HenUserData? CachedProfile(HicetnuncCacher cacher, string address)
    {
        try
        {
            return cacher.isUserDataExist(address) ? cacher.LoadUserMetadata(address) : null;
        }
        catch (Exception e) when (e is ArgumentException or System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            if (e is not ArgumentException) Log.Warning("Cached profile of " + address + " is unreadable; shown as not cached: " + e.Message);
            return null;
        }
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (uiText != null && UIColors.Instance != null) uiText.color = UIColors.Instance.clickableTextHoverColor;
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (uiText != null && UIColors.Instance != null) uiText.color = UIColors.Instance.clickableTextNormalColor;
    }

    public void OnPointerClick(PointerEventData e)
    {
        SubViewNavigator.OpenArtist(_userAddress);
        if (uiText != null && UIColors.Instance != null) uiText.color = UIColors.Instance.clickableTextNormalColor;
    }
}
