namespace HenLens.Shell;

/// <summary>The card of one address (name, address, avatar, links, follow), found on the created "Canvas--ArtistCard".</summary>
public interface IArtistCard
{
    const string TemplateName = "Canvas--ArtistCard";

    Task SetUserData(string userAddress);
}
