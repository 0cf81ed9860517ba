/*
 * Posts GraphQL queries to the sandbox's indexer and compares the replies with fixed answers, then
 * checks row order and the quoting of SQL names. Answers holds the queries, the deep ones built by
 * Nested, and The_engine_answers_as_the_real_one picks one of three checks from the form of the
 * expected text. The tests share one TinySandbox as a class fixture, whose world supplies the
 * address put in for $big. The identifier test needs no request: it calls the compile context
 * directly.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace HenLens.Sandbox.Tests;

/// <summary>Where the indexer's engine behaves in its own way, the sandbox does too: a table of queries and their answers.</summary>
public sealed class HasuraBehaviourTests(TinySandbox sandbox) : IClassFixture<TinySandbox>
{
    /// <summary>
    /// Builds a query that goes back and forth between a token and its creator. The filter on 152
    /// keeps each list of tokens to one row, so the answer grows by one object per level instead of
    /// branching.
    /// </summary>
    static string Nested(int levels)
    {
        // token → creator → tokens → creator → ... : legal at any depth
        var sb = new StringBuilder("{ hic_et_nunc_token(where: {id: {_eq: 152}}) { id ");
        // Even steps go to the creator and odd steps back to the tokens, and each leaves exactly
        // one brace open.
        for (var i = 0; i < levels; i++) sb.Append(i % 2 == 0 ? "creator { address " : "tokens(where: {id: {_eq: 152}}) { id ");
        // Closes one brace per level and one for the outer token selection, then the root.
        // Nested(2) thus ends in three braces, a space and a last brace.
        sb.Append('}', levels + 1).Append(" }");
        return sb.ToString();
    }

    /// <summary>
    /// Must use the same even and odd steps as Nested, or the expected answer no longer fits the
    /// query.
    /// </summary>
    static string NestedAnswer(int levels)
    {
        var sb = new StringBuilder("{\"hic_et_nunc_token\":[{\"id\":152");
        for (var i = 0; i < levels; i++) sb.Append(i % 2 == 0 ? ",\"creator\":{\"address\":\"$big\"" : ",\"tokens\":[{\"id\":152");
        // Closes from the innermost level outwards, because a creator ends as an object and tokens
        // as an object inside a list. With two levels, the tokens at i = 1 close first and the
        // creator at i = 0 after them.
        for (var i = levels - 1; i >= 0; i--) sb.Append(i % 2 == 0 ? "}" : "}]");
        return sb.Append("}]}").ToString();
    }

    /// <summary>
    /// The third value has three forms: the exact JSON of data, "error: " followed by the exact
    /// message, or "answered", which accepts data or errors as long as the reply is HTTP 200 and a
    /// JSON object.
    /// </summary>
    public static TheoryData<string, string, string> Answers => new()
    {
        // name, query, the answer's data (or its first error's message)
        { "repeated fields are merged", "{ hic_et_nunc_token(where: {id: {_eq: 152}}) { id id title } }", "{\"hic_et_nunc_token\":[{\"id\":152,\"title\":\"Sunrise Study\"}]}" },
        { "repeated relations merge their selections", "{ hic_et_nunc_token(where: {id: {_eq: 152}}) { creator { name } creator { address } } }",
            "{\"hic_et_nunc_token\":[{\"creator\":{\"name\":\"Meridian\",\"address\":\"$big\"}}]}" },
        { "a fragment repeats a field of the selection", "{ hic_et_nunc_token(where: {id: {_eq: 153}}) { id ...F } } fragment F on hic_et_nunc_token { id supply }",
            "{\"hic_et_nunc_token\":[{\"id\":153,\"supply\":1}]}" },
        { "repeated root fields with the same arguments", "{ a: hic_et_nunc_token(where: {id: {_eq: 152}}) { id } a: hic_et_nunc_token(where: {id: {_eq: 152}}) { supply } }",
            "{\"a\":[{\"id\":152,\"supply\":10}]}" },
        { "repeated fields with other arguments", "{ hic_et_nunc_token(where: {id: {_eq: 152}}) { id } hic_et_nunc_token(where: {id: {_eq: 153}}) { id } }",
            "error: inconsistent arguments between multiple selections of field \"hic_et_nunc_token\"" },
        { "two fields under one name", "{ hic_et_nunc_token(where: {id: {_eq: 152}}) { x: id x: title } }",
            "error: selection of both \"id\" and \"title\" specify the same response name, \"x\"" },
        { "distinct_on with its columns first in order_by, in any order",
            "{ hic_et_nunc_trade(distinct_on: [swap_id, token_id], order_by: [{token_id: asc}, {swap_id: asc}, {id: desc}]) { id } }", "{\"hic_et_nunc_trade\":[{\"id\":2},{\"id\":3},{\"id\":4}]}" },
        { "distinct_on without order_by", "{ hic_et_nunc_trade_aggregate(distinct_on: swap_id) { aggregate { count } } }", "{\"hic_et_nunc_trade_aggregate\":{\"aggregate\":{\"count\":3}}}" },
        { "distinct_on after another order_by column", "{ hic_et_nunc_trade(distinct_on: swap_id, order_by: [{id: desc}, {swap_id: asc}]) { id } }",
            "error: \"distinct_on\" columns must match initial \"order_by\" columns" },
        { "distinct_on with fewer order_by columns", "{ hic_et_nunc_trade(distinct_on: [swap_id, token_id], order_by: {swap_id: asc}) { id } }",
            "error: \"distinct_on\" columns must match initial \"order_by\" columns" },
        { "\"now\" as a timestamp", "{ hic_et_nunc_english_auction(where: {end_time: {_gt: \"now\"}}) { id } }", "{\"hic_et_nunc_english_auction\":[{\"id\":0}]}" },
        { "\"now\" in a list of timestamps", "{ hic_et_nunc_token(where: {timestamp: {_lt: \"now\"}, id: {_eq: 160}}) { id } }", "{\"hic_et_nunc_token\":[{\"id\":160}]}" },
        { "a deep legal query", Nested(12), NestedAnswer(12) },
        { "deeper selections", Nested(40), "answered" },
        { "selections deeper than the parser's default", Nested(70), "answered" },
        { "selections two hundred deep", Nested(200), "answered" },
        { "a where three hundred _not deep", "{ hic_et_nunc_token(where: " + string.Concat(Enumerable.Repeat("{_not: ", 300)) + "{id: {_eq: 152}}" + new string('}', 300) + ") { id } }", "answered" },
        { "a where of nested _and lists", "{ hic_et_nunc_token(where: " + string.Concat(Enumerable.Repeat("{_and: [", 120)) + "{id: {_eq: 152}}" + string.Concat(Enumerable.Repeat("]}", 120)) + ") { id } }", "{\"hic_et_nunc_token\":[{\"id\":152}]}" },
        { "a where through thirty pairs of relations", "{ hic_et_nunc_token(where: " + string.Concat(Enumerable.Repeat("{creator: {tokens: ", 30)) + "{id: {_eq: 152}}" + new string('}', 60) + ") { id } }", "answered" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task The_engine_answers_as_the_real_one(string name, string query, string expected)
    {
        // Keeps the raw reply, so that the status is checked before parsing and the body can be
        // shown when a case fails.
        using var reply = await sandbox.Http.PostAsync(sandbox.Host.Urls.Indexer, new StringContent(new JsonObject { ["query"] = query }.ToJsonString(), Encoding.UTF8, "application/json"));
        var body = await reply.Content.ReadAsStringAsync();
        // Refused queries must come with status 200 too, with the error in the body.
        Assert.True(200 == (int)reply.StatusCode, $"{name}: HTTP {(int)reply.StatusCode} '{body}'");
        var answer = JsonNode.Parse(body)!.AsObject();
        // The table is static and cannot reach the fixture, so the artist's address is filled in
        // only here.
        expected = expected.Replace("$big", sandbox.World.BigArtist);
        if (expected.StartsWith("error: ", StringComparison.Ordinal))
        {
            Assert.False(answer.ContainsKey("data"), $"{name}: {body}");
            // Skips the seven characters of "error: ".
            Assert.Equal(expected[7..], answer["errors"]![0]!["message"]!.GetValue<string>());
            Assert.Equal("validation-failed", answer["errors"]![0]!["extensions"]!["code"]!.GetValue<string>());
        }
        else if (expected == "answered")
        {
            // For very deep queries only a well-formed reply is required, be it a result or a
            // refusal.
            Assert.True(answer.ContainsKey("data") || answer.ContainsKey("errors"), $"{name}: {body}");
        }
        else
        {
            Assert.True(answer.ContainsKey("data"), $"{name}: {body}");
            // Compares text, so the order of the keys counts: a repeated field must appear once,
            // at the place where it was first selected.
            Assert.Equal(expected, answer["data"]!.ToJsonString(TinySandbox.Relaxed));
        }
    }

    [Fact]
    public async Task Rows_without_order_by_do_not_come_in_the_order_they_were_written()
    {
        var answer = await sandbox.Query("{ hic_et_nunc_token { id } hic_et_nunc_token_holder(where: {token_id: {_eq: 158}}) { id } }");
        var tokens = answer["data"]!["hic_et_nunc_token"]!.AsArray().Select(t => t!["id"]!.GetValue<long>()).ToList();
        var holders = answer["data"]!["hic_et_nunc_token_holder"]!.AsArray().Select(t => t!["id"]!.GetValue<long>()).ToList();
        // The ids 152 to 180 must each come exactly once; sorting first leaves the order out of
        // this check.
        Assert.Equal(Enumerable.Range(152, 29).Select(i => (long)i), tokens.Order());
        // Rows that came back sorted would hide a client that forgot its order_by.
        Assert.NotEqual(tokens.Order(), tokens);
        // Holds only while objkt 158 has at least two holder rows, since a shorter list equals its
        // sorted self.
        Assert.NotEqual(holders.Order(), holders);
        // the same query, the same order
        var again = await sandbox.Query("{ hic_et_nunc_token { id } }");
        // The order must be repeatable, even though this request lacks the second root field of
        // the first.
        Assert.Equal(tokens, again["data"]!["hic_et_nunc_token"]!.AsArray().Select(t => t!["id"]!.GetValue<long>()));
    }

    [Fact]
    public void Identifiers_reach_the_sql_only_from_the_schema()
    {
        var tables = Indexer.HicdexTables.Create();
        // An empty document and a lookup that finds no variable are enough here, as only names are
        // compiled.
        var cx = new Indexer.CompileContext(tables, new GraphQLParser.AST.GraphQLDocument(new List<GraphQLParser.AST.ASTNode>()), (string _, out object? v) => { v = null; return false; }, DateTimeOffset.UtcNow);
        var token = tables["hic_et_nunc_token"];
        Assert.Equal("\"hic_et_nunc_token\"", cx.Quote(token));
        Assert.Equal("a0.\"title\"", cx.Column("a0", token, "title"));
        // This table is not in the schema and its name contains a quote. Quote must refuse it
        // rather than escape it.
        var lookalike = new Indexer.Table("hic_et_nunc_token\" x", "id", [new("id", Indexer.ColType.BigInt)], []);
        Assert.Throws<InvalidOperationException>(() => cx.Quote(lookalike));
        // A column object made outside the schema is refused even for a known table, and so is an
        // unknown name in the next check.
        Assert.Throws<InvalidOperationException>(() => cx.Column("a0", token, new Indexer.Column("title\"; --", Indexer.ColType.Text)));
        Assert.Throws<InvalidOperationException>(() => cx.Column("a0", token, "colour"));
    }
}
