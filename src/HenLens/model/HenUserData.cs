using HenLens.Engine;

namespace HenLens.Model;

/// <summary>The profile of one Tezos account. Field order is the key order of userMetadata.data.</summary>
public sealed class HenUserData
{
    /// <summary>The default marks the anonymous profile.</summary>
    public string address = "xxxanonmoususer";
    public string kind = "";
    public string owner = "";
    public string description = "";
    public string alias = "";
    public string logo = "";
    public string site = "";
    public string support = "";
    public string email = "";
    public string ethereumAddress = "";
    public string twitter = "";
    public string telegram = "";
    public string discord = "";
    public string reddit = "";
    public string slack = "";
    public string riot = "";
    public string github = "";
    public string instagram = "";
    public string facebook = "";
    public bool hasMetadata = false;

    /// <summary>Composes a profile; replaced by the real composition of the profile sources.</summary>
    public static IUserDataDownloader Downloader { get => _downloaderSlot.Value; set => _downloaderSlot.Value = value; }
    static readonly PerPlayer<IUserDataDownloader> _downloaderSlot = new(() => new UnavailableUserDataDownloader());

    /// <summary>The cached profile of an address, else a fresh download.</summary>
    public static async Task<HenUserData> Load(string userAddress)
    {
        if (HicetnuncCacher.Instance.isUserDataExist(userAddress)) return HicetnuncCacher.Instance.LoadUserMetadata(userAddress);
        return await DownloadUserData(userAddress);
    }

    /// <summary>
    /// Downloads the profile of an address and returns it; stores it in the cache (replacing an older file)
    /// only when every source answered, so a profile composed during an outage is composed again next time.
    /// </summary>
    public static async Task<HenUserData> DownloadUserData(string address)
    {
        var composed = await Downloader.DownloadUserData(address);
        var data = composed.data;
        ProfileTextLimits.Apply(data);
        if (!composed.complete)
        {
            Log.Warning("Profile of " + address + " is used for this session only: a source did not answer");
            return data;
        }
        try
        {
            HicetnuncCacher.Instance.SaveUserMetadata(data);
        }
        catch (Exception e) when (FileFault.IsDiskFault(e))
        {
            // The store has told the user; the profile still serves this session.
            Log.Warning("Profile of " + address + " is used for this session only: " + e.Message);
        }
        return data;
    }
}
