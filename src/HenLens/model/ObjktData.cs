using System.Text.Json.Serialization;
using HenLens.Net;

namespace HenLens.Model;

/// <summary>An objkt's metadata as the indexer reports it and as metadata.json keeps it (field order = key order).</summary>
public sealed class ObjktData : IJsonOnDeserialized
{
    public long id;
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

    /// <summary>
    /// Builds the record from one element of an indexer answer; absent keys give "" or 0. An element whose id is not a
    /// whole number from 0 up gives null (logged, under <paramref name="what"/>). Title and description are cut as a
    /// profile's alias and description are, so the cache never holds more.
    /// </summary>
    public static ObjktData? FromJson(JsonValue element, string what)
    {
        if (!ObjktId.TryRead(element["id"], what, out long id)) return null;
        string whose = "Objkt " + ObjktId.ToText(id);
        var data = new ObjktData
        {
            id = id,
            objktName = ProfileTextLimits.Cut(whose, "title", element["title"].text, ProfileTextLimits.Alias),
            objktDescription = ProfileTextLimits.Cut(whose, "description", element["description"].text, ProfileTextLimits.Description),
            createTimestamp = element["timestamp"].text,
            artifactUri = element["artifact_uri"].text,
            displayUri = element["display_uri"].text,
            thumbnailUri = element["thumbnail_uri"].text,
            metadataUri = element["metadata"].text,
            creator = element["creator_id"].text,
            mime = element["mime"].text,
            royalties = element["royalties"].AsInt,
        };
        var tokenTags = element["token_tags"];
        if (tokenTags.IsArray) data.tags = tokenTags.Select(t => t["tag"]["tag"].text).ToArray();
        return data;
    }
}
