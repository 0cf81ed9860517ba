using HashidsNet;

namespace HenLens.Sandbox.World;

/// <summary>The objkt marketplace's auction hash: Hashids of the auction id.</summary>
public static class AuctionHash
{
    static readonly Hashids Hashids = new("objkt.bid!", 8);
    public static string Encode(long id) => Hashids.EncodeLong(id);
}
