using HenLens.Net;

namespace HenLens.Following;

/// <summary>One open offer on an objkt with a swap alarm, as the swap check reads it.</summary>
public sealed record AlarmedOffer(string kind, long id, long objktId, long priceMutez)
{
    /// <summary>What the check remembers it by between checks.</summary>
    public string key => kind + ":" + id;

    /// <summary>The offer in words, with its price.</summary>
    public string Describe() => kind switch
    {
        "swap" => "swap at " + HicetnuncHelper.ToDisplayPrice(priceMutez, true),
        "teia" => "Teia swap at " + HicetnuncHelper.ToDisplayPrice(priceMutez, true),
        "ask" => "ask at " + HicetnuncHelper.ToDisplayPrice(priceMutez, true),
        "english" => "English auction, reserve " + HicetnuncHelper.ToDisplayPrice(priceMutez, true),
        _ => "Dutch auction from " + HicetnuncHelper.ToDisplayPrice(priceMutez, true),
    };
}
