/*
 * Feeds profile composition with hand-written source answers and checks how gaps, nulls and
 * malformed data pass from one source to the next. A StubServer plays all the services at one base
 * URL, and its handler picks the reply by request path. Tests set the _holder, _file, _profile and
 * _account strings before they start a download, since the handler reads them at request time.
 * Claims and Basic build the signed-profile JSON.
 */
using System.Text.Json;
using HenLens.Tests.Net;
using HenLens.Model;
using HenLens.Net;

namespace HenLens.Tests.Profile;

/// <summary>Source answers the sample world does not hold, served by a stub: missing keys, nulls, broken credentials.</summary>
public sealed class ProfileEdgeTests : IDisposable
{
    const string Address = "tz1edgeedgeedgeedgeedgeedgeedgeedgee";
    readonly StubServer _server = new();
    readonly NetWorld _world;
    /// <summary>
    /// The defaults stand for sources with nothing to say: a holder record without keys, an empty
    /// metadata file, a null signed profile and an account reply without a body.
    /// </summary>
    string _holder = "{}", _file = "{}", _profile = "null", _account = "";

    public ProfileEdgeTests()
    {
        _world = new NetWorld(NetWorld.AllAt(_server.BaseUrl));
        _server.Handler = async ctx =>
        {
            var path = ctx.Request.Url!.AbsolutePath;
            // Paths that match none of the first three cases, avatar requests included, get the
            // marketplace answer.
            string body = path.StartsWith("/ipfs/", StringComparison.Ordinal) ? _file
                : path.StartsWith("/v1/accounts/", StringComparison.Ordinal) ? _account
                : path == "/v1/graphql" ? "{\"data\":{\"tzprofiles_by_pk\":" + _profile + "}}"
                : "{\"data\":{\"hic_et_nunc_holder\":[" + _holder + "]}}";
            // An empty string is sent as 204, so the initial _account means "no content" and not a
            // broken JSON reply.
            await StubServer.Reply(ctx, body == "" ? 204 : 200, "application/json", body);
        };
    }

    public void Dispose()
    {
        _world.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Each claim is a triple whose middle element is the credential as JSON text inside a JSON
    /// string. Objects are therefore serialised twice, while a string goes in as given, which lets
    /// a test plant text that does not parse.
    /// </summary>
    static string Claims(params object[] credentials) =>
        "{\"valid_claims\":" + JsonSerializer.Serialize(credentials.Select(c => new[] { "kepler://x", c as string ?? JsonSerializer.Serialize(c), "VerifiableCredential" })) + "}";

    static object Basic(object subject) => new { type = new[] { "VerifiableCredential", "BasicProfile" }, credentialSubject = subject };

    [Fact]
    public void A_typed_address_stays_one_path_segment_of_the_account_and_avatar_requests()
    {
        // Holds the characters that would change a URL if left raw: slashes would add segments,
        // "?" would start a query and "#" would cut off the rest before sending. The expected
        // paths carry them as %2F, %3F and %23.
        const string hostile = "../../v1/graphql?x=1#tz1edgeedgeedgeedgeedgeedge";
        _world.Await(HicetnuncFetchAPI.Instance.GetUserMetadataTzkt(hostile));
        _world.Await(HicetnuncFetchAPI.Instance.DownloadUserLogo(new HenUserData { address = hostile }));
        var paths = _server.Requests.Select(r => r.PathAndQuery).ToList();
        Assert.Contains("/v1/accounts/..%2F..%2Fv1%2Fgraphql%3Fx%3D1%23tz1edgeedgeedgeedgeedgeedge/metadata", paths);
        Assert.Contains("/v1/avatars/..%2F..%2Fv1%2Fgraphql%3Fx%3D1%23tz1edgeedgeedgeedgeedgeedge", paths);
    }

    [Fact]
    public void A_metadata_file_without_a_description_clears_the_marketplace_one_and_later_sources_fill_it()
    {
        _holder = "{\"name\":\"alice\",\"description\":\"market\",\"metadata\":{\"identicon\":\"ipfs://QmMarket\"},\"metadata_file\":\"ipfs://QmFile\"}";
        // The missing description removes "market", so the signed text can move in; the null
        // identicon does not clear the logo, which stays QmMarket even though the signed profile
        // offers one.
        _file = "{\"identicon\":null}";
        _profile = Claims(Basic(new { alias = "bob", description = "signed", website = "https://s.example", logo = "ipfs://QmSigned" }));
        var p = _world.Await(HenUserData.DownloadUserData(Address));
        Assert.Equal("alice", p.alias);
        Assert.True(p.hasMetadata);
        Assert.Equal("signed", p.description);
        Assert.Equal("ipfs://QmMarket", p.logo);
    }

    [Fact]
    public void A_basic_profile_without_a_website_empties_the_site_and_the_account_indexer_fills_it()
    {
        // The second basic profile does not replace the alias "bob", yet its missing website wipes
        // the first one's, and the account's site then fills the gap.
        _profile = Claims(Basic(new { alias = "bob", website = "https://first.example" }), Basic(new { alias = "carol" }),
            new { type = new[] { "VerifiableCredential", "DiscordVerification" }, credentialSubject = new { sameAs = "urn:discord:name#1234" } },
            new { type = new[] { "VerifiableCredential", "TwitterVerification" }, credentialSubject = new { sameAs = "https://twitter.com/handle" } },
            new { type = new[] { "VerifiableCredential", "DnsVerification" }, credentialSubject = new { sameAs = "dns:x.example" } });
        _account = "{\"site\":\"https://tzkt.example\",\"twitter\":\"other\",\"alias\":\"dave\"}";
        var p = _world.Await(HenUserData.DownloadUserData(Address));
        Assert.Equal("bob", p.alias);
        Assert.Equal("https://tzkt.example", p.site);
        Assert.Equal("name#1234", p.discord);
        // The claim is cut down to the handle and holds against the account's "other".
        Assert.Equal("handle", p.twitter);
        // Logged because the marketplace record has no name, even though a later source supplies
        // the alias.
        Assert.Contains("NO NAME", _world.LogTexts());
    }

    [Fact]
    public void A_credential_that_is_not_json_fails_the_profile_and_saves_nothing()
    {
        // The outer reply stays valid JSON, so the failure comes from parsing the credential
        // inside it.
        _profile = Claims("not { json");
        var task = HenUserData.DownloadUserData(Address);
        Assert.True(_world.Player.RunUntil(() => task.IsCompleted, maxFrames: 100000, realTimeoutSeconds: 20));
        // Accepts subclasses too, since the parser may throw a type derived from JsonException.
        Assert.IsAssignableFrom<JsonException>(task.Exception!.InnerException);
        Assert.False(_world.Cacher.isUserDataExist(Address));
    }

    [Theory]
    [InlineData("<html>502</html>")]
    [InlineData("[1,2]")]
    [InlineData("{\"alias\":\"x\",\"alias\":\"y\"}")]
    public void An_account_indexer_answer_that_is_not_a_readable_object_counts_as_no_metadata(string body)
    {
        // The marketplace name shows that the rest of the profile survives. The bodies cover text
        // that is not JSON, valid JSON that is no object, and an object with a repeated key, all
        // sent with status 200.
        _holder = "{\"name\":\"alice\"}";
        _account = body;
        var p = _world.Await(HenUserData.DownloadUserData(Address));
        Assert.Equal("alice", p.alias);
        Assert.Contains("No Tzkt Data", _world.LogTexts());
    }
}
