using HenLens.Engine;
using HenLens.Model;
using HenLens.Net;

namespace HenLens.Lists;

/// <summary>How a card names its creator: the profile name the cache knows, else the short address.</summary>
public static class CreatorLabel
{
    public static string For(string address)
    {
        if (string.IsNullOrEmpty(address)) return "";
        return KnownName(address) is { Length: > 0 } name ? name : ShortAddress.Of(address);
    }

    // Only what the cache already holds: a card never asks for a profile of its own.
    static string? KnownName(string address)
    {
        var cacher = HicetnuncCacher.Instance;
        try
        {
            if (!cacher.isUserDataExist(address)) return null;
            return cacher.LoadUserMetadata(address).alias.Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Log.Warning("The cached profile of " + address + " cannot be read (" + e.Message + "); the card shows the short address");
            return null;
        }
    }
}
