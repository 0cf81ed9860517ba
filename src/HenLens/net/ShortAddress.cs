namespace HenLens.Net;

/// <summary>A Tezos address cut to its head and tail, "tz1abc…wxyz": enough to tell two apart, short enough for a card.</summary>
public static class ShortAddress
{
    const int Head = 6, Tail = 4;

    public static string Of(string address)
    {
        if (string.IsNullOrEmpty(address) || address.Length <= Head + Tail + 1) return address ?? "";
        return address[..Head] + "…" + address[^Tail..];
    }
}
