using System.Security.Cryptography;
using System.Text;
using HenLens.Sandbox.World;

namespace HenLens.Tests;

/// <summary>Tezos addresses that pass the app's checksum test, made from a name so each test has its own.</summary>
internal static class TestAddresses
{
    public static string Tz1(string name) => Ids.Tz1FromName("tests/" + name);

    /// <summary>An address of any Tezos kind, by its binary prefix.</summary>
    public static string WithPrefix(byte[] prefix, string name)
    {
        var payload = SHA256.HashData(Encoding.UTF8.GetBytes(name)).AsSpan(0, 20);
        byte[] body = [.. prefix, .. payload];
        var check = SHA256.HashData(SHA256.HashData(body));
        return Ids.Base58([.. body, .. check.AsSpan(0, 4)]);
    }
}
