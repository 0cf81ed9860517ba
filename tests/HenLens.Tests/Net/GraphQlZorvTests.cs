/*
 * Checks how a GraphQL POST request is built: filling the placeholders of a template, encoding the
 * result as a JSON body and choosing the URL. Many of the tests go through SentQuery, which builds
 * a request and parses its body back, so they compare the text a server would decode; no request
 * is sent. The chosen endpoint is static state next to AppSettings.Current, so the constructor and
 * Dispose both set the settings first and reset the endpoint after them.
 */
using System.Text;
using System.Text.Json;
using HenLens.Config;
using HenLens.Model;
using HenLens.Net;

namespace HenLens.Tests.Net;

public sealed class GraphQlZorvTests : IDisposable
{
    readonly AppSettings _previous = AppSettings.Current;

    public GraphQlZorvTests()
    {
        AppSettings.Current = new AppSettings();
        AppSettings.Current.UseHosts(new ServiceHosts { Indexer = "https://primary.test", IndexerMirror1 = "https://one.test", IndexerMirror2 = "https://two.test" });
        GraphQlZorv.ResetEndpoint();
    }

    public void Dispose()
    {
        AppSettings.Current = _previous;
        GraphQlZorv.ResetEndpoint();
    }

    /// <summary>
    /// Gives the query as a server would decode it. The body must be a JSON object with query as
    /// its single property, and GetString undoes the JSON escaping. What is left is GraphQL text,
    /// in which string values still carry their own quotes and escapes.
    /// </summary>
    static string SentQuery(string template, GraphQueryParameters p, string url = "")
    {
        using var request = GraphQlZorv.GetGraphQlWebRequest(new GraphQueryString(template), p, url);
        var body = Encoding.ASCII.GetString(request.requestBody!);
        using var doc = JsonDocument.Parse(body);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.Single(doc.RootElement.EnumerateObject());
        return doc.RootElement.GetProperty("query").GetString()!;
    }

    static GraphQueryParameters P(Action<GraphQueryParameters> fill)
    {
        var p = new GraphQueryParameters();
        fill(p);
        return p;
    }

    [Fact]
    public void Values_of_each_kind_are_written_as_the_placeholder_kind_says()
    {
        // A single value is written in quotes even when it was added as a number, while a long
        // array gives bare numbers: 152 becomes "152", but the id list becomes [152,1187,90210].
        // Empty arrays of both element types give [], and a placeholder that occurs twice is
        // filled twice.
        var p = P(p =>
        {
            p.Add("objktId", 152);
            p.Add("userAddress", "tz1abc");
            p.Add("artistList", new[] { "tz1a", "tz1b" });
            p.Add("objktIdList", new long[] { 152, 1187, 90210 });
            p.Add("none", Array.Empty<string>());
            p.Add("noIds", Array.Empty<long>());
        });
        var q = SentQuery("id: $$objktId$$ a: $$userAddress$$ l: $$artistList$$ i: $$objktIdList$$ e: $$none$$ $$noIds$$ again $$objktId$$", p);
        Assert.Equal("id: \"152\" a: \"tz1abc\" l: [\"tz1a\",\"tz1b\"] i: [152,1187,90210] e: [] [] again \"152\"", q);
    }

    [Theory]
    [InlineData("query { x }")]
    [InlineData("$$unknown$$ stays $$")]
    [InlineData("a $$missing$$ b $$userAddress$$ c")]
    public void Templates_without_known_placeholders_keep_their_text(string template)
    {
        // Only userAddress is known here. In the third template it follows an unknown name, so
        // code that paired the closing $$ of the first with the opening $$ of the next would read
        // " b " as a name and miss it.
        var q = SentQuery(template, P(p => p.Add("userAddress", "tz1")));
        Assert.Equal(template.Replace("$$userAddress$$", "\"tz1\""), q);
    }

