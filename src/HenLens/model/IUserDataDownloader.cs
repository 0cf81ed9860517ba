using HenLens.Engine;

namespace HenLens.Model;

/// <summary>Composes the profile of an address from the network.</summary>
public interface IUserDataDownloader
{
    Task<ComposedProfile> DownloadUserData(string address);
}

/// <summary>Stands in until a profile source is wired: every download fails.</summary>
public sealed class UnavailableUserDataDownloader : IUserDataDownloader
{
    public Task<ComposedProfile> DownloadUserData(string address)
    {
        Log.Error("DownloadUserData unavailable: no profile source is configured (" + address + ")");
        return Task.FromException<ComposedProfile>(new InvalidOperationException("No profile source is configured; cannot download the profile of " + address));
    }
}
