namespace HenLens.Config;

/// <summary>Web sites the app links to, and the names it shows for them.</summary>
public sealed class SiteSettings
{
    /// <summary>The objkt marketplace's display name in trade labels.</summary>
    public string ObjktName { get; set; } = "objkt.com";
    public string Objkt { get; set; } = "https://objkt.com";
    public string Hen { get; set; } = "https://www.hicetnunc.xyz";
    /// <summary>The second HEN front end (token pages at /o/{id}).</summary>
    public string Henext { get; set; } = "https://www.henext.xyz";
    public string TwitterPrefix { get; set; } = "https://twitter.com/";
    public string FacebookPrefix { get; set; } = "https://www.facebook.com/";
    public string GithubPrefix { get; set; } = "https://github.com/";

    public SiteSettings Copy() => (SiteSettings)MemberwiseClone();
}
