using HenLens.Net;

namespace HenLens.Model;

/// <summary>The profile picture of a profile record; the download itself lives in the client, which knows no records.</summary>
public static class UserLogoDownload
{
    public static Task<CacheImageData> DownloadUserLogo(this HicetnuncFetchAPI api, HenUserData userData, CancellationToken ct = default) =>
        api.DownloadUserLogo(userData.logo, userData.address, ct);
}
