/*
 * Checks the exact bytes that ObjktCsv.Write puts out. Records gives the market side and Metadata
 * the descriptive side, joined by token id through the lookup handed to Write. The expected rows
 * are written by hand, so a changed column has to be changed in Header and in those rows too.
 */
using System.Text;
using HenLens.Lists;
using HenLens.Model;

namespace HenLens.Tests.Lists;

/// <summary>The CSV of a list's objkts, byte for byte: full records, an objkt nothing is known of, awkward titles.</summary>
public sealed class ObjktCsvTests
{
    static readonly string Alice = TestAddresses.Tz1("alice");
    static readonly string Bob = TestAddresses.Tz1("bob");
    static readonly string Holder = TestAddresses.Tz1("collector");

    static ObjktMarketData[] Records()
    {
        // Listed on both markets (the ask is cheaper), sold on both (the later sale counts), bought by the holder.
        var listed = new ObjktMarketData(152) { supply = 10, hasMarketOverview = true, userHoldingAmount = 3 };
        listed.UpdateHenSellPrice(2_500_000, 2, "2021-08-01T00:00:00Z");
        listed.UpdateObjktAskPrice(1_750_000, 1, "2021-08-01T01:00:00Z");
        listed.UpdateHenLastSoldPrice(3_000_000, "2021-08-02T12:00:00Z");
        // Midnight at two hours ahead of UTC is 22:00 UTC the day before, still ten hours after
        // the other sale.
        listed.UpdateObjktLastSoldPrice(2_000_000, "2021-08-03T00:00:00+02:00");
        listed.UpdateUserLastPurchasePrice(1_000_000, "2021-07-25T00:00:00Z");

        // Neither metadata nor any market answer about it.
        var unknown = new ObjktMarketData(153);

        // Seen by the market answer with nothing open; equal prices on both markets go to the swap.
        var quiet = new ObjktMarketData(154) { supply = 1, hasMarketOverview = true };
        var tie = new ObjktMarketData(155) { supply = 0, hasMarketOverview = true, userHoldingAmount = 1 };
        // The ask is entered first and is the older listing, and the swap must still win the tie.
        tie.UpdateObjktAskPrice(5_000_000, 1, "2021-09-01T00:00:00Z");
        tie.UpdateHenSellPrice(5_000_000, 1, "2021-09-02T00:00:00Z");
        return new[] { listed, unknown, quiet, tie };
    }

    /// <summary>
    /// Royalties are in thousandths: 100 comes out as 10 percent, 25 as 2.5. With no entry for 153,
    /// the lookup gives null.
    /// </summary>
    static readonly Dictionary<long, ObjktData> Metadata = new()
    {
        [152] = new ObjktData { id = 152, objktName = "He said \"hi\", then\nleft 🌊", creator = Alice, createTimestamp = "2021-07-24T10:20:30+02:00", royalties = 100 },
        [154] = new ObjktData { id = 154, objktName = "=SUM(A1)", creator = Bob, createTimestamp = "2021-07-01T00:00:00Z", royalties = 25 },
        [155] = new ObjktData { id = 155, objktName = "ondée · wave", creator = Bob, createTimestamp = "not a time", royalties = 0 },
    };

    static byte[] Write(bool holdingsKnown)
    {
        using var stream = new MemoryStream();
        ObjktCsv.Write(stream, Records(), id => Metadata.GetValueOrDefault(id), Holder, holdingsKnown);
        return stream.ToArray();
    }

    const string Header = "objkt,title,creator,minted,supply,royalties (%),holder,held,lowest listing (tez),listing market,last sale (tez),last sale time,last purchase (tez),acquired\r\n";

    /// <summary>
    /// Rows end in CR LF, while the break inside the first title stays a bare LF within quotes. The
    /// apostrophe before the equals sign makes a spreadsheet read that title as text. A known zero
    /// is written as 0, and a creation time that does not parse is left empty.
    /// </summary>
    [Fact]
    public void Every_objkt_is_a_row_and_what_is_not_known_is_empty()
    {
        string expected = Header +
            $"152,\"He said \"\"hi\"\", then\nleft 🌊\",{Alice},2021-07-24T08:20:30Z,10,10,{Holder},3,1.75,objkt.com Collect,2,2021-08-02T22:00:00Z,1,2021-07-25T00:00:00Z\r\n" +
            $"153,,,,,,{Holder},0,,,,,,\r\n" +
            $"154,\"'=SUM(A1)\",{Bob},2021-07-01T00:00:00Z,1,2.5,{Holder},0,,,,,,\r\n" +
            $"155,ondée · wave,{Bob},,0,0,{Holder},1,5,hic et nunc Collect,,,,\r\n";

        // Comparing bytes also shows that no byte order mark is written.
        Assert.Equal(Convert.ToHexString(new UTF8Encoding(false).GetBytes(expected)), Convert.ToHexString(Write(holdingsKnown: true)));
    }

    [Fact]
    public void Holdings_whose_answer_did_not_come_are_empty()
    {
        // The bare LF in the first title is not split, so index 2 is the row of 153.
        var lines = Encoding.UTF8.GetString(Write(holdingsKnown: false)).Split("\r\n");
        Assert.Equal("153,,,,,,,,,,,,,", lines[2]);
        Assert.DoesNotContain(Holder, string.Join("\r\n", lines));
    }
}
