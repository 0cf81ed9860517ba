namespace HenLens.Detail;

/// <summary>The tabs of the artist page; stored and compared as an integer.</summary>
public enum ArtistSubviewTabType
{
    none = 0,
    creations = 1,
    collection = 2,
    trades = 3,
    solds = 4,
}
