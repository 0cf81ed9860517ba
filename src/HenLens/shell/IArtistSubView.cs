namespace HenLens.Shell;

/// <summary>The page of one artist, found on the created "Canvas--ArtistCreationSubView".</summary>
public interface IArtistSubView
{
    void LoadArtistSubview(string address);
}
