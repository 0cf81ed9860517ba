using System.Globalization;
using HenLens.Engine;

namespace HenLens.Model;

/// <summary>
/// Most characters a profile keeps of what the sources wrote: a name, a description, any other field.
/// Longer texts are cut with "…", so a source answering megabytes of name costs the app nothing later.
/// </summary>
public static class ProfileTextLimits
{
    public const int Alias = 256;
    public const int Description = 5000;
    public const int SingleLine = 1024;
    public const string Ellipsis = "…";

    /// <summary>Cuts every text field of the profile to its limit, logging each cut. The address is the profile's key and stays.</summary>
    public static void Apply(HenUserData d)
    {
        d.alias = Cut(d, "alias", d.alias, Alias);
        d.description = Cut(d, "description", d.description, Description);
        d.kind = Cut(d, "kind", d.kind, SingleLine);
        d.owner = Cut(d, "owner", d.owner, SingleLine);
        d.logo = Cut(d, "logo", d.logo, SingleLine);
        d.site = Cut(d, "site", d.site, SingleLine);
        d.support = Cut(d, "support", d.support, SingleLine);
        d.email = Cut(d, "email", d.email, SingleLine);
        d.ethereumAddress = Cut(d, "ethereumAddress", d.ethereumAddress, SingleLine);
        d.twitter = Cut(d, "twitter", d.twitter, SingleLine);
        d.telegram = Cut(d, "telegram", d.telegram, SingleLine);
        d.discord = Cut(d, "discord", d.discord, SingleLine);
        d.reddit = Cut(d, "reddit", d.reddit, SingleLine);
        d.slack = Cut(d, "slack", d.slack, SingleLine);
        d.riot = Cut(d, "riot", d.riot, SingleLine);
        d.github = Cut(d, "github", d.github, SingleLine);
        d.instagram = Cut(d, "instagram", d.instagram, SingleLine);
        d.facebook = Cut(d, "facebook", d.facebook, SingleLine);
    }

    static string Cut(HenUserData d, string field, string text, int max) => Cut("Profile of " + Shorten(d.address, 64), field, text, max);

    /// <summary>The text cut to <paramref name="max"/> characters, logging the cut under whose field it is; objkt texts use it too.</summary>
    public static string Cut(string whose, string field, string text, int max)
    {
        if (text.Length <= max) return text;
        Log.Warning(whose + ": " + field + " cut from " + text.Length.ToString(CultureInfo.InvariantCulture)
            + " to " + max.ToString(CultureInfo.InvariantCulture) + " characters");
        return Shorten(text, max);
    }

    /// <summary>The text, or its start followed by "…" in at most <paramref name="max"/> characters; never splits a surrogate pair.</summary>
    public static string Shorten(string text, int max)
    {
        if (text.Length <= max) return text;
        int keep = Math.Max(0, max - Ellipsis.Length);
        if (keep > 0 && char.IsHighSurrogate(text[keep - 1])) keep--;
        return string.Concat(text.AsSpan(0, keep), Ellipsis);
    }
}