    [Fact]
    public void Line_breaks_travel_escaped_spaces_stay_and_non_ascii_becomes_a_question_mark()
    {
        using var request = GraphQlZorv.GetGraphQlWebRequest(new GraphQueryString("query {\r\n  a(t: $$t$$)\n}"), P(p => p.Add("t", "ꜩ é")), "");
        var body = Encoding.ASCII.GetString(request.requestBody!);
        // Two layers of escaping show in the raw body: the line breaks become \r\n and \n in the
        // JSON string, and the quotes around the value of t are escaped once more. The two
        // non-ASCII characters become one question mark each, with the space between them kept.
        Assert.Equal("{\"query\":\"query {\\r\\n  a(t: \\\"? ?\\\")\\n}\"}", body);
        Assert.Equal("application/json", request.GetRequestHeader("Content-Type"));
        Assert.Equal("POST", request.method);
    }

    [Fact]
    public void The_url_is_the_callers_or_the_endpoint_chosen_when_building()
    {
        var t = new GraphQueryString("{x}");
        using (var r = GraphQlZorv.GetGraphQlWebRequest(t, new GraphQueryParameters(), "")) Assert.Equal("https://primary.test/v1/graphql/", r.url);
        // The endpoint is read when a request is built, so changing it between two builds changes
        // the second URL. The address and the enum value are separate fields and are set together
        // here; ResetEndpoint brings both back to Hicdex.
        GraphQlZorv.API_ENDPOINT = GraphQlZorv.HDNET_ENDPOINT;
        GraphQlZorv.currentEndpoint = GraphQlApiEndpoint.Hdnet;
        using (var r = GraphQlZorv.GetGraphQlWebRequest(t, new GraphQueryParameters(), "")) Assert.Equal("https://two.test/v1/graphql", r.url);
        using (var r = GraphQlZorv.GetGraphQlWebRequest(t, new GraphQueryParameters(), "https://profiles.test/v1/graphql")) Assert.Equal("https://profiles.test/v1/graphql", r.url);
        Assert.Equal("https://one.test/v1/graphql/", GraphQlZorv.EndpointUrl(GraphQlApiEndpoint.Teztool));
        GraphQlZorv.ResetEndpoint();
        Assert.Equal(GraphQlApiEndpoint.Hicdex, GraphQlZorv.currentEndpoint);
        Assert.Equal(GraphQlZorv.HICDEX_ENDPOINT, GraphQlZorv.API_ENDPOINT);
    }

    [Theory]
    [InlineData("tz1\"}}) { name } evil: hic_et_nunc_token { id } #")]
    [InlineData("back\\slash\\\" and \\\\\"")]
    [InlineData("line\nbreak\r\nand\ttab\u0001")]
    [InlineData("$$objktIdList$$")]
    [InlineData("{ } [ ] $ $$ $$$ ")]
    public void A_hostile_value_arrives_as_one_intact_string(string hostile)
    {
        // The value is checked next to a second placeholder, so a quote that broke out of the
        // string would disturb the text after it. The case whose value is itself $$objktIdList$$
        // would turn into [1,2] if filled-in text were scanned again.
        var q = SentQuery("a(v: $$v$$, ids: $$objktIdList$$)", P(p =>
        {
            p.Add("v", hostile);
            p.Add("objktIdList", new long[] { 1, 2 });
        }));
        Assert.StartsWith("a(v: \"", q);
        Assert.EndsWith("\", ids: [1,2])", q);
        // Cuts off the known start and end, leaving the value's literal with its surrounding
        // quotes.
        var literal = q["a(v: ".Length..^", ids: [1,2])".Length];
        // The GraphQL escapes used are JSON's, so a JSON reader recovers the value exactly.
        Assert.Equal(hostile, JsonSerializer.Deserialize<string>(literal));
    }

    [Fact]
    public void Query_string_strips_line_breaks_and_spaces_and_a_key_is_added_once()
    {
        // Unlike the request body, which keeps spaces and line breaks, getQueryString removes
        // them. Adding a key again throws and does not overwrite the first value.
        Assert.Equal("query{a(b:1)}", new GraphQueryString("query {\r\n a(b: 1)\n}").getQueryString());
        var p = new GraphQueryParameters();
        p.Add("k", "v");
        Assert.Throws<ArgumentException>(() => p.Add("k", "w"));
    }
}
