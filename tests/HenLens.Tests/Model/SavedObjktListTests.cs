/*
 * Takes a saved list of ids and market figures through the cacher's disk file and back, and checks
 * what a damaged file turns into. The first test saves one record's figures, then applies the
 * loaded copy to two blank records, with and without the user's own figures. The second plants
 * unreadable content at the list's path and follows it through the load, the move aside and a
 * fresh save.
 */
using HenLens.Engine;
using HenLens.Model;

namespace HenLens.Tests.Model;

/// <summary>A list's last good load on the disk: what it keeps, and a file that cannot be read.</summary>
public sealed class SavedObjktListTests
{
    const string Address = "tz1SavedListOwner";

    [Fact]
    public void A_saved_list_reads_back_its_ids_in_order_and_the_figures_a_card_shows()
    {
        using var world = new TestWorld();
        var c = world.StartCacher();
        var record = new ObjktMarketData(7);
        // The two asks differ on purpose for the check below: the current price expected there,
        // 1,000,000, is the lower of them.
        record.UpdateHenSellPrice(2_500_000, 3, "2021-07-01T12:00:00+00:00");
        record.UpdateObjktAskPrice(1_000_000, 1, "2021-07-02T12:00:00+00:00");
        record.UpdateObjktbidOfferPrice(400_000);
        record.UpdateObjktLastSoldPrice(900_000, "2021-07-03T12:00:00+00:00");
        // The auction runs from 2021 to 2031 and so spans the save time; the applied copies must
        // still report it.
        record.UpdateEngAuctionEndTime(55, "2021-07-01T00:00:00+00:00", "2031-07-01T00:00:00+00:00");
        record.UpdateUserHoldQuantity(2);
        record.UpdateUserObjktAskPrice(1_000_000, 1);
        record.UpdateUserLastPurchasePrice(300_000, "2021-06-01T12:00:00+00:00");
        record.supply = 10;
        // DateTime equality compares ticks and ignores the kind, so a time shifted to local on its
        // way through the file would fail the checks below.
        var savedAt = new DateTime(2027, 1, 2, 23, 54, 0, DateTimeKind.Utc);
        // Only id 7 has figures here. The ids and the figures are separate lists, and an id may
        // stand without figures.
        c.SaveObjktListSnapshot(Address, "collection", new SavedObjktList
        {
            savedAt = savedAt, userAddress = Address, objkts = new List<long> { 9, 7, 12 }, figures = new List<SavedMarketFigures> { SavedMarketFigures.From(record) },
        });

        var read = c.LoadSavedObjktList(Address, "collection")!;
        var shown = new ObjktMarketData(7);
        read.figures.Single().ApplyTo(shown, read.savedAt, withUserFigures: true);
        var other = new ObjktMarketData(7);
        read.figures.Single().ApplyTo(other, read.savedAt, withUserFigures: false);

        // The ids are unsorted, so a load that sorted them would fail.
        Assert.Equal(new long[] { 9, 7, 12 }, read.objkts);
        Assert.Equal(savedAt, read.savedAt);
        Assert.Equal(savedAt, shown.savedFiguresTime);
        // The market side must be the same for both records, whatever withUserFigures says.
        foreach (var m in new[] { shown, other })
        {
            Assert.Equal((10, 1_000_000L, 5, 400_000L, 900_000L), (m.supply, m.generalCurrentPrice, m.totalAvailable, m.objktBidPrice, m.generalLastSoldPrice));
            Assert.True(m.hasAuction);
            Assert.Equal((55, record.closestAuctionTime, record.generalLastSoldTime), (m.closestAuctionId, m.closestAuctionTime, m.generalLastSoldTime));
        }
        // Without user figures, amounts read 0 but prices read -1, so a price of 0 does not stand
        // for a missing one.
        Assert.Equal((2, 1, 1_000_000L, 300_000L), (shown.userHoldingAmount, shown.userSellAmount, shown.generalUserSellingPrice, shown.userLastPurchasePrice));
        // Saved for another address: the logged-in user's side stays empty.
        Assert.Equal((0, 0, -1L, -1L), (other.userHoldingAmount, other.userSellAmount, other.generalUserSellingPrice, other.userLastPurchasePrice));
        // Each list name has its own file: saving "collection" creates nothing for "creations",
        // and loading a list that was never saved gives null.
        Assert.False(File.Exists(c.SavedListPath(Address, "creations")));
        Assert.Null(c.LoadSavedObjktList(Address, "creations"));
    }

    /// <summary>
    /// The rows fail at different depths: no JSON at all, valid JSON that holds no object, a string
    /// where the id list belongs, and a wrong type inside one figure.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("{\"objkts\":\"12\"}")]
    [InlineData("{\"objkts\":[1],\"figures\":[{\"objktId\":\"x\"}]}")]
    public void A_saved_list_that_does_not_parse_is_moved_aside_logged_and_read_as_none(string content)
    {
        using var world = new TestWorld();
        var c = world.StartCacher();
        var path = c.SavedListPath(Address, "collection");
        // Nothing has been saved yet in this world, and WriteAllText does not create missing
        // directories.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);

        Assert.Null(c.LoadSavedObjktList(Address, "collection"));

        Assert.False(File.Exists(path));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        Assert.Contains(Log.Lines, l => l.level == LogLevel.Error && l.text.Contains("collectionList.data.corrupt"));
        // The next good load writes over the place again.
        c.SaveObjktListSnapshot(Address, "collection", new SavedObjktList { objkts = new List<long> { 3 } });
        Assert.Equal(new long[] { 3 }, c.LoadSavedObjktList(Address, "collection")!.objkts);
    }
}
