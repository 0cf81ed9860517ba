/*
 * Composes profiles through HenUserData.DownloadUserData against the sandbox world and checks
 * which source supplies each field, what gets cached and how a failing source is reported.
 * Combinations yields sixteen flag strings; the theory that consumes them turns each back into a
 * sandbox account and a bit mask, from which it computes the expected values. The remaining tests
 * use named sandbox accounts and, where a failure is wanted, inject a fault into the sandbox host
 * before the call. ToJsonForTest, at the end, lets a whole profile be compared at once.
 */
using HenLens.Engine;
using HenLens.Sandbox;
using HenLens.Tests.Net;
using HenLens.Model;
using HenLens.Net;

namespace HenLens.Tests.Profile;

/// <summary>Profiles composed from the sandbox's four sources, one account per combination of sources.</summary>
public sealed class ProfileCompositionTests(SandboxFixture sandbox) : SandboxTest(sandbox)
{

    /// <summary>
    /// Builds one string per mask from 0 to 15, with a letter where the bit is set and a dash where
    /// it is not: mask 5 has bits 1 and 4, so it becomes "N-C-". Positions are fixed, which lets
    /// the theory read a flag by index.
    /// </summary>
    public static TheoryData<string> Combinations()
    {
        var data = new TheoryData<string>();
        for (int mask = 0; mask < 16; mask++)
            data.Add(string.Concat((mask & 1) != 0 ? "N" : "-", (mask & 2) != 0 ? "F" : "-", (mask & 4) != 0 ? "C" : "-", (mask & 8) != 0 ? "A" : "-"));
        return data;
    }

    [Theory]
    [MemberData(nameof(Combinations))]
    public void Each_field_comes_from_the_first_source_that_has_it(string flags)
    {
        bool n = flags[0] == 'N', f = flags[1] == 'F', c = flags[2] == 'C', a = flags[3] == 'A';
        // Reverses the encoding, because the expected values carry the number: "-F-A" gives 2 + 8
        // = 10, hence "tg_10" and "gh_10".
        int mask = (n ? 1 : 0) | (f ? 2 : 0) | (c ? 4 : 0) | (a ? 8 : 0);
        string key = "profile_" + flags;
        string address = _sandbox.World.Account(key).Address;

        var p = _world.Await(HenUserData.DownloadUserData(address));

        Assert.Equal(address, p.address);
        // The alias order is N, C, A. F supplies no alias, so "-F--" expects an empty one.
        Assert.Equal(n ? "mkt_" + flags : c ? "claims_" + flags : a ? "tzkt_" + flags : "", p.alias);
        // Here F comes ahead of N, unlike the alias: "NF--" takes its name from the marketplace
        // and its description from the file.
        Assert.Equal(f ? "metadata file of " + key : n ? "marketplace description of " + key : c ? "signed description of " + key : a ? "account indexer description of " + key : "", p.description);
        // The claimed host is the key without underscores and dashes, in lower case:
        // "profile_N-C-" gives "profilenc.example".
        Assert.Equal(c ? $"https://{key.Replace("_", "").Replace("-", "").ToLowerInvariant()}.example" : a ? $"https://tzkt-{mask}.example" : "", p.site);
        // Without C, the account indexer's value is expected as a full link for even masks (8) and
        // as a bare handle for odd ones (9), so both shapes must pass through unchanged.
        Assert.Equal(c ? $"tw_{mask}" : a ? (mask % 2 == 0 ? $"https://twitter.com/tzkt_{mask}" : $"tzkt_{mask}") : "", p.twitter);
        Assert.Equal(c ? $"dc_{mask}#{1000 + mask}" : "", p.discord);
        Assert.Equal(c, p.ethereumAddress.StartsWith("0x", StringComparison.Ordinal));
        Assert.Equal(a ? "person" : "", p.kind);
        Assert.Equal(a ? $"tg_{mask}" : "", p.telegram);
        Assert.Equal(a ? $"gh_{mask}" : "", p.github);
        Assert.Equal(a ? $"p{mask}@example.org" : "", p.email);
        // Only the alias decides this: "-F--" has a description and still expects hasMetadata to
        // be false.
        Assert.Equal(p.alias != "", p.hasMetadata);
        // Without the file, a logo is expected only for account data whose mask divides by 3,
        // which leaves masks 9 and 12.
        if (f)
        {
            // The metadata file's identicon wins over the marketplace record's.
            var holder = _world.Await(_world.Api.GetUserMetadataHicdex(address))["data"]["hic_et_nunc_holder"][0];
            var file = _world.Await(_world.Api.DownloadIpfsJsonData(holder["metadata_file"].text));
            // Checks the premise: if both identicons were equal, the next assertion could not tell
            // which source won.
            Assert.NotEqual(holder["metadata"]["identicon"].text, file["identicon"].text);
            Assert.Equal(file["identicon"].text, p.logo);
        }
        else Assert.Equal(a && mask % 3 == 0 ? "hicetnunc.png" : "", p.logo);

        Assert.True(_world.Cacher.isUserDataExist(address));
        Assert.Equal(p.alias, _world.Cacher.LoadUserMetadata(address).alias);
    }

