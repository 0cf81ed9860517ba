using HenLens.Net;

namespace HenLens.Launch;

/// <summary>
/// A henlens:// link, as the desktop hands it over: henlens://objkt/ID opens an objkt's page,
/// henlens://artist/ADDRESS an artist's.
/// </summary>
public sealed record AppLink(long? Objkt, string? Artist)
{
    public const string Scheme = "henlens";

    /// <summary>The link, or null with the reason when it is not one the app opens.</summary>
    public static AppLink? Parse(string text, out string? problem)
    {
        problem = null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.Scheme != Scheme)
        {
            problem = "not a " + Scheme + ":// link";
            return null;
        }
        string target = uri.AbsolutePath.Trim('/');
        switch (uri.Host)
        {
            case "objkt":
                if (long.TryParse(target, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long id) && id >= 0)
                    return new AppLink(id, null);
                problem = "the objkt id must be a number";
                return null;
            case "artist":
                if (TezosAddress.IsValid(target))
                    return new AppLink(null, target);
                problem = "the artist must be a Tezos address";
                return null;
            default:
                problem = "it opens objkt/ID or artist/ADDRESS";
                return null;
        }
    }
}
