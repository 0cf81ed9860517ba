using HenLens.Net;

namespace HenLens.Model;

/// <summary>One objkt's metadata together with its image addresses.</summary>
public sealed partial class ObjktObject
{
    public ObjktData data;
    public ObjktCache cache;
    public bool canReload = true;
    public bool isGifLoadingComplete;

    /// <summary>From the cached metadata; the caller has checked that it exists.</summary>
    public ObjktObject(long tokenId)
    {
        data = HicetnuncCacher.Instance.LoadObjktMetadata(tokenId);
        cache = LoadCacheRecord(data);
    }

    public ObjktObject(ObjktData data)
    {
        this.data = data;
        cache = LoadCacheRecord(data);
    }

    // A stored record wins over the metadata; a new one is not written here.
    static ObjktCache LoadCacheRecord(ObjktData data)
    {
        var stored = HicetnuncCacher.Instance.LoadObjktCacheMetadata(data.id);
        if (stored != null) return stored;
        return new ObjktCache(data.id)
        {
            sourceIpfsAddress = data.artifactUri,
            displayIpfsAddress = data.displayUri,
            thumbnailIpfsAddress = data.thumbnailUri,
        };
    }
}
