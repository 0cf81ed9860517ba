using System.Numerics;
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Theme;

namespace HenLens.Following;

/// <summary>The unfollow button of a card in the followed list: at the card's lower right, clear of its link buttons.</summary>
public static class FollowedArtistSlotTemplate
{
    public const string UnfollowButtonName = "UnfollowButton";

    public static Button AddUnfollow(GameObject slot, Action unfollow)
    {
        var button = UiBuild.Button(slot, UnfollowButtonName, "Unfollow", unfollow, AppTheme.SurfaceRaised, AppTheme.TinySize, AppTheme.SmallRadius);
        button.GetComponentInChildren<Text>(includeInactive: true)!.color = AppTheme.MutedText;
        float fromBottom = ArtistCardTemplate.Height - ArtistCardTemplate.CardHeight + 20;
        button.transform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, fromBottom), new Vector2(170, ArtistCardTemplate.LinkHeight));
        return button;
    }
}
