/*
 * Runs RecordCsv over hand-made trade and sale records and compares the output with text written
 * out in full. Each trade record carries its own edge case: a quote, comma or line break in the
 * title, a time with an offset or no valid time, a price below zero, a resale. Both tests collect
 * the output through Bytes and look titles up through Title, so the id of a record decides which
 * title its line shows.
 */
using System.Text;
using HenLens.Model;
using HenLens.Net;
using HenLens.Trades;

namespace HenLens.Tests.Trades;

/// <summary>The CSV of a few awkward records, byte for byte.</summary>
public sealed class RecordCsvTests
{
    static readonly string Alice = TestAddresses.Tz1("alice");
    static readonly string Bob = TestAddresses.Tz1("bob");

    /// <summary>
    /// Record 999 is left out on purpose, so Title returns an empty string for it and its line has
    /// an empty title field.
    /// </summary>
    static readonly Dictionary<long, string> Titles = new()
    {
        [152] = "He said \"hi\"",
        [153] = "rain, wind",
        [154] = "first line\nsecond line",
        [155] = "🌊 wave · ondée",
        [156] = "=HYPERLINK(\"x\")",
    };

    static string Title(long id) => Titles.TryGetValue(id, out var t) ? t : "";

    static byte[] Bytes(Action<Stream> write)
    {
        using var stream = new MemoryStream();
        write(stream);
        return stream.ToArray();
    }

    [Fact]
    public void Trades_are_rfc_4180_with_iso_times_and_tez()
    {
        // Prices are in millionths of a tez: 1_500_000 becomes 1.5 and 50_000 becomes 0.05. Zero
        // is written as 0, but -1 leaves the field empty. The time 10:20:30+02:00 comes out as
        // 08:20:30Z.
        var records = new[]
        {
            new UserTradeRecord("2021-07-24T10:20:30+02:00", 152, Alice, TradeType.HicetnuncSwap, 1_500_000, true),
            new UserTradeRecord("2021-08-13T00:00:00+00:00", 153, Bob, TradeType.ObjktAsk, 10_000_000_000_000_000, false),
            new UserTradeRecord("2021-09-01T23:59:59Z", 154, Alice, TradeType.ObjktBid, -1, true),
            new UserTradeRecord("2021-09-02T00:00:00Z", 155, Bob, TradeType.ObjktEnglishAuction, 50_000, false),
            new UserTradeRecord("not a time", 156, Bob, TradeType.ObjktDutchAuction, 0, false),
            new UserTradeRecord("2021-09-03T00:00:00Z", 999, Alice, TradeType.HicetnuncSwap, 2_000_000, false),
            new UserTradeRecord("2021-09-04T00:00:00Z", 152, Alice, TradeType.HicetnuncSwap, 75_000_000, true, resaleSeller: Bob),
        };
        // A title starting with an equals sign gets an apostrophe in front, so a spreadsheet shows
        // it as text.
        string expected =
            "time,side,objkt,title,reseller,other party,market,price (tez)\r\n" +
            $"2021-07-24T08:20:30Z,Sold,152,\"He said \"\"hi\"\"\",,{Alice},hic et nunc Collect,1.5\r\n" +
            $"2021-08-13T00:00:00Z,Bought,153,\"rain, wind\",,{Bob},objkt.com Collect,10000000000\r\n" +
            $"2021-09-01T23:59:59Z,Sold,154,\"first line\nsecond line\",,{Alice},objkt.com Offer,\r\n" +
            $"2021-09-02T00:00:00Z,Bought,155,🌊 wave · ondée,,{Bob},objkt.com Highest Bid,0.05\r\n" +
            $",Bought,156,\"'=HYPERLINK(\"\"x\"\")\",,{Bob},objkt.com Price Down,0\r\n" +
            $"2021-09-03T00:00:00Z,Bought,999,,,{Alice},hic et nunc Collect,2\r\n" +
            $"2021-09-04T00:00:00Z,Resale,152,\"He said \"\"hi\"\"\",{Bob},{Alice},hic et nunc Collect,75\r\n";

        var bytes = Bytes(s => RecordCsv.WriteTrades(s, records, Title));

        // Comparing hex also catches a byte order mark.
        Assert.Equal(Convert.ToHexString(new UTF8Encoding(false).GetBytes(expected)), Convert.ToHexString(bytes));
    }

    [Fact]
    public void Sales_name_the_seller_then_the_buyer()
    {
        var records = new[] { new UserSellRecord("2021-07-24T00:00:00Z", 153, Alice, Bob, TradeType.ObjktAsk, 123_456_789) };
        string expected = "time,objkt,title,seller,buyer,market,price (tez)\r\n" +
                          $"2021-07-24T00:00:00Z,153,\"rain, wind\",{Alice},{Bob},objkt.com Collect,123.456789\r\n";

        Assert.Equal(expected, Encoding.UTF8.GetString(Bytes(s => RecordCsv.WriteSales(s, records, Title))));
    }
}
