/*
 * Builds ids by encoding bytes as base58 text. Addresses and operation hashes go through
 * Base58Check, which puts a type prefix before the payload and a checksum after it, while Cid
 * encodes a bare multihash. The FromName methods hash a fixed text plus the name and so repeat on
 * every run; Tz1 and OpHash consume the caller's Random, so their results depend on its seed and
 * on the draws made before.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace HenLens.Sandbox.World;

/// <summary>Tezos addresses, operation hashes and IPFS content ids that look and check like the real ones.</summary>
public static class Ids
{
    const string Alphabet = "123456789ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz";
    static readonly byte[] Tz1Prefix = [6, 161, 159];
    static readonly byte[] Kt1 = [2, 90, 121];
    static readonly byte[] Op = [5, 116];

    public static string Base58(ReadOnlySpan<byte> data)
    {
        // Read as unsigned, since a first byte of 0x80 or more would otherwise give a negative
        // number and the loop would yield no digits.
        var n = new BigInteger(data, isUnsigned: true, isBigEndian: true);
        var sb = new StringBuilder();
        while (n > 0)
        {
            n = BigInteger.DivRem(n, 58, out var rem);
            sb.Insert(0, Alphabet[(int)rem]);
        }
        // Leading zero bytes vanish in the number, so each is put back as a '1': the bytes 0, 0, 1
        // give "2" from the loop and "112" in the end.
        foreach (var b in data)
        {
            if (b != 0) break;
            sb.Insert(0, '1');
        }
        return sb.ToString();
    }

    static string Base58Check(byte[] prefix, ReadOnlySpan<byte> payload)
    {
        var body = new byte[prefix.Length + payload.Length];
        prefix.CopyTo(body, 0);
        payload.CopyTo(body.AsSpan(prefix.Length));
        var check = SHA256.HashData(SHA256.HashData(body));
        return Base58([.. body, .. check.AsSpan(0, 4)]);
    }

    /// <summary>A tz1 address derived from a name, the same for every seed.</summary>
    public static string Tz1FromName(string name) => Base58Check(Tz1Prefix, SHA256.HashData(Encoding.UTF8.GetBytes("henlens-sandbox/" + name)).AsSpan(0, 20));

    public static string Tz1(Random rng) => Base58Check(Tz1Prefix, Bytes(rng, 20));
    public static string Kt1FromName(string name) => Base58Check(Kt1, SHA256.HashData(Encoding.UTF8.GetBytes("henlens-sandbox/contract/" + name)).AsSpan(0, 20));
    public static string OpHash(Random rng) => Base58Check(Op, Bytes(rng, 32));

    /// <summary>A CIDv0 (base58 sha2-256 multihash) of some content.</summary>
    public static string Cid(ReadOnlySpan<byte> content)
    {
        // Two header bytes, the sha2-256 code and the digest length 32, then the digest itself: 34
        // bytes in all.
        Span<byte> mh = stackalloc byte[34];
        mh[0] = 0x12;
        mh[1] = 0x20;
        SHA256.HashData(content, mh[2..]);
        return Base58(mh);
    }

    static byte[] Bytes(Random rng, int n)
    {
        var b = new byte[n];
        rng.NextBytes(b);
        return b;
    }
}
