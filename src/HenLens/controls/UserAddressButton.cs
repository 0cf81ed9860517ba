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
        if (cacher != null && IsCached(cacher, _userAddress))
        {
            var cached = cacher.LoadUserMetadata(_userAddress);
            if (cached.hasMetadata) label = cached.alias;
        }
        if (uiText != null)
        {
            uiText.text = label;
            uiText.color = UIColors.Instance?.clickableTextNormalColor ?? uiText.color;
        }
    }

    // An answer may carry an empty or odd address the cache cannot hold a folder for; such an account
    // is simply not cached, and its row still shows.
    static bool IsCached(HicetnuncCacher cacher, string address)
    {
        try
        {
            return cacher.isUserDataExist(address);
        }
        catch (ArgumentException)
        {
            return false;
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
