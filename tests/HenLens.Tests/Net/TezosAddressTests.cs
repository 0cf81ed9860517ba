/*
 * Pins down which texts count as a Tezos address. The table runs isTezosAddress over good
 * addresses of several prefixes and over damaged ones, many of them of the right length. The other
 * tests cover the weaker isValidAddress and the trimming of pasted input.
 */
using HenLens.Net;

namespace HenLens.Tests.Net;

public sealed class TezosAddressTests
{
    /// <summary>
    /// The damaged cases cut this text at fixed positions and rely on its 36 characters: swapping
    /// one character keeps the length, so something other than the length has to refuse it.
    /// </summary>
    static readonly string Valid = TestAddresses.Tz1("valid");

    /// <summary>
    /// The emoji case also has length 36, as 3 + 16 × 2 + 1 UTF-16 units. The changed character
    /// becomes b if it was a, and a otherwise, so it always differs.
    /// </summary>
    public static TheoryData<string, string, bool> Cases() => new()
    {
        { "tz1", TestAddresses.Tz1("a"), true },
        { "tz2", TestAddresses.WithPrefix([6, 161, 161], "b"), true },
        { "tz3", TestAddresses.WithPrefix([6, 161, 164], "c"), true },
        { "tz4", TestAddresses.WithPrefix([6, 161, 166], "d"), true },
        { "KT1", TestAddresses.WithPrefix([2, 90, 121], "e"), true },
        { "well-known burn address", "tz1burnburnburnburnburnburnburjAYjjX", true },
        { "36 spaces", new string(' ', 36), false },
        { "36 dots", new string('.', 36), false },
        { "36 x after tz1", "tz1" + new string('x', 33), false },
        { "emoji", "tz1" + string.Concat(Enumerable.Repeat("😀", 16)) + "a", false },
        { "zero-width space inside", Valid[..20] + "\u200B" + Valid[21..], false },
        { "split by a tab", Valid[..18] + "\t" + Valid[19..], false },
        { "one character changed", Valid[..30] + (Valid[30] == 'a' ? 'b' : 'a') + Valid[31..], false },
        { "lower-case contract prefix", "kt1" + TestAddresses.WithPrefix([2, 90, 121], "e")[3..], false },
        { "unknown prefix with a right checksum", TestAddresses.WithPrefix([6, 161, 170], "f"), false },
        { "trailing newline", Valid + "\n", false },
        { "35 characters", Valid[..35], false },
        { "base58 has no zero", Valid[..10] + "0" + Valid[11..], false },
        { "empty", "", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_a_checksummed_tezos_address_is_one(string what, string text, bool valid) =>
        Assert.True(valid == HicetnuncHelper.isTezosAddress(text), what);

    [Fact]
    public void The_length_rule_keeps_its_own_meaning()
    {
        // 36 dots pass here though the table above refuses them as an address; the newline makes
        // 37 characters and fails.
        Assert.True(HicetnuncHelper.isValidAddress(new string('.', 36)));
        Assert.False(HicetnuncHelper.isValidAddress(Valid + "\n"));
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("  \t")]
    [InlineData("\r\n")]
    public void Surrounding_whitespace_of_a_pasted_address_is_trimmed(string around) =>
        Assert.True(HicetnuncHelper.isTezosAddress(HicetnuncHelper.TrimAddressInput(around + Valid + around)));
}
