/*
 * Builds the artist card's object tree in code and wires it to an ArtistCanvas, which does the
 * work afterwards. Build makes the root and the canvas first, then hands each text, picture,
 * toggle and link button to the canvas field that drives it. Taps go back the same way: the link
 * buttons and the card's own button call canvas methods directly, while the follow toggle reaches
 * them by name. The class keeps no state, so each call gives an independent card.
 */
using System.Numerics;
using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Net;
using HenLens.Shell;
using HenLens.Theme;

namespace HenLens.Detail;

/// <summary>
/// "Canvas--ArtistCard": avatar at the left; name with the follow toggle, the address, one line of description and the
/// row of link buttons at the right. The card spans its parent's width and takes <see cref="Height"/> units with its gap.
/// </summary>
public static class ArtistCardTemplate
{
    public const string Name = IArtistCard.TemplateName;
    /// <summary>The slot of one card in a column of cards (the followed list places them this far apart).</summary>
    public const float Height = 210;
    /// <summary>
    /// 210 - 14 = 196 units of card, leaving a gap of 14 before the next slot.
    /// </summary>
    public const float CardHeight = Height - 14;
    const float Avatar = 148;
    const float Small = AppTheme.TinySize;
    public const float LinkHeight = 52;

    /// <summary>
    /// The form without a choice gives a card that opens the address's page on a tap.
    /// </summary>
    public static GameObject Build(GameObject parent) => Build(parent, tapOpensPage: true);

    public static GameObject Build(GameObject parent, bool tapOpensPage)
    {
        var card = UiBuild.Panel(parent, "ArtistCard", AppTheme.Surface, AppTheme.Radius);
        card.transform.TopBand(0, CardHeight);
        var root = card.gameObject;
        root.Prefer(-1, CardHeight);
        // Kept inactive until the end of the method, so the card does not go live before the
        // canvas has its fields.
        root.SetActive(false);
        var canvas = root.AddComponent<ArtistCanvas>();
        canvas.opensPageOnTap = tapOpensPage;
        // A card without the tap gets no Button, and its panel stops taking pointer hits. The
        // canvas checks opensPageOnTap as well, so a direct call to OpenArtistSubview does nothing
        // there either.
        if (tapOpensPage) root.AddComponent<Button>().onClick.AddListener(canvas.OpenArtistSubview);
        else card.raycastTarget = false;

        // A corner radius of half the side, 148 / 2 = 74, makes the square plate a circle.
        var plate = UiBuild.Panel(root, "AvatarPlate", AppTheme.SurfaceRaised, Avatar / 2);
        plate.raycastTarget = false;
        plate.transform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(Avatar, Avatar));
        var initial = UiBuild.Text(plate.gameObject, "Initial", "?", AppTheme.HeadingSize, AppTheme.MutedText, TextAnchor.MiddleCenter);
        initial.wrap = false;
        var avatar = UiBuild.Picture(plate.gameObject, "Avatar", null);
        // Transparent until ShowAvatar sets a texture and turns the colour white; until then the
        // initial beneath it shows through.
        avatar.color = Color.clear;
        // The picture lets the pointer through, as the plate does, so a tap on the avatar counts
        // as a tap on the card.
        avatar.raycastTarget = false;
        canvas.artistImage = avatar;
        canvas.avatarInitial = initial;

        var column = UiBuild.Object(root, "Details");
        // The left inset is the avatar with 24 units on both sides: 24 + 148 + 24 = 196. Changing
        // the avatar's size moves the texts along.
        column.transform.Stretch(left: 24 + Avatar + 24, bottom: 12, right: 20, top: 12);
        UiBuild.Column(column, spacing: 2);

        var nameRow = UiBuild.Object(column, "NameRow").Prefer(-1, 56);
        UiBuild.Row(nameRow, spacing: 12);
        var name = OneLine(nameRow, "Name", AppTheme.BodySize * 0.85f, AppTheme.Text);
        // The name takes the width the toggle leaves over, which keeps the toggle at the right end
        // of the row.
        name.gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;
        canvas.artistName = name;
        canvas.toggle = BuildToggle(nameRow, canvas);

        canvas.artistAddress = OneLine(column, "Address", Small - 4, AppTheme.MutedText);
        canvas.artistAddress.gameObject.Prefer(-1, 34);
        canvas.artistDescription = OneLine(column, "Description", Small - 2, AppTheme.MutedText);
        canvas.artistDescription.gameObject.Prefer(-1, 34);

