/*
 * Drives a running tiny sandbox over HTTP the way a client would: ServiceTests checks the normal
 * answers of its services, FaultTests the failures that can be injected into them. Each class gets
 * one TinySandbox from xUnit, which supplies the host, its addresses, an HttpClient and the
 * generated world. Lag, mints and faults change that shared host, and the tests run in shuffled
 * order, so a test sets up the state it relies on and a fault is injected for a single request.
 */
using System.Formats.Tar;
using System.Net;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace HenLens.Sandbox.Tests;

public sealed class ServiceTests(TinySandbox sandbox) : IClassFixture<TinySandbox>
{
    SandboxUrls U => sandbox.Host.Urls;

    /// <summary>
    /// Asks the indexer for one text field of a token and strips the scheme, leaving a path that
    /// can be appended to the gateway's address or passed to the node API. A missing token or a
    /// null field fails the test.
    /// </summary>
    async Task<string> Uri(long objkt, string field)
    {
        var a = await sandbox.Query($"{{ hic_et_nunc_token_by_pk(id: {objkt}) {{ {field} }} }}");
        return a["data"]!["hic_et_nunc_token_by_pk"]![field]!.GetValue<string>().Replace("ipfs://", "");
    }

    [Fact]
    public async Task Account_indexer_answers_204_without_metadata_and_json_with_it()
    {
        using var none = await sandbox.Http.GetAsync($"{U.AccountIndexer}/v1/accounts/{sandbox.World.UnknownAddress}/metadata");
        Assert.Equal(HttpStatusCode.NoContent, none.StatusCode);
        // A client that parses the body without looking at the status would fail on this empty
        // one.
        Assert.Empty(await none.Content.ReadAsByteArrayAsync());

        var some = JsonNode.Parse(await sandbox.Http.GetStringAsync($"{U.AccountIndexer}/v1/accounts/{sandbox.World.Account("profile_---A").Address}/metadata"))!;
        Assert.Equal("tzkt_---A", some["alias"]!.GetValue<string>());
        // The key itself must be missing: ContainsKey would also be true for a key with a null
        // value.
        Assert.False(some.AsObject().ContainsKey("slack"));
    }

    /// <summary>
    /// Two addresses must give different pictures; the one without metadata gets a picture as well.
    /// </summary>
    [Fact]
    public async Task Avatar_is_a_png_identicon_that_depends_on_the_address()
    {
        var a = await sandbox.Http.GetByteArrayAsync($"{U.Avatar}/v1/avatars/{sandbox.World.Collector}");
        var b = await sandbox.Http.GetByteArrayAsync($"{U.Avatar}/v1/avatars/{sandbox.World.UnknownAddress}");
        using var bmp = SKBitmap.Decode(a);
        Assert.Equal(256, bmp.Width);
        Assert.NotEqual(a, b);
    }

