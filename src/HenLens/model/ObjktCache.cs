using System.Text.Json.Serialization;

namespace HenLens.Model;

/// <summary>Which IPFS addresses an objkt's images come from (cacheMetadata.json; field order = key order).</summary>
public sealed class ObjktCache
{
    public long objktId;
    public string sourceIpfsAddress = "";
    public string displayIpfsAddress = "";
    public string thumbnailIpfsAddress = "";
    public bool isPreviewGif;

    [JsonConstructor]
    public ObjktCache() { }

    public ObjktCache(long objktId) => this.objktId = objktId;

    public void Save() => HicetnuncCacher.Instance.SaveObjktCacheMetadata(objktId, this);
}
