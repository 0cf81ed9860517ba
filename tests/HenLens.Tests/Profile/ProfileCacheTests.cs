/*
 * Points all service addresses of a NetWorld at one local stub, whose handler picks a reply field
 * by request path. A test overwrites a field, loads a profile or avatar, and then looks at the
 * result, the cacher and the log. The rules checked are that only complete profiles and decodable
 * pictures are stored, that GraphQL errors fail the load, and that long texts are cut both when
 * composed and when read back.
 */
using System.Text;
using HenLens.Engine;
using HenLens.Model;
using HenLens.Net;
using HenLens.Tests.Net;

namespace HenLens.Tests.Profile;

/// <summary>What the profile cache keeps of lying and failing sources, served by a stub.</summary>
public sealed class ProfileCacheTests : IDisposable
{
    const string Address = "tz1cachecachecachecachecachecachecac";
    readonly StubServer _server = new();
    readonly NetWorld _world;

    // Per source: status, content type and body of the reply.
    (int status, string type, byte[] body) _holder, _profile, _account, _avatar;

    public ProfileCacheTests()
    {
        // The server must exist before this line, since its base URL goes into the world; the
        // field initializer sees to that.
        _world = new NetWorld(NetWorld.AllAt(_server.BaseUrl));
        // The defaults describe a healthy set of sources, so a test changes only the one it is
        // about. The account source's 204 without a body counts as an answer.
        _holder = Json("{\"data\":{\"hic_et_nunc_holder\":[{\"name\":\"alice\"}]}}");
        _profile = Json("{\"data\":{\"tzprofiles_by_pk\":null}}");
        _account = (204, "application/json", []);
        _avatar = (200, "image/png", Png());
        // The fields are read at each request, not when the handler is set, so a test can change a
        // reply between two loads.
        _server.Handler = async ctx =>
        {
            var path = ctx.Request.Url!.AbsolutePath;
            // The path alone tells the sources apart, as they share one host; what matches none of
            // the three gets the holder reply.
            var (status, type, body) = path.StartsWith("/v1/avatars/", StringComparison.Ordinal) ? _avatar
                : path.StartsWith("/v1/accounts/", StringComparison.Ordinal) ? _account
                : path == "/v1/graphql" ? _profile
                : _holder;
            await StubServer.Reply(ctx, status, type, body);
        };
    }

    public void Dispose()
    {
        // The world goes first, so the server is still there while its user shuts down.
        _world.Dispose();
        _server.Dispose();
    }