    /// <summary>
    /// The type expected is that of the file served, not of the work: the "png" work has a PNG
    /// artifact, a JPEG display image and JSON metadata, each under its own address.
    /// </summary>
    [Theory]
    [InlineData("png", "artifact_uri", "image/png")]
    [InlineData("jpeg", "artifact_uri", "image/jpeg")]
    [InlineData("gifPartialFrames", "artifact_uri", "image/gif")]
    [InlineData("svg", "artifact_uri", "image/svg+xml")]
    [InlineData("glb", "artifact_uri", "model/gltf-binary")]
    [InlineData("htmlNested", "artifact_uri", "text/html")]
    [InlineData("webpThumbnail", "thumbnail_uri", "image/webp")]
    [InlineData("png", "display_uri", "image/jpeg")]
    [InlineData("png", "metadata", "application/json")]
    public async Task Gateway_serves_files_with_their_content_type(string objkt, string field, string mime)
    {
        using var reply = await sandbox.Http.GetAsync(U.IpfsGateway + await Uri(sandbox.World.Objkts[objkt], field));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(mime, reply.Content.Headers.ContentType!.MediaType);
        Assert.NotEmpty(await reply.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Gateway_serves_files_inside_folders_and_404s_a_missing_display()
    {
        // An HTML work's address names a folder, so the files in it are reached by appending their
        // relative path.
        var folder = await Uri(sandbox.World.Objkts["htmlNested"], "artifact_uri");
        using var js = await sandbox.Http.GetAsync($"{U.IpfsGateway}{folder}/lib/js/main.js");
        Assert.Equal("application/javascript", js.Content.Headers.ContentType!.MediaType);
        Assert.Contains("viewer", await js.Content.ReadAsStringAsync());
        // The token does have a display address, but the gateway has no file for it.
        using var missing = await sandbox.Http.GetAsync(U.IpfsGateway + await Uri(sandbox.World.Objkts["display404"], "display_uri"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    /// <summary>
    /// The node API has to answer both methods alike, with the arguments in the query string and no
    /// body.
    /// </summary>
    [Theory]
    [InlineData("GET")]
    [InlineData("POST")]
    public async Task Node_api_tar_of_a_file_is_one_entry_named_by_the_cid(string method)
    {
        var cid = await Uri(sandbox.World.Objkts["png"], "artifact_uri");
        using var reply = await sandbox.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), $"{U.IpfsNodeApi}get?arg={cid}&archive=true"));
        Assert.Equal("application/x-tar", reply.Content.Headers.ContentType!.MediaType);
        var bytes = await reply.Content.ReadAsByteArrayAsync();
        var entries = ReadTar(bytes);
        var single = Assert.Single(entries);
        Assert.Equal((cid, TarEntryType.RegularFile), (single.Name, single.Type));
        // The unpacked entry must equal what the gateway serves for the same CID, byte for byte.
        Assert.Equal(await sandbox.Http.GetByteArrayAsync(U.IpfsGateway + cid), single.Data);
        AssertStreamedAsByANode(reply, single.Data.Length);
    }

    // A node streams the archive: chunked, no Content-Length, the content's size (smaller than the archive) on the side.
    static void AssertStreamedAsByANode(HttpResponseMessage reply, long contentBytes)
    {
        // NonValidated shows the headers as received. The ContentLength property would work out a
        // length from the buffered body and hide that none was sent.
        Assert.False(reply.Content.Headers.NonValidated.Contains("Content-Length"));
        Assert.True(reply.Headers.TransferEncodingChunked);
        Assert.Equal("1", Assert.Single(reply.Headers.GetValues("X-Stream-Output")));
        // Counts the file contents without the tar headers and padding: a file of 1000 bytes is
        // announced as 1000, though its archive takes at least 512 + 1024 + 1024 = 2560. A client
        // can use it for progress but not as the length of the stream.
        Assert.Equal(contentBytes.ToString(System.Globalization.CultureInfo.InvariantCulture), Assert.Single(reply.Headers.GetValues("X-Content-Length")));
    }

    [Fact]
    public async Task Node_api_tar_of_a_folder_has_the_cid_folder_and_every_file_below_it()
    {
        var cid = await Uri(sandbox.World.Objkts["htmlNested"], "artifact_uri");
        // The arguments come in the other order than in the file test, so the API can't depend on
        // their position.
        using var reply = await sandbox.Http.GetAsync($"{U.IpfsNodeApi}get?archive=true&arg={cid}");
        var bytes = await reply.Content.ReadAsByteArrayAsync();
        var entries = ReadTar(bytes);
        // Directory entries carry no data, so the announced size is the sum over the regular
        // files.
        long files = entries.Where(e => e.Type == TarEntryType.RegularFile).Sum(e => (long)e.Data.Length);
        AssertStreamedAsByANode(reply, files);
        // At least one byte of content, and less than the whole archive, because headers and
        // padding come on top.
        Assert.InRange(files, 1, bytes.Length - 1);
        // The folder itself must come first, so that an unpacker can create it before the files in
        // it.
        Assert.Equal((cid, TarEntryType.Directory), (entries[0].Name, entries[0].Type));
        Assert.Contains(entries, e => e.Name == $"{cid}/index.html" && e.Type == TarEntryType.RegularFile);
        Assert.Contains(entries, e => e.Name == $"{cid}/lib/js/main.js");
        // Folders further down need entries of their own too, not just files with long paths.
        Assert.Contains(entries, e => e.Name == $"{cid}/lib/assets/img" && e.Type == TarEntryType.Directory);
        Assert.All(entries, e => Assert.StartsWith(cid, e.Name));
    }

    /// <summary>
    /// Unpacks the whole archive in its stored order, which the folder test relies on. Directory
    /// names lose their trailing slash so that they compare like file names; an entry without a
    /// data stream gets an empty array.
    /// </summary>
    static List<(string Name, TarEntryType Type, byte[] Data)> ReadTar(byte[] tar)
    {
        var list = new List<(string, TarEntryType, byte[])>();
        using var reader = new TarReader(new MemoryStream(tar));
        while (reader.GetNextEntry() is { } e)
        {
            using var ms = new MemoryStream();
            e.DataStream?.CopyTo(ms);
            list.Add((e.Name.TrimEnd('/'), e.EntryType, ms.ToArray()));
        }
        return list;
    }

    /// <summary>
    /// Sets the lag once through the host and once through the admin address; both must reach the
    /// same status reply. Two different values show that the second call took effect.
    /// </summary>
    [Fact]
    public async Task Status_reports_the_lag_it_is_told()
    {
        sandbox.Host.SetLag(12);
        var status = JsonNode.Parse(await sandbox.Http.GetStringAsync(U.Status))!;
        Assert.Equal(12, status["lag"]!.GetValue<int>());
        using var reply = await sandbox.Http.PostAsync(U.Admin + "lag", new StringContent("{\"lag\": 3}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(3, JsonNode.Parse(await sandbox.Http.GetStringAsync(U.Status))!["lag"]!.GetValue<int>());
    }

    /// <summary>
    /// Mints 3 editions and offers 2 of them in the same call. The swap then has 2 left, and the
    /// holders are one with the remaining 3 - 2 = 1 and one with the 2 on offer, sorted by
    /// quantity.
    /// </summary>
    [Fact]
    public async Task Admin_mint_and_swap_show_up_in_the_indexer()
    {
        using var reply = await sandbox.Http.PostAsync(U.Admin + "mint",
            new StringContent($"{{\"creator\": \"{sandbox.World.SmallArtist}\", \"title\": \"Fresh\", \"editions\": 3, \"price\": 4000000, \"amount\": 2}}", System.Text.Encoding.UTF8, "application/json"));
        var minted = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
        var id = minted["id"]!.GetValue<long>();
        var a = await sandbox.Query($"{{ hic_et_nunc_token_by_pk(id: {id}) {{ title supply swaps {{ price amount_left }} token_holders(where: {{quantity: {{_gt: 0}}}}, order_by: {{quantity: asc}}) {{ quantity }} }} }}");
        // Compared as text, so the fields must come back in the order of the query, and numbers as
        // numbers.
        Assert.Equal("{\"title\":\"Fresh\",\"supply\":3,\"swaps\":[{\"price\":4000000,\"amount_left\":2}],\"token_holders\":[{\"quantity\":1},{\"quantity\":2}]}",
            a["data"]!["hic_et_nunc_token_by_pk"]!.ToJsonString(TinySandbox.Relaxed));

        // A swap action that can't be carried out must be answered as a bad request.
        using var bad = await sandbox.Http.PostAsync(U.Admin + "swap", new StringContent("{\"action\": \"cancel\", \"swapId\": 42}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }
}

/// <summary>
/// Faults are set per service and count down with its requests. With a count of 1 the first request
/// uses the fault up, the next one shows that the service has recovered, and nothing is left over
/// for another test on the same host.
/// </summary>
public sealed class FaultTests(TinySandbox sandbox) : IClassFixture<TinySandbox>
{
    [Fact]
    public async Task Error_reply_then_normal_again()
    {
        sandbox.Host.InjectFault("gateway", Fault.Error(503, count: 1));
        var url = sandbox.Host.Urls.Avatar + "/v1/avatars/x";
        // No such file exists, so the normal answer is 404, which can't be mistaken for the
        // injected 503.
        var gw = sandbox.Host.Urls.IpfsGateway + "QmNothing";
        using var first = await sandbox.Http.GetAsync(gw);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, first.StatusCode);
        using var second = await sandbox.Http.GetAsync(gw);
        Assert.Equal(HttpStatusCode.NotFound, second.StatusCode);
        Assert.True((await sandbox.Http.GetAsync(url)).IsSuccessStatusCode);
    }

    [Fact]
    public async Task Empty_body_and_dropped_connection()
    {
        var q = new StringContent("{\"query\":\"{ hic_et_nunc_tag { tag } }\"}", System.Text.Encoding.UTF8, "application/json");
        // The status stays 200, so only the missing body tells a client that something went wrong.
        sandbox.Host.InjectFault("mirror1", Fault.EmptyBody(count: 1));
        using var empty = await sandbox.Http.PostAsync(sandbox.Host.Urls.IndexerMirror1, q);
        Assert.Equal(HttpStatusCode.OK, empty.StatusCode);
        Assert.Empty(await empty.Content.ReadAsByteArrayAsync());

        sandbox.Host.InjectFault("avatars", Fault.Drop(count: 1));
        // The connection ends without a usable reply, which HttpClient reports as an exception and
        // not as a status; ThrowsAny also accepts derived types.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => sandbox.Http.GetByteArrayAsync(sandbox.Host.Urls.Avatar + "/v1/avatars/x"));
        Assert.NotEmpty(await sandbox.Http.GetByteArrayAsync(sandbox.Host.Urls.Avatar + "/v1/avatars/x"));
    }

    /// <summary>
    /// A GraphQL server reports a failed query inside a 200 reply, so a client has to look at the
    /// body. The fault is set through the admin address here, where the other tests call the host
    /// directly.
    /// </summary>
    [Fact]
    public async Task A_graphql_error_fault_answers_200_with_errors_and_no_data_set_through_the_admin_api()
    {
        using var set = await sandbox.Http.PostAsync(sandbox.Host.Urls.Admin + "faults",
            new StringContent("{\"service\": \"mirror2\", \"kind\": \"graphql-error\", \"message\": \"no such table\", \"code\": \"postgres-error\", \"count\": 1}", System.Text.Encoding.UTF8, "application/json"));
        Assert.True(set.IsSuccessStatusCode);
        var q = new StringContent("{\"query\":\"{ hic_et_nunc_tag { tag } }\"}", System.Text.Encoding.UTF8, "application/json");
        using var failed = await sandbox.Http.PostAsync(sandbox.Host.Urls.IndexerMirror2, q);
        Assert.Equal(HttpStatusCode.OK, failed.StatusCode);
        var body = System.Text.Json.Nodes.JsonNode.Parse(await failed.Content.ReadAsStringAsync())!.AsObject();
        // The key must be missing altogether; "data": null would fail here.
        Assert.False(body.ContainsKey("data"));
        var error = body["errors"]![0]!;
        Assert.Equal("no such table", error["message"]!.GetValue<string>());
        Assert.Equal("postgres-error", error["extensions"]!["code"]!.GetValue<string>());
        // The request named no path, so the service has to add one itself.
        Assert.NotNull(error["extensions"]!["path"]);

        var again = await sandbox.Query("{ hic_et_nunc_tag { tag } }", sandbox.Host.Urls.IndexerMirror2);
        Assert.NotNull(again["data"]);
    }

    [Fact]
    public async Task Trickle_delivers_the_whole_body_slowly()
    {
        sandbox.Host.InjectFault("avatars", Fault.Trickle(bytesPerSecond: 64 * 1024, count: 1));
        var started = DateTime.UtcNow;
        var bytes = await sandbox.Http.GetByteArrayAsync(sandbox.Host.Urls.Avatar + "/v1/avatars/y");
        // The second request is no longer slowed and gives the reference: slow delivery must not
        // change or cut the body.
        Assert.Equal(await sandbox.Http.GetByteArrayAsync(sandbox.Host.Urls.Avatar + "/v1/avatars/y"), bytes);
        // At 64 KiB a second 256 bytes take about 3.9 ms; asking for 3 ms leaves room for timing.
        // A body of 2048 bytes must take over 8 * 3 = 24 ms, where the set rate gives about 31.
        Assert.True(DateTime.UtcNow - started > TimeSpan.FromMilliseconds(bytes.Length / 256 * 3));
    }
}
