/*
 * Shows whether one address is followed and toggles that on a click. SetupButton gives the button
 * its address and reads the state from the shell; after that, the shell's followedArtistsChanged
 * event keeps it in step with changes made elsewhere. A click flips isFollowed first, then
 * ProcessFollowBehavior writes the new state to the shell and fades the colour.
 */
using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Shell;

namespace HenLens.Detail;

/// <summary>A follow control for one address, with its own captions; clicks write the followed list through the shell.</summary>
public sealed class FollowButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public const string FollowText = "+ Follow";
    public const string FollowedText = "Followed";
    public const float FadeSeconds = 0.1f;

    public string artistAddress = "";
    public bool isFollowed;
    public bool isHover;
    public Image? buttonImg;
    public Text? buttonText;
    public Color normalColor = Color.white;
    public Color mouseOverColor = Color.white;
    public Color followedColor = Color.white;
    public Color followedOverColor = Color.white;

    /// <summary>
    /// Read afresh on each use and may be null, which is why the callers test it or use a
    /// null-conditional call.
    /// </summary>
    static HicetnuncDataManager? Shell => HicetnuncDataManager.Instance;

    // A follow or an unfollow from another view or card: the button shows the list as it is.
    protected override void Start()
    {
        if (Shell != null) Shell.followedArtistsChanged += FollowListChanged;
    }

    /// <summary>
    /// The shell's event would otherwise keep a reference to the destroyed button and go on calling
    /// it.
    /// </summary>
    protected override void OnDestroy()
    {
        if (Shell != null) Shell.followedArtistsChanged -= FollowListChanged;
    }

    void FollowListChanged()
    {
        // No address or no shell counts as not followed.
        bool followed = artistAddress != "" && (Shell?.isArtistFollowed(artistAddress) ?? false);
        // The event does not say which address changed, so most calls can end here. After a click
        // the flag already holds the new state, so an event raised by that click leaves the
        // running fade alone.
        if (followed == isFollowed) return;
        isFollowed = followed;
        UpdateVisual();
    }

    public void SetupButton(string targetArtistAddress)
    {
        // Null becomes "", the one value the click handler and FollowListChanged test for.
        artistAddress = targetArtistAddress ?? "";
        isFollowed = Shell?.isArtistFollowed(artistAddress) ?? false;
        UpdateVisual();
    }

    /// <summary>
    /// Sets colour and caption at once, without the fade a click gets.
    /// </summary>
    public void UpdateVisual()
    {
        if (buttonImg != null) buttonImg.color = isFollowed ? followedColor : normalColor;
        if (buttonText != null) buttonText.text = isFollowed ? FollowedText : FollowText;
    }

    public void OnPointerEnter(PointerEventData e)
    {
        isHover = true;
        if (buttonImg != null) buttonImg.color = isFollowed ? followedOverColor : mouseOverColor;
    }

    public void OnPointerExit(PointerEventData e)
    {
        isHover = false;
        if (buttonImg != null) buttonImg.color = isFollowed ? followedColor : normalColor;
    }

    public void OnPointerClick(PointerEventData e)
    {
        // Without an address there is nothing to follow; the click must not put "" into the list.
        if (artistAddress == "") return;
        isFollowed = !isFollowed;
        ProcessFollowBehavior();
    }

    /// <summary>
    /// Expects isFollowed to hold the wanted state already: true adds the address to the list,
    /// false removes it. It does not flip the flag itself.
    /// </summary>
    public void ProcessFollowBehavior()
    {
        if (isFollowed)
        {
            FollowArtist();
            ButtonToColor(followedColor, FadeSeconds);
            if (buttonText != null) buttonText.text = FollowedText;
        }
        else
        {
            UnFollowArtist();
            ButtonToColor(normalColor, FadeSeconds);
            if (buttonText != null) buttonText.text = FollowText;
        }
    }

    public void FollowArtist() => Shell?.AddArtistIntoFollowList(artistAddress);

    public void UnFollowArtist() => Shell?.RemoveArtistFromFollowList(artistAddress);

    public void ButtonToColor(Color toColor, float transitionTime)
    {
        if (buttonImg != null) UiColorFade.Start(buttonImg, toColor, transitionTime);
    }
}