    static (int, string, byte[]) Json(string body, int status = 200) => (status, "application/json", Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// Four bytes per pixel, each 200: side 4 needs 4 * 4 * 4 = 64 bytes.
    /// </summary>
    static byte[] Png(int side = 4) => ImageCodec.EncodePng(Enumerable.Repeat((byte)200, side * side * 4).ToArray(), side, side);

    [Theory]
    [InlineData("png", true)]
    [InlineData("error page", false)]
    [InlineData("empty", false)]
    [InlineData("not a picture", false)]
    [InlineData("over 10 MB", false)]
    public void Only_a_decodable_avatar_of_a_sane_size_is_cached(string reply, bool cached)
    {
        // Two of the refused replies have status 200 and type image/png, so the decision must rest
        // on the bytes and not on the headers.
        _avatar = reply switch
        {
            "png" => (200, "image/png", Png()),
            "error page" => (502, "text/html", Encoding.UTF8.GetBytes("502 Bad Gateway")),
            "empty" => (200, "image/png", []),
            "not a picture" => (200, "image/png", Encoding.UTF8.GetBytes("<html>maintenance</html>")),
            // A real picture followed by padding: only the size refuses it.
            _ => (200, "image/png", Png().Concat(new byte[HenUserObject.MaxAvatarBytes]).ToArray()),
        };
        var user = new HenUserObject(new HenUserData { address = Address });

        _world.Await(user.ReloadImage());

        Assert.True(user.canReload);
        Assert.Equal(cached, _world.Cacher.isLogoImageExist(Address));
        // A refused picture leaves an image with empty data, so logoImage can be read in all rows.
        Assert.Equal(cached, user.logoImage!.data.Length > 0);
        if (cached) Assert.Equal("image/png", _world.Cacher.LoadUserLogo(Address).contentType);
    }

    [Theory]
    [InlineData("all answer", true)]
    [InlineData("no holder record", true)]
    [InlineData("account indexer 502", false)]
    [InlineData("account indexer error page with 200", false)]
    public void A_profile_is_cached_only_when_every_source_answered(string situation, bool cached)
    {
        // "all answer" has no case and keeps the defaults. An empty holder list is still an
        // answer, so that profile is cached; the 200 with an HTML body is not.
        switch (situation)
        {
            case "no holder record": _holder = Json("{\"data\":{\"hic_et_nunc_holder\":[]}}"); break;
            case "account indexer 502": _account = (502, "text/html", Encoding.UTF8.GetBytes("<h1>502 Bad Gateway</h1>")); break;
            case "account indexer error page with 200": _account = (200, "text/html", Encoding.UTF8.GetBytes("<h1>down</h1>")); break;
        }

        var p = _world.Await(HenUserData.DownloadUserData(Address));

        // An outage of the account source does not fail the load: the profile comes back and is
        // only kept out of the cache.
        Assert.Equal(Address, p.address);
        Assert.Equal(cached, _world.Cacher.isUserDataExist(Address));
        if (!cached) Assert.Contains("Profile of " + Address + " is used for this session only: a source did not answer", _world.LogTexts());
    }

    [Theory]
    [InlineData("marketplace", "{\"errors\":[{\"message\":\"database query error\"}]}", ProfileSourceException.MarketplaceIndexer, "database query error")]
    [InlineData("signed-profile", "{\"data\":null,\"errors\":[{\"message\":\"timeout\"}]}", ProfileSourceException.ProfileIndexer, "timeout")]
    public void A_graphql_error_reply_fails_the_profile_naming_the_source_and_caches_nothing(string source, string reply, string named, string words)
    {
        // Json sends status 200, so the failure has to be recognised from the errors member in the
        // body.
        if (source == "marketplace") _holder = Json(reply);
        else _profile = Json(reply);

        // Unlike the account outage above, an error from either GraphQL source throws, and the
        // exception names which one it was.
        var failure = Assert.Throws<ProfileSourceException>(() => _world.Await(HenUserData.DownloadUserData(Address)));

        Assert.Equal(named, failure.source);
        Assert.Equal("sent an error", failure.problem);
        Assert.Contains(words, failure.Message);
        Assert.False(_world.Cacher.isUserDataExist(Address));
    }

    [Fact]
    public void A_profile_composed_during_an_outage_is_composed_again_and_then_cached()
    {
        _account = (503, "text/html", Encoding.UTF8.GetBytes("busy"));
        Assert.Equal("alice", _world.Await(HenUserData.Load(Address)).alias);
        Assert.False(_world.Cacher.isUserDataExist(Address));

        // The github text exists only in this second reply. Finding it in both the result and the
        // cache proves that the second Load asked again and stored what it got.
        _account = Json("{\"alias\":\"ignored\",\"github\":\"alice-gh\"}");
        var again = _world.Await(HenUserData.Load(Address));

        Assert.Equal("alice-gh", again.github);
        Assert.Equal("alice-gh", _world.Cacher.LoadUserMetadata(Address).github);
    }

    [Fact]
    public void Giant_texts_from_the_sources_are_cut_with_an_ellipsis_before_they_are_stored()
    {
        // Each text is far over its limit, 8,000,000 characters against 256 for the name.
        string name = new('n', 8_000_000);
        string description = new('d', 100_000);
        string github = new('g', 5_000);
        _holder = Json("{\"data\":{\"hic_et_nunc_holder\":[{\"name\":\"" + name + "\",\"description\":\"" + description + "\"}]}}");
        _account = Json("{\"github\":\"" + github + "\"}");

        var p = _world.Await(HenUserData.DownloadUserData(Address));

        // 255 letters and the ellipsis make up the 256 allowed.
        Assert.Equal(new string('n', ProfileTextLimits.Alias - 1) + "…", p.alias);
        Assert.Equal(ProfileTextLimits.Description, p.description.Length);
        Assert.EndsWith("d…", p.description, StringComparison.Ordinal);
        Assert.Equal(ProfileTextLimits.SingleLine, p.github.Length);
        var stored = _world.Cacher.LoadUserMetadata(Address);
        Assert.Equal(p.alias, stored.alias);
        // Looks at the file itself, so an uncut text cannot hide behind the cutting done on
        // reading.
        Assert.True(new FileInfo(Path.Combine(_world.DataDir, "users", Address, "userMetadata.data")).Length < 10_000);
        Assert.Contains(Log.Lines, l => l.text == "Profile of " + Address + ": alias cut from 8000000 to 256 characters");
        // The log reports the lengths but must not carry the giant text along.
        Assert.DoesNotContain(Log.Lines, l => l.text.Length > 100_000);
    }

    [Fact]
    public void A_giant_name_cached_by_an_earlier_run_is_cut_when_read()
    {
        var folder = Path.Combine(_world.DataDir, "users", Address);
        Directory.CreateDirectory(folder);
        // Written straight to disk, past the cacher's own saving, so the cut can only happen in
        // LoadUserMetadata.
        File.WriteAllText(Path.Combine(folder, "userMetadata.data"), "{\"address\":\"" + Address + "\",\"alias\":\"" + new string('x', 100_000) + "\",\"site\":\"" + new string('s', 2_000) + "\"}");

        var p = _world.Cacher.LoadUserMetadata(Address);

        Assert.Equal(ProfileTextLimits.Alias, p.alias.Length);
        Assert.Equal(ProfileTextLimits.SingleLine, p.site.Length);
    }

    /// <summary>
    /// Lengths count UTF-16 units, and the ellipsis takes one. With a limit of 5, four units of
    /// "abc😀def" would end in the first half of the emoji, so that half goes too and "abc…" has
    /// only 4. "abc" fits and stays unchanged.
    /// </summary>
    [Theory]
    [InlineData("abc", 5, "abc")]
    [InlineData("abcdef", 5, "abcd…")]
    [InlineData("abc😀def", 5, "abc…")]
    public void Shorten_keeps_the_limit_and_never_splits_a_surrogate_pair(string text, int max, string expected) =>
        Assert.Equal(expected, ProfileTextLimits.Shorten(text, max));
}
