/*
 * Puts one price literal into a market answer, applies it to two records and checks the records,
 * the list summary and the summary line. Objkt 1 depends on that price alone, while objkt 2 has an
 * ask to fall back on, so a refused price shows both as a missing listing and as one passed over.
 */
using HenLens.Lists;
using HenLens.Model;
using HenLens.Net;

namespace HenLens.Tests.Lists;

/// <summary>A price no listing can have (above the tez in existence, below 0, not a whole number) counts as none.</summary>
public sealed class PriceBoundTests
{
    // The literal as it stands in the answer; null: the price is refused.
    public static TheoryData<string, long?> Prices => new()
    {
        { "0", 0 },
        { "1", 1 },
        { "1000000000000000", MutezPrice.MaxMutez },
        { "1000000000000001", null },
        { "1.23e29", null },
        { "9223372036854775807", null },
        { "-5", null },
        { "\"12.5\"", null },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void AnAbsurdPriceIsNoListingAndTheFloorValueStaysSound(string literal, long? expected)
    {
        // The log is shared between tests, and an earlier refusal would spoil the checks for
        // "Refused price".
        Engine.Log.Clear();
        // Objkt 1 is swapped at the price only; objkt 2 is asked at 5 tez as well.
        var records = new Dictionary<long, ObjktMarketData>
        {
            [1] = new(1) { userHoldingAmount = 3 },
            [2] = new(2) { userHoldingAmount = 2 },
        };
        const string Time = "\"timestamp\": \"2021-07-01T10:00:00+00:00\"";
        MarketAnswerFolder.ApplyMarketOverview(JsonValue.Parse(
            "{\"data\": {\"hic_et_nunc_token\": [" +
            "{\"id\": 1, \"supply\": 3, \"swaps\": [{\"price\": " + literal + ", \"amount_left\": 1, " + Time + "}]}," +
            "{\"id\": 2, \"supply\": 9, \"swaps\": [{\"price\": " + literal + ", \"amount_left\": 1, " + Time + "}]}]," +
            "\"hic_et_nunc_ask\": [{\"objkt_id\": 2, \"price\": 5000000, \"amount_left\": 1, " + Time + "}]}}"), records);

        var summary = ListSummary.Of(records.Values);
        var line = HENBaseView.SummaryLine(summary, withHoldings: true, HoldingsFigures.Known);
        if (expected is long p)
        {
            // The current price is the lowest listing, so objkt 2 takes the swap when it is below
            // 5 tez and the ask otherwise.
            Assert.Equal((p, Math.Min(p, 5_000_000)), (records[1].generalCurrentPrice, records[2].generalCurrentPrice));
            // Holdings times price: at a price of 1 this is 3 * 1 + 2 * 1 = 5. A price of 0 is a
            // real listing, so none is counted as left out.
            Assert.Equal(new ListSummary(2, 5, 3 * p + 2 * Math.Min(p, 5_000_000), 0), summary);
            Assert.False(Engine.Log.Contains("Refused price"));
        }
        else
        {
            // -1 stands for no price, which keeps it apart from a price of 0.
            Assert.Equal((-1L, -1L), (records[1].generalCurrentPrice, records[1].henSwapPrice));
            Assert.Equal((5_000_000L, -1L), (records[2].generalCurrentPrice, records[2].henSwapPrice));
            // Objkt 2 alone counts: 2 * 5,000,000 mutez, shown as 10 tez, with objkt 1 left out.
            Assert.Equal(new ListSummary(2, 5, 10_000_000, 1), summary);
            Assert.EndsWith("floor value 10 ꜩ (1 without a listing left out)", line);
            Assert.True(Engine.Log.Contains("Refused price"));
        }
    }
}