        // Hidden buttons take no room, so every shown one follows the one before it and refresh comes last.
        var links = UiBuild.Object(column, "Links").Prefer(-1, LinkHeight);
        UiBuild.Row(links, spacing: 10);
        // The type strings here must match the cases of ArtistCanvas.SocialUrl; an unknown one
        // gives no link, just a warning in the log.
        canvas.SocialBtnHEN = Pill(links, "SocialBtnHEN", HicetnuncHelper.MarketplaceName, 160, () => canvas.OpenSocialUrl("HEN"));
        canvas.SocialBtnWebsite = Icon(links, "SocialBtnWebsite", IconPainter.Get(IconPainter.Globe), () => canvas.OpenSocialUrl("Website"));
        Tips.Add(canvas.SocialBtnWebsite, "Website");
        canvas.SocialBtnTwitter = Pill(links, "SocialBtnTwitter", "twitter", 112, () => canvas.OpenSocialUrl("Twitter"));
        canvas.SocialBtnFacebook = Pill(links, "SocialBtnFacebook", "facebook", 130, () => canvas.OpenSocialUrl("Facebook"));
        canvas.SocialBtnGithub = Pill(links, "SocialBtnGithub", "github", 108, () => canvas.OpenSocialUrl("Github"));
        canvas.refreshButton = Icon(links, "RefreshButton", IconPainter.Get(IconPainter.Reload), canvas.ReloadArtistData);
        Tips.Add(canvas.refreshButton, "Reload the profile");
        // These four wait for UpdateSocialButtons, which shows those the loaded profile has a text
        // for. The marketplace and refresh buttons need no profile and stay visible.
        canvas.SocialBtnWebsite.SetActive(false);
        canvas.SocialBtnTwitter.SetActive(false);
        canvas.SocialBtnFacebook.SetActive(false);
        canvas.SocialBtnGithub.SetActive(false);

        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// The toggle knows nothing of artists: it gets its texts, colours and two event names from
    /// here, and the canvas sets its state through SetupButtonState.
    /// </summary>
    static ToggleButton BuildToggle(GameObject row, ArtistCanvas canvas)
    {
        var plate = UiBuild.Panel(row, "FollowToggle", AppTheme.SurfaceRaised, 24);
        plate.gameObject.Prefer(220, 52);
        var label = UiBuild.Text(plate.gameObject, "Label", FollowButton.FollowText, Small - 4, AppTheme.Text, TextAnchor.MiddleCenter);
        label.wrap = false;
        var toggle = plate.gameObject.AddComponent<ToggleButton>();
        toggle.buttonImg = plate;
        toggle.buttonText = label;
        toggle.OnText = FollowButton.FollowedText;
        toggle.OffText = FollowButton.FollowText;
        toggle.normalColor = AppTheme.SurfaceRaised;
        toggle.mouseOverColor = AppTheme.Divider;
        toggle.followedColor = AppTheme.Accent;
        toggle.followedOverColor = AppTheme.AccentHover;
        // The receiver is the card's root, where the canvas sits. The methods are passed as names,
        // and nameof makes a rename that misses them fail to compile.
        toggle.eventCatcher = canvas.gameObject;
        toggle.OnEvent = nameof(ArtistCanvas.FollowArtist);
        toggle.OffEvent = nameof(ArtistCanvas.UnFollowArtist);
        return toggle;
    }

    static GameObject Pill(GameObject row, string name, string label, float width, Action onClick)
    {
        var button = UiBuild.Button(row, name, label, onClick, AppTheme.SurfaceRaised, Small - 6, LinkHeight / 2);
        button.gameObject.Prefer(width, LinkHeight);
        // Relies on UiBuild.Button making a child called "Label" with a Text on it; without that
        // child this line throws.
        button.gameObject.Find("Label")!.GetComponent<Text>()!.color = AppTheme.Link;
        return button.gameObject;
    }

    /// <summary>
    /// A round button, 52 units wide, with a glyph inset by 12 on each side, so 28 units remain for
    /// the picture. The glyph ignores the pointer, so the plate that carries the Button receives
    /// the click.
    /// </summary>
    static GameObject Icon(GameObject row, string name, Texture2D icon, Action onClick)
    {
        var plate = UiBuild.Panel(row, name, AppTheme.SurfaceRaised, LinkHeight / 2);
        plate.gameObject.Prefer(LinkHeight, LinkHeight);
        var glyph = UiBuild.Picture(plate.gameObject, "Glyph", icon);
        glyph.transform.Stretch(12, 12, 12, 12);
        glyph.color = AppTheme.Link;
        glyph.raycastTarget = false;
        plate.gameObject.AddComponent<Button>().onClick.AddListener(onClick);
        return plate.gameObject;
    }

    /// <summary>
    /// For texts of unknown length: a long name or description ends in an ellipsis instead of
    /// wrapping into the row below.
    /// </summary>
    static Text OneLine(GameObject parent, string name, float size, Color color)
    {
        var t = UiBuild.Text(parent, name, "", size, color, TextAnchor.MiddleLeft);
        t.wrap = false;
        t.overflow = TextOverflow.Ellipsis;
        return t;
    }
}
