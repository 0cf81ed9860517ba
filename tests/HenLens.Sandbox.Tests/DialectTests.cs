using System.Text.Json.Nodes;

namespace HenLens.Sandbox.Tests;

/// <summary>The indexer's GraphQL dialect, checked against known rows of the tiny world (objkts 152..180).</summary>
public sealed class DialectTests(TinySandbox sandbox) : IClassFixture<TinySandbox>
{
    static string Ids(string table, string args) => $"{{ {table}({args}) {{ id }} }}";

    public static TheoryData<string, string, string> Cases => new()
    {
        // name, query, expected data (ids of the answer, in order)
        { "bigint _eq as a string", Ids("hic_et_nunc_token", "where: {id: {_eq: \"152\"}}"), "[152]" },
        { "bigint _eq as a number", Ids("hic_et_nunc_token", "where: {id: {_eq: 153}}"), "[153]" },
        { "_neq", Ids("hic_et_nunc_token", "where: {id: {_neq: 152}, creator_id: {_eq: \"$small\"}}, order_by: {id: asc}"), "[155,156,159]" },
        { "_gt", Ids("hic_et_nunc_token", "where: {id: {_gt: 178}}, order_by: {id: asc}"), "[179,180]" },
        { "_gte", Ids("hic_et_nunc_token", "where: {id: {_gte: 178}}, order_by: {id: asc}"), "[178,179,180]" },
        { "_lt", Ids("hic_et_nunc_token", "where: {id: {_lt: \"154\"}}, order_by: {id: asc}"), "[152,153]" },
        { "_lte", Ids("hic_et_nunc_token", "where: {id: {_lte: 153}}, order_by: {id: desc}"), "[153,152]" },
        { "_in mixes numbers and strings", Ids("hic_et_nunc_token", "where: {id: {_in: [152, \"154\", 999]}}, order_by: {id: asc}"), "[152,154]" },
        { "_nin", Ids("hic_et_nunc_token", "where: {id: {_nin: [152,155]}, creator_id: {_eq: \"$small\"}}, order_by: {id: asc}"), "[156,159]" },
        { "empty _in matches nothing", Ids("hic_et_nunc_token", "where: {id: {_in: []}}"), "[]" },
        { "_is_null true", Ids("hic_et_nunc_bid", "where: {seller_id: {_is_null: true}}, order_by: {id: asc}"), "[1,3]" },
        { "_is_null false", Ids("hic_et_nunc_bid", "where: {seller_id: {_is_null: false}}"), "[2]" },
        { "_like is case-sensitive", Ids("hic_et_nunc_token", "where: {title: {_like: \"sun%\"}}"), "[]" },
        { "_like", Ids("hic_et_nunc_token", "where: {title: {_like: \"Sun%\"}}"), "[152]" },
        { "_ilike", Ids("hic_et_nunc_token", "where: {title: {_ilike: \"%NIGHT%\"}}"), "[153]" },
        { "text status of objkt tables", Ids("hic_et_nunc_ask", "where: {status: {_eq: \"concluded\"}}"), "[3]" },
        { "_and", Ids("hic_et_nunc_token", "where: {_and: [{id: {_gt: 152}}, {id: {_lt: 155}}]}, order_by: {id: asc}"), "[153,154]" },
        { "_or", Ids("hic_et_nunc_token", "where: {_or: [{id: {_eq: 152}}, {title: {_eq: \"Prism\"}}]}, order_by: {id: asc}"), "[152,157]" },
        { "_not", Ids("hic_et_nunc_token", "where: {_not: {id: {_lt: 179}}}, order_by: {id: asc}"), "[179,180]" },
        { "through an object relation", Ids("hic_et_nunc_token", "where: {creator: {name: {_eq: \"pebble\"}}}, order_by: {id: asc}"), "[155,156,159]" },
        { "through an array relation (some row matches)", Ids("hic_et_nunc_token", "where: {swaps: {price: {_eq: 0}}}"), "[154]" },
        { "swap status as a string", Ids("hic_et_nunc_swap", "where: {status: {_eq: \"2\"}}"), "[500004]" },
        { "order on several columns", Ids("hic_et_nunc_swap", "where: {status: {_eq: 0}}, order_by: [{token_id: asc}, {price: desc}]"), "[500001,1,500002,500003]" },
        { "order through an object relation", Ids("hic_et_nunc_swap", "where: {status: {_eq: 0}}, order_by: {token: {title: asc}, id: asc}"), "[500002,500003,1,500001]" },
        { "order by an array relation's count", Ids("hic_et_nunc_swap", "where: {trades: {}}, order_by: [{trades_aggregate: {count: desc}}, {id: asc}]"), "[1,500000,500002]" },
        { "nulls last by default ascending", Ids("hic_et_nunc_bid", "order_by: {seller_id: asc, id: asc}"), "[2,1,3]" },
        { "desc_nulls_last", Ids("hic_et_nunc_bid", "order_by: {seller_id: desc_nulls_last, id: desc}"), "[2,3,1]" },
        { "limit and offset", Ids("hic_et_nunc_token", "order_by: {id: asc}, limit: 2, offset: 3"), "[155,156]" },
        { "distinct_on", "{ hic_et_nunc_trade(distinct_on: swap_id, order_by: [{swap_id: asc}, {id: desc}]) { id } }", "[2,3,4]" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Where_order_and_paging(string name, string query, string expectedIds)
    {
        var answer = await sandbox.Query(query.Replace("$small", sandbox.World.SmallArtist));
        var rows = answer["data"]?.AsObject().First().Value?.AsArray() ?? throw new Xunit.Sdk.XunitException($"{name}: {answer.ToJsonString(TinySandbox.Relaxed)}");
        Assert.Equal(expectedIds, new JsonArray(rows.Select(r => (JsonNode?)JsonValue.Create(r!["id"]!.GetValue<long>())).ToArray()).ToJsonString(TinySandbox.Relaxed));
    }

    [Fact]
    public async Task Nested_selections_with_arguments_by_pk_aggregates_and_value_shapes()
    {
        var answer = await sandbox.Query("""
            { t: hic_et_nunc_token_by_pk(id: "152") {
                id title royalties creator { name metadata }
                open: swaps(where: {status: {_eq: 0}}, order_by: {price: asc}) { price amount_left timestamp }
                token_tags(order_by: {tag: {tag: asc}}) { tag { tag } }
                trades_aggregate { aggregate { count max { timestamp } } }
              }
              none: hic_et_nunc_token_by_pk(id: 1) { id }
              holders: hic_et_nunc_token_holder_aggregate(where: {token_id: {_eq: 152}, quantity: {_gt: 0}}) { aggregate { count sum { quantity } } }
              __typename }
            """);
        var t = answer["data"]!["t"]!;
        Assert.Equal(152, t["id"]!.GetValue<long>());
        Assert.Equal(100, t["royalties"]!.GetValue<long>());
        Assert.Equal("Meridian", t["creator"]!["name"]!.GetValue<string>());
        Assert.Equal("Object", JsonValueKind(t["creator"]!["metadata"]!));
        Assert.StartsWith("ipfs://Qm", t["creator"]!["metadata"]!["identicon"]!.GetValue<string>());
        Assert.Equal("[{\"price\":2000000,\"amount_left\":3,\"timestamp\":\"2021-01-15T00:00:00+00:00\"},{\"price\":5000000,\"amount_left\":1,\"timestamp\":\"2021-09-12T00:00:00+00:00\"}]",
            t["open"]!.ToJsonString(TinySandbox.Relaxed));
        Assert.Equal("[{\"tag\":{\"tag\":\"abstract\"}},{\"tag\":{\"tag\":\"generative\"}},{\"tag\":{\"tag\":\"sun\"}}]", t["token_tags"]!.ToJsonString(TinySandbox.Relaxed));
        Assert.Equal("{\"count\":2,\"max\":{\"timestamp\":\"2021-07-24T00:00:00+00:00\"}}", t["trades_aggregate"]!["aggregate"]!.ToJsonString(TinySandbox.Relaxed));
        Assert.Null(answer["data"]!["none"]);
        Assert.True(answer["data"]!.AsObject().ContainsKey("none"));
        Assert.Equal("{\"count\":5,\"sum\":{\"quantity\":10}}", answer["data"]!["holders"]!["aggregate"]!.ToJsonString(TinySandbox.Relaxed));
        Assert.Equal("query_root", answer["data"]!["__typename"]!.GetValue<string>());
    }

    static string JsonValueKind(JsonNode n) => n.GetValueKind().ToString();

    public static TheoryData<string, string, string, string> Errors => new()
    {
        { "{ hic_et_nunc_token { id foo } }", "validation-failed", "$.selectionSet.hic_et_nunc_token.selectionSet.foo", "field \"foo\" not found in type: 'hic_et_nunc_token'" },
        { "{ hic_et_nunc_tokens { id } }", "validation-failed", "$.selectionSet.hic_et_nunc_tokens", "field \"hic_et_nunc_tokens\" not found in type: 'query_root'" },
        { "{ hic_et_nunc_token(limit: \"x\") { id } }", "validation-failed", "$.selectionSet.hic_et_nunc_token.args.limit", "expected a 32-bit integer for type \"Int\", but found a string" },
        { "{ hic_et_nunc_token(where: {title: {_eq: 5}}) { id } }", "validation-failed", "$.selectionSet.hic_et_nunc_token.args.where.title._eq", "expected a string for type \"String\", but found a number" },
        { "{ hic_et_nunc_token(where: {colour: {_eq: 5}}) { id } }", "validation-failed", "$.selectionSet.hic_et_nunc_token.args.where.colour", "field \"colour\" not found in type: 'hic_et_nunc_token_bool_exp'" },
        { "{ hic_et_nunc_token(where: {id: {_eq: \"abc\"}}) { id } }", "data-exception", "$", "invalid input syntax for type bigint: \"abc\"" },
        { "{ hic_et_nunc_token(order_by: {id: up}) { id } }", "validation-failed", "$.selectionSet.hic_et_nunc_token.args.order_by.id", "unexpected value \"up\" for enum: 'order_by'" },
        { "{ hic_et_nunc_token( { id } }", "validation-failed", "$.query", "not a valid graphql query" },
        { "{ hic_et_nunc_dutch_auction { auction { end_time } } }", "validation-failed", "$.selectionSet.hic_et_nunc_dutch_auction.selectionSet.auction", "field \"auction\" not found in type: 'hic_et_nunc_dutch_auction'" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public async Task Errors_come_in_the_engines_shape(string query, string code, string path, string message)
    {
        var answer = await sandbox.Query(query);
        Assert.False(answer.AsObject().ContainsKey("data"));
        var e = answer["errors"]!.AsArray().Single()!;
        Assert.Equal(code, e["extensions"]!["code"]!.GetValue<string>());
        Assert.Equal(path, e["extensions"]!["path"]!.GetValue<string>());
        Assert.Equal(message, e["message"]!.GetValue<string>());
    }

    [Fact]
    public async Task Query_text_never_reaches_sql_as_text()
    {
        var answer = await sandbox.Query("{ hic_et_nunc_token(where: {title: {_eq: \"x'); DROP TABLE hic_et_nunc_token; --\"}}) { id } }");
        Assert.Equal("[]", answer["data"]!["hic_et_nunc_token"]!.ToJsonString(TinySandbox.Relaxed));
        var after = await sandbox.Query("{ hic_et_nunc_token_aggregate { aggregate { count } } }");
        Assert.Equal(29, after["data"]!["hic_et_nunc_token_aggregate"]!["aggregate"]!["count"]!.GetValue<int>());
    }

    [Fact]
    public async Task Variables_and_fragments()
    {
        var body = new JsonObject
        {
            ["query"] = "query Q($ids: [bigint!], $n: Int) { hic_et_nunc_token(where: {id: {_in: $ids}}, order_by: {id: desc}, limit: $n) { ...F } } fragment F on hic_et_nunc_token { id supply }",
            ["variables"] = new JsonObject { ["ids"] = new JsonArray(152, "153", 154), ["n"] = 2 },
        };
        var answer = await sandbox.Post(sandbox.Host.Urls.Indexer, body.ToJsonString(TinySandbox.Relaxed));
        Assert.Equal("[{\"id\":154,\"supply\":5},{\"id\":153,\"supply\":1}]", answer["data"]!["hic_et_nunc_token"]!.ToJsonString(TinySandbox.Relaxed));
    }

    [Fact]
    public async Task Mirrors_serve_the_same_data_and_profiles_have_their_own_indexer()
    {
        const string q = "{ hic_et_nunc_holder(where: {address: {_eq: \"ADDR\"}}) { name } }";
        var query = q.Replace("ADDR", sandbox.World.BigArtist);
        foreach (var url in new[] { sandbox.Host.Urls.Indexer, sandbox.Host.Urls.IndexerMirror1, sandbox.Host.Urls.IndexerMirror2 })
            Assert.Equal("[{\"name\":\"Meridian\"}]", (await sandbox.Query(query, url))["data"]!["hic_et_nunc_holder"]!.ToJsonString(TinySandbox.Relaxed));

        var none = await sandbox.Query($"{{ tzprofiles_by_pk(account: \"{sandbox.World.UnknownAddress}\") {{ valid_claims }} }}", sandbox.Host.Urls.ProfileIndexer);
        Assert.Null(none["data"]!["tzprofiles_by_pk"]);
        var some = await sandbox.Query($"{{ tzprofiles_by_pk(account: \"{sandbox.World.Account("profile_NFCA").Address}\") {{ valid_claims }} }}", sandbox.Host.Urls.ProfileIndexer);
        var claims = some["data"]!["tzprofiles_by_pk"]!["valid_claims"]!.AsArray();
        var types = claims.Select(c => JsonNode.Parse(c![1]!.GetValue<string>())!["type"]![1]!.GetValue<string>()).ToList();
        Assert.Equal(["BasicProfile", "TwitterVerification", "DiscordVerification", "EthereumAddressControl", "GitHubVerification"], types);
        Assert.All(claims, c => Assert.Equal("VerifiableCredential", c![2]!.GetValue<string>()));
    }
}
