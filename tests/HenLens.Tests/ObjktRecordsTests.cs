/*
 * Checks the records built from indexer answers. ObjktData.FromJson is fed full, sparse, oversized
 * and empty JSON; ObjktObject is built from an id, from an element and from new data, to see when
 * a stored cache record wins. The trade and sell records must turn time texts into local time,
 * which is tested under a temporarily changed time zone, and the numbers behind several
 * enumerations are pinned.
 */
using HenLens.Testing;
using HenLens.Model;
using HenLens.Net;

namespace HenLens.Tests;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other. The time zone test needs
/// that, as it changes a variable of the whole process.
/// </summary>
[Collection(Serial.ProcessEnvironment)]
public sealed class ObjktRecordsTests
{
    /// <summary>
    /// Lacks display_uri, has an unknown key "extra" and a middle tag without text, so one element
    /// covers the default, the ignored key and the gap in the tags.
    /// </summary>
    const string Element = """
        {"id": 152, "title": "Sun", "description": "d", "timestamp": "2021-07-01T12:00:00+00:00",
         "artifact_uri": "ipfs://QmArt", "thumbnail_uri": "ipfs://QmThumb", "metadata": "ipfs://QmMeta",
         "creator_id": "tz1creator", "mime": "image/gif", "royalties": 100, "extra": [1],
         "token_tags": [{"tag": {"tag": "sun"}}, {"tag": {}}, {"tag": {"tag": "sky"}}]}
        """;

    [Fact]
    public void ObjktDataFromAnIndexerElement()
    {
        var data = ObjktData.FromJson(JsonValue.Parse(Element), "a test")!;

        Assert.Equal((152, "Sun", "d", "2021-07-01T12:00:00+00:00"), (data.id, data.objktName, data.objktDescription, data.createTimestamp));
        Assert.Equal(("ipfs://QmArt", "", "ipfs://QmThumb", "ipfs://QmMeta"), (data.artifactUri, data.displayUri, data.thumbnailUri, data.metadataUri));
        Assert.Equal(("tz1creator", "image/gif", 100), (data.creator, data.mime, data.royalties));
        // The tag without text keeps its place as an empty string, so three entries stay three.
        Assert.Equal(new[] { "sun", "", "sky" }, data.tags);
        Assert.Equal("QmThumb", data.previewIpfsAddress);
    }

    // The id is the record's key: an element without one is refused (see TokenIdTests), the other keys default.
    [Theory]
    [InlineData("{\"id\": 7}")]
    [InlineData("{\"id\": 7, \"title\": null, \"token_tags\": null}")]
    public void AbsentKeysGiveEmptyTextAndZero(string json)
    {
        // A key set to null must act like an absent one: both rows expect the same defaults.
        var data = ObjktData.FromJson(JsonValue.Parse(json), "a test")!;

        Assert.Equal((7, "", "", 0), (data.id, data.objktName, data.artifactUri, data.royalties));
        Assert.Empty(data.tags);
    }

    [Fact]
    public void MegabyteTitlesAndDescriptionsAreCutAsAProfilesTextsAre()
    {
        // The log is static, so it is emptied first; the messages found below then come from this
        // build.
        Engine.Log.Clear();
        // 1 << 20 is 1,048,576 characters, the length the log messages must report.
        string huge = new('x', 1 << 20);
        var element = JsonValue.NewObject();
        element.Set("id", 152);
        element.Set("title", huge);
        element.Set("description", huge);

        var data = ObjktData.FromJson(element, "a test")!;

        // The ellipsis counts towards the limit: a title of 256 characters is 255 of the text plus
        // the mark.
        Assert.Equal((ProfileTextLimits.Alias, ProfileTextLimits.Description), (data.objktName.Length, data.objktDescription.Length));
        Assert.Equal(ProfileTextLimits.Shorten(huge, ProfileTextLimits.Alias), data.objktName);
        Assert.EndsWith(ProfileTextLimits.Ellipsis, data.objktDescription);
        Assert.True(Engine.Log.Contains("Objkt 152: title cut from 1048576 to 256 characters"));
        Assert.True(Engine.Log.Contains("Objkt 152: description cut from 1048576 to 5000 characters"));
    }

    // A failed transfer parses to no value at all; building from it fails instead of making an objkt 0.
    [Fact]
    public void AnswerWithoutAValueFailsTheBuild() =>
        Assert.Throws<JsonNoValueException>(() => ObjktData.FromJson(JsonValue.Parse(""), "a test"));

    [Fact]
    public void PreviewPrefersTheDisplayImage()
    {
        // The id is given as a string here and must still be read as the number 9.
        var data = ObjktData.FromJson(JsonValue.Parse("{\"id\":\"9\",\"display_uri\":\"ipfs://QmDisp\",\"thumbnail_uri\":\"ipfs://QmThumb\"}"), "a test")!;

        Assert.Equal(9, data.id);
        Assert.Equal("QmDisp", data.previewIpfsAddress);
    }

