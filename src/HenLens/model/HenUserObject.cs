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

    /// <summary>
    /// The avatar from the network; one download at a time. Only a picture of a sane size that decodes is
    /// kept and cached: an error page, an empty or cut body or a huge one is dropped, so the next load asks again.
    /// </summary>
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
            string? refusal = await AvatarRefusal(image);
            if (refusal != null)
            {
                Log.Warning("Avatar of " + address + " not kept: " + refusal);
                logoImage = new CacheImageData(Array.Empty<byte>(), image.contentType);
                return;
            }
            logoImage = image;
            try
            {
                HicetnuncCacher.Instance.SaveUserLogo(address, image);
            }
            catch (Exception e) when (FileFault.IsDiskFault(e))
            {
                Log.Warning("Avatar of " + address + " shown for this session only: " + e.Message);
            }
        }
        finally
        {
            canReload = true;
        }
    }

    /// <summary>Largest avatar kept, in bytes.</summary>
    public const int MaxAvatarBytes = 10 * 1024 * 1024;

    /// <summary>Why the downloaded avatar is not a picture to keep, or null when it is one.</summary>
    static async Task<string?> AvatarRefusal(CacheImageData image)
    {
        var bytes = image.data;
        if (bytes.Length == 0) return "the answer is empty";
        if (bytes.Length > MaxAvatarBytes) return "the answer has " + bytes.Length + " bytes, more than " + MaxAvatarBytes;
        // Decoding a large picture is too slow for the frame.
        bool decodes = await Worker.Run("avatar check", () => ImageCodec.Decode(bytes) != null, CancellationToken.None);
        return decodes ? null : "the answer (" + image.contentType + ", " + bytes.Length + " bytes) is not a picture";
    }
}
