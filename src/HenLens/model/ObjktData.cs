using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using HenLens.Net;

namespace HenLens.Model;

/// <summary>An objkt's metadata as the indexer reports it and as metadata.json keeps it (field order = key order).</summary>
public sealed class ObjktData : IJsonOnDeserialized
{
    public int id;
    public string objktName = "";
    public string objktDescription = "";
    public string createTimestamp = "";
    public string artifactUri = "";
    public string displayUri = "";
    public string thumbnailUri = "";
    public string metadataUri = "";
    public string creator = "";
    public string[] tags = Array.Empty<string>();
    public string mime = "";
    public int royalties;

    /// <summary>IPFS id of the image a preview is made from: the display image, else the thumbnail.</summary>
    [JsonIgnore]
    public string previewIpfsAddress => HicetnuncHelper.ToIpfsID(displayUri != "" ? displayUri : thumbnailUri);

    void IJsonOnDeserialized.OnDeserialized()
    {
        tags ??= Array.Empty<string>();
        for (int i = 0; i < tags.Length; i++) tags[i] ??= "";
    }

    /// <summary>Builds the record from one element of an indexer answer; absent keys give "" or 0.</summary>
    public static ObjktData FromJson(JsonNode? element)
    {
        var data = new ObjktData
        {
            id = IndexerJson.Int(element, "id"),
            objktName = IndexerJson.Text(element, "title"),
            objktDescription = IndexerJson.Text(element, "description"),
            createTimestamp = IndexerJson.Text(element, "timestamp"),
            artifactUri = IndexerJson.Text(element, "artifact_uri"),
            displayUri = IndexerJson.Text(element, "display_uri"),
            thumbnailUri = IndexerJson.Text(element, "thumbnail_uri"),
            metadataUri = IndexerJson.Text(element, "metadata"),
            creator = IndexerJson.Text(element, "creator_id"),
            mime = IndexerJson.Text(element, "mime"),
            royalties = IndexerJson.Int(element, "royalties"),
        };
        if (IndexerJson.Member(element, "token_tags") is JsonArray tokenTags)
            data.tags = tokenTags.Select(t => IndexerJson.Text(IndexerJson.Member(IndexerJson.Member(t, "tag"), "tag"))).ToArray();
        return data;
    }
}