    [Fact]
    public void ObjktObjectTakesTheStoredCacheRecordOverTheMetadata()
    {
        using var world = new TestWorld();
        var c = world.StartCacher();
        // Metadata and cache record of objkt 152 get different addresses, so the assertions can
        // tell which one a value came from.
        c.SaveObjktMetadata(new ObjktData { id = 152, artifactUri = "ipfs://QmNewArt", thumbnailUri = "ipfs://QmNewThumb" });
        c.SaveObjktCacheMetadata(152, new ObjktCache(152) { sourceIpfsAddress = "ipfs://QmOldArt", thumbnailIpfsAddress = "ipfs://QmOldThumb", isPreviewGif = true });

        var fromId = new ObjktObject(152);
        var fromJson = new ObjktObject(ObjktData.FromJson(JsonValue.Parse(Element), "a test")!);
        // Nothing is stored for 153, so its cache record has to be filled from the data's own
        // addresses.
        var fresh = new ObjktObject(new ObjktData { id = 153, artifactUri = "ipfs://A", displayUri = "ipfs://D", thumbnailUri = "ipfs://T" });

        Assert.Equal("ipfs://QmNewArt", fromId.data.artifactUri);
        Assert.Equal(("ipfs://QmOldArt", "ipfs://QmOldThumb", true), (fromId.cache.sourceIpfsAddress, fromId.cache.thumbnailIpfsAddress, fromId.cache.isPreviewGif));
        Assert.Equal("ipfs://QmOldArt", fromJson.cache.sourceIpfsAddress);
        Assert.Equal((153, "ipfs://A", "ipfs://D", "ipfs://T", false), (fresh.cache.objktId, fresh.cache.sourceIpfsAddress, fresh.cache.displayIpfsAddress, fresh.cache.thumbnailIpfsAddress, fresh.cache.isPreviewGif));
        Assert.True(fresh.canReload);
        // Building the object must not write a record; only Save does, as the last two lines show.
        Assert.False(c.isObjktCacheExist(153));

        fresh.cache.Save();
        Assert.True(c.isObjktCacheExist(153));
    }

    [Fact]
    public void TradeTimesAreTheSameInstantInLocalTime()
    {
        // A zone away from UTC, so a missing conversion shows.
        var oldZone = Environment.GetEnvironmentVariable("TZ");
        Environment.SetEnvironmentVariable("TZ", "Asia/Tokyo");
        // TimeZoneInfo keeps the local zone once read, so the cache is cleared after the variable
        // is set, and again after it is restored.
        TimeZoneInfo.ClearCachedData();
        try { CheckTradeTimes(); }
        finally
        {
            // Runs even when a check fails. If the variable was unset before, oldZone is null and
            // this removes it again.
            Environment.SetEnvironmentVariable("TZ", oldZone);
            TimeZoneInfo.ClearCachedData();
        }
    }

    static void CheckTradeTimes()
    {
        var utc = new DateTime(2021, 7, 1, 12, 0, 0, DateTimeKind.Utc);
        // Makes sure the new zone took effect; under UTC the checks below would pass without any
        // conversion.
        Assert.Equal(TimeSpan.FromHours(9), TimeZoneInfo.Local.GetUtcOffset(utc));

        // Three spellings of one instant: 12:00 at +00:00, 14:00 at +02:00 and 12:00Z are all
        // 21:00 in Tokyo.
        var history = new ObjktTradeRecord("2021-07-01T12:00:00+00:00", "tz1s", "tz1b", TradeType.ObjktBid, 5);
        var trade = new UserTradeRecord("2021-07-01T14:00:00+02:00", 3, "tz1o", TradeType.ObjktAsk, 6, isSell: true);
        var sale = new UserSellRecord("2021-07-01T12:00:00Z", 4, "tz1seller", "tz1buyer", TradeType.HicetnuncSwap, 7);

        foreach (var t in new[] { history.recordTime, trade.recordTime, sale.recordTime })
        {
            // Checked by itself because DateTime equality compares only the ticks and ignores the
            // kind.
            Assert.Equal(DateTimeKind.Local, t.Kind);
            Assert.Equal(utc, t.ToUniversalTime());
            Assert.Equal(new DateTime(2021, 7, 1, 21, 0, 0), t);
        }
        Assert.Equal(("tz1seller", "tz1buyer"), (sale.sellerAddress, sale.buyerAddress));
        Assert.Equal(("tz1o", true, 6L), (trade.targetTradeUser, trade.isSell, trade.price));
    }

    /// <summary>
    /// Empty or unreadable text gives DateTime.MinValue and no exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a time")]
    public void UnsetTradeTimeIsTheEarliestValue(string text) =>
        Assert.Equal(DateTime.MinValue, new ObjktTradeRecord(text, "", "", TradeType.HicetnuncSwap, -1).recordTime);

    [Fact]
    public void EnumerationValuesAreFixed()
    {
        // Enum.GetValues returns the members sorted by value, so an added, removed or renumbered
        // trade type fails here.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, Enum.GetValues<TradeType>().Select(v => (int)v));
        Assert.Equal(new[] { 0, 1 }, Enum.GetValues<AuctionType>().Select(v => (int)v));
        Assert.Equal(3, (int)CacheImageType.ZorvThumbnail);
        Assert.Equal((7, 8), ((int)ObjktMediaType.Html, (int)ObjktMediaType.Unknown));
    }
}
