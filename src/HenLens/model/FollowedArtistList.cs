/*
 * Keeps followed addresses in a plain list, searched from the front on each lookup, addition and
 * removal. AddArtist checks first and so adds no repeat, but repeats given to the constructor or
 * read from JSON stay.
 */
using System.Text.Json.Serialization;

namespace HenLens.Model;

/// <summary>Followed artists' addresses in the order they were followed; exact, case-sensitive matches.</summary>
public sealed class FollowedArtistList : IJsonOnDeserialized, IIdListRecord<string>
{
    public List<string> artists;

    public FollowedArtistList() => artists = new List<string>();

    public FollowedArtistList(IEnumerable<string> artists) => this.artists = new List<string>(artists);

    List<string> IIdListRecord<string>.Ids => artists;

    public bool isArtistExist(string address) => artists.Contains(address, StringComparer.Ordinal);

    public void AddArtist(string address)
    {
        if (!isArtistExist(address)) artists.Add(address);
    }

    public void RemoveArtist(string address)
    {
        int i = artists.FindIndex(a => string.Equals(a, address, StringComparison.Ordinal));
        if (i >= 0) artists.RemoveAt(i);
    }

    /// <summary>
    /// JSON can set the list to null or put nulls in it; a list of A, null, B becomes A, B.
    /// </summary>
    void IJsonOnDeserialized.OnDeserialized()
    {
        artists ??= new List<string>();
        artists.RemoveAll(a => a == null);
    }
}
