using System.Numerics;
using System.Security.Cryptography;

namespace HenLens.Net;

/// <summary>Base58check decoding of Tezos addresses: implicit accounts (tz1 to tz4) and originated contracts (KT1).</summary>
public static class TezosAddress
{
    public const int Length = 36;

    const string Alphabet = "123456789ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz";
    const int PayloadBytes = 20;
    const int ChecksumBytes = 4;

    // The binary prefix behind each text prefix; a wrong prefix with a right checksum is still no address.
    static readonly (string text, byte[] bytes)[] Prefixes =
    [
        ("tz1", [6, 161, 159]),
        ("tz2", [6, 161, 161]),
        ("tz3", [6, 161, 164]),
        ("tz4", [6, 161, 166]),
        ("KT1", [2, 90, 121]),
    ];

    public static bool IsValid(string? text)
    {
        if (text == null || text.Length != Length) return false;
        var prefix = Prefixes.FirstOrDefault(p => text.StartsWith(p.text, StringComparison.Ordinal));
        if (prefix.bytes == null) return false;
        var decoded = Decode(text);
        if (decoded == null || decoded.Length != prefix.bytes.Length + PayloadBytes + ChecksumBytes) return false;
        var body = decoded.AsSpan(0, decoded.Length - ChecksumBytes);
        if (!body[..prefix.bytes.Length].SequenceEqual(prefix.bytes)) return false;
        var check = SHA256.HashData(SHA256.HashData(body));
        return check.AsSpan(0, ChecksumBytes).SequenceEqual(decoded.AsSpan(decoded.Length - ChecksumBytes));
    }

    /// <summary>The bytes of a base58 text, or null when a character is outside the alphabet.</summary>
    static byte[]? Decode(string text)
    {
        BigInteger n = BigInteger.Zero;
        foreach (char c in text)
        {
            int digit = Alphabet.IndexOf(c);
            if (digit < 0) return null;
            n = n * 58 + digit;
        }
        int leadingZeros = text.TakeWhile(c => c == '1').Count();
        var bytes = n.IsZero ? [] : n.ToByteArray(isUnsigned: true, isBigEndian: true);
        var result = new byte[leadingZeros + bytes.Length];
        bytes.CopyTo(result, leadingZeros);
        return result;
    }
}
