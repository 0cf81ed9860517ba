/*
 * Feeds one id literal to four readers of indexer answers (token data, collection ids, trade
 * records and market overview) and checks that they agree on which ids are valid. A valid id comes
 * out unchanged; a refused one loses its own entry, leaves its neighbours alone and is logged. The
 * second test takes ids beyond 32 bits through the lists the cacher keeps on disk and the folder
 * path it builds from an id.
 */
using HenLens.Lists;
using HenLens.Model;
using HenLens.Net;
using HenLens.Trades;

namespace HenLens.Tests.Model;

/// <summary>Token ids as the indexer writes them: any whole number from 0 up to the 64-bit maximum, nothing else.</summary>
public sealed class TokenIdTests
{
    const string User = "tz1user000000000000000000000000000001";

    // The literal as it stands in the answer; null: the id is refused.
    public static TheoryData<string, long?> Ids => new()
    {
        { "0", 0 },
        { "2147483647", int.MaxValue },
        { "3000000000", 3_000_000_000 },
        { "9223372036854775807", long.MaxValue },
        { "\"3000000000\"", 3_000_000_000 },
        { "-1", null },
        { "9223372036854775808", null },
        { "\"abc\"", null },
        { "1.5", null },
        { "1e3", null },
        { "null", null },
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void AnAnswersIdIsReadWholeOrRefusedWithALogLine(string literal, long? expected)
    {
        // The log is shared static state, so lines left by an earlier case would spoil the count
        // of four below.
        Engine.Log.Clear();
        // The literal is pasted in unquoted, so forms that no long could hold, such as
        // 9223372036854775808, reach the parser as they stand.
        var data = ObjktData.FromJson(JsonValue.Parse("{\"id\": " + literal + ", \"title\": \"t\"}"), "a test");
        // Id 5 is the valid neighbour that must survive when the literal is refused.
        var collection = UserCollectionView.CollectionIds(JsonValue.Parse(
            "{\"data\": {\"hic_et_nunc_token_holder\": [{\"token_id\": " + literal + "}, {\"token_id\": 5}], \"hic_et_nunc_swap\": [], \"hic_et_nunc_ask\": []}}"));
        var trades = TradeRecordBuilder.TradeRecords(JsonValue.Parse(
            "{\"data\": {\"hic_et_nunc_trade\": [{\"token_id\": " + literal + ", \"buyer_id\": \"" + User + "\", \"swap\": {\"price\": 1}}]}}"), User);
        // The first key is the expected id, or 5 for a refused one; 7 is a bystander. For "-1" the
        // keys are 5 and 7, and neither may receive the supply of 4.
        var records = new Dictionary<long, ObjktMarketData> { [expected ?? 5] = new(expected ?? 5), [7] = new(7) };
        MarketAnswerFolder.ApplyMarketOverview(JsonValue.Parse(
            "{\"data\": {\"hic_et_nunc_token\": [{\"id\": " + literal + ", \"supply\": 4}]}}"), records);

        // The pattern fails only for null, so the valid id 0 is checked on this branch too.
        if (expected is long id)
        {
            Assert.Equal(id, data!.id);
            Assert.Equal(new[] { id, 5 }, collection);
            Assert.Equal(id, Assert.Single(trades).objktId);
            Assert.Equal(4, records[id].supply);
            Assert.Equal(0, records[7].supply);
            Assert.DoesNotContain(Engine.Log.Lines, l => l.text.StartsWith("Refused objkt id", StringComparison.Ordinal));
        }
        else
        {
            Assert.Null(data);
            Assert.Equal(new long[] { 5 }, collection);
            Assert.Empty(trades);
            Assert.All(records.Values, r => Assert.Equal(0, r.supply));
            // The literal stands once in each of the four answers above, and each refusal adds one
            // line.
            Assert.Equal(4, Engine.Log.Lines.Count(l => l.text.StartsWith("Refused objkt id", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void ListsOfIdsBeyondThe32BitRangeReadAndWriteWhole()
    {
        using var world = new TestWorld();
        var c = world.StartCacher();
        // A file of the 32-bit days reads as it did.
        Directory.CreateDirectory(world.Settings(""));
        File.WriteAllText(world.Settings("swapAlarmObjkts.data"), "{\"objkts\":[152,2147483647,0]}");
        Assert.Equal(new long[] { 152, int.MaxValue, 0 }, c.LoadSwapAlarmObjktList().objkts);
        // The values are out of order and include both ends of the range, so sorting, cutting to
        // 32 bits or dropping 0 would show.
        long[] ids = { 3_000_000_000, long.MaxValue, int.MaxValue, 0 };

        c.SaveTrackedObjktList(new TrackedObjktList(ids));
        c.SaveObjktListSnapshot(User, "collection", new SavedObjktList { objkts = ids.ToList() });

        Assert.Equal(ids, c.LoadTrackedObjktList().objkts);
        Assert.Equal(ids, c.LoadSavedObjktList(User, "collection")!.objkts);
        Assert.EndsWith("/3000000000/", c.GetObjktFolder(3_000_000_000));
    }
}
