using HenLens.Engine;
using HenLens.Net;

namespace HenLens.Model;

/// <summary>A profile with its avatar, loaded from the cache or the network on demand.</summary>
public sealed class HenUserObject
{
    public HenUserData data;
    public CacheImageData? logoImage;
    /// <summary>False while an avatar download is under way.</summary>
    public bool canReload = true;

    public HenUserObject(HenUserData data) => this.data = data;

    public static async Task<HenUserObject> Load(string userAddress) => new(await HenUserData.Load(userAddress));

    /// <summary>A fresh profile from the network; the avatar stays.</summary>
    public async Task ReloadUserData()
    {
        Log.Debug("test load user data");
        data = await HenUserData.DownloadUserData(data.address);
    }

    public async Task<CacheImageData?> GetLogoImage(CancellationToken ct = default)
    {
        if (logoImage == null) await LoadLogoImage(ct);
        return logoImage;
    }

    /// <summary>The avatar from the cache, else from the network; a cancelled download leaves nothing cached.</summary>
    public async Task LoadLogoImage(CancellationToken ct = default)
    {
        string address = data.address;
        Log.Debug("get " + address + " img data");
        if (HicetnuncCacher.Instance.isLogoImageExist(address))
        {
            Log.Debug("found on cache, loading " + address + " logo data");
            logoImage = HicetnuncCacher.Instance.LoadUserLogo(address);
        }
        else
        {
            Log.Debug("not found, downloading");
            await ReloadImage(ct);
        }
    }

    /// <summary>The avatar from the network, saved to the cache whatever came back; one download at a time.</summary>
    public async Task ReloadImage(CancellationToken ct = default)
    {
        if (!canReload)
        {
            Log.Debug("still reloading, abort event");
            return;
        }
        canReload = false;
        string address = data.address;
        try
        {
            var image = await HicetnuncFetchAPI.Instance.DownloadUserLogo(data, ct);
            logoImage = image;
            HicetnuncCacher.Instance.SaveUserLogo(address, image);
        }
        finally
        {
            canReload = true;
        }
    }
}
