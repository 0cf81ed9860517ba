namespace HenLens.Shell;

/// <summary>A text that is no Tezos address reached the login; it gets no folder and no settings entry.</summary>
public sealed class UnusableAddressException(string address)
    : ArgumentException($"'{address}' is not a Tezos address")
{
}
