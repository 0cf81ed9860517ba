/*
 * Pins the exact auction links for ids 0 and 1 under the built-in settings, which the test
 * installs as AppSettings.Current and swaps back in a finally block, even when an assertion fails.
 */
using HenLens.Config;
using HenLens.Net;

namespace HenLens.Tests.Net;

public sealed class AuctionLinkTests
{
    [Theory]
    [InlineData(0, "d95aPmMO")]
    [InlineData(1, "0eDyqDyj")]
    public void Auction_links_carry_the_marketplace_hash_of_the_id(int id, string hash)
    {
        var previous = AppSettings.Current;
        AppSettings.Current = new AppSettings();
        try
        {
            Assert.Equal("https://objkt.com/auction/e/" + hash, HicetnuncHelper.GetEnglishAuctionUrlById(id));
            Assert.Equal("https://objkt.com/auction/d/" + hash, HicetnuncHelper.GetDutchAuctionUrlById(id));
        }
        finally { AppSettings.Current = previous; }
    }
}