    [Fact]
    public void A_marketplace_name_beats_the_signed_alias_and_the_discord_claim_loses_its_prefix()
    {
        var big = _world.Await(HenUserData.DownloadUserData(_sandbox.World.BigArtist));
        Assert.Equal("Meridian", big.alias);
        Assert.True(big.hasMetadata);
        Assert.Equal("meridian#4242", big.discord);
        Assert.Equal("https://meridian.example", big.site);
        // The absent log line shows that a signed profile was found, so the marketplace name won
        // against a competitor and not by default.
        Assert.DoesNotContain("NO TZPROFILE", _world.LogTexts());
    }

    [Fact]
    public void An_address_no_source_knows_is_cached_with_only_its_address()
    {
        var unknown = _sandbox.World.UnknownAddress;
        var p = _world.Await(HenUserData.DownloadUserData(unknown));
        // Comparing the serialised whole catches any serialised member that a source step fills by
        // mistake, without naming it here.
        Assert.Equal(new HenUserData { address = unknown }.ToJsonForTest(), p.ToJsonForTest());
        var lines = _world.LogTexts();
        foreach (var line in new[] { "NO NAME", "NO DESC", "NO TZPROFILE", "No Tzkt Data" }) Assert.Contains(line, lines);
        Assert.True(_world.Cacher.isUserDataExist(unknown));
    }

    [Fact]
    public void Load_reads_the_cache_once_a_profile_was_composed()
    {
        var address = _sandbox.World.Collector;
        var first = _world.Await(HenUserData.Load(address));
        Assert.Equal("aurora_collects", first.alias);
        // From here the sources answer with empty bodies, so the alias below has to come from what
        // the first load saved.
        _sandbox.Host.InjectFault("*", Fault.EmptyBody());
        var again = _world.Await(HenUserObject.Load(address));
        Assert.Equal("aurora_collects", again.data.alias);
    }

    [Theory]
    [InlineData("indexer", ProfileSourceException.MarketplaceIndexer)]
    [InlineData("profiles", ProfileSourceException.ProfileIndexer)]
    public void A_source_that_leaves_no_body_fails_the_profile_and_saves_nothing(string service, string source)
    {
        var address = _sandbox.World.SmallArtist;
        // The fault lasts for one request, which lets the last assertion show that a plain retry
        // succeeds.
        _sandbox.Host.InjectFault(service, Fault.Drop(count: 1));
        var task = HenUserData.DownloadUserData(address);
        Assert.True(_world.Player.RunUntil(() => task.IsCompleted, maxFrames: 100000, realTimeoutSeconds: 20));
        // Task.Exception is an AggregateException; the profile error sits one level down, and the
        // JSON error that caused it one further.
        var failure = Assert.IsType<ProfileSourceException>(task.Exception!.InnerException);
        Assert.Equal(source, failure.source);
        Assert.IsType<JsonNoValueException>(failure.InnerException);
        Assert.False(_world.Cacher.isUserDataExist(address));
        Assert.Equal("pebble", _world.Await(HenUserData.DownloadUserData(address)).alias);
    }
}

internal static class HenUserDataTestExtensions
{
    /// <summary>
    /// System.Text.Json skips public fields unless IncludeFields is set; without it, differences in
    /// fields would vanish from both strings and the comparison would still pass.
    /// </summary>
    public static string ToJsonForTest(this HenUserData d) =>
        System.Text.Json.JsonSerializer.Serialize(d, new System.Text.Json.JsonSerializerOptions { IncludeFields = true });
}
