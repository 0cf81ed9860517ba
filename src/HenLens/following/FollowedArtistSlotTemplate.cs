using System.Numerics;
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Theme;

namespace HenLens.Following;

/// <summary>The unfollow button of a card in the followed list: at the right end of the card's row of link buttons.</summary>
public static class FollowedArtistSlotTemplate
{
    public const string UnfollowButtonName = "UnfollowButton";
    public const float Width = 170;

    public static Button AddUnfollow(GameObject card, Action unfollow)
    {
        // In the links' row but outside its layout, so it sits on their line whatever the card's layout gives them.
        var links = card.Find("Links") ?? card;
        var button = UiBuild.Button(links, UnfollowButtonName, "Unfollow", unfollow, AppTheme.SurfaceRaised, AppTheme.TinySize, AppTheme.SmallRadius);
        button.GetComponentInChildren<Text>(includeInactive: true)!.color = AppTheme.MutedText;
        button.gameObject.IgnoreLayout();
        button.transform.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(Width, ArtistCardTemplate.LinkHeight));
        return button;
    }
}
