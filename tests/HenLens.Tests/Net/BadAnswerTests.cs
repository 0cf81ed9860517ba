/*
 * Puts the indexer client through replies that go wrong and checks how each one ends for the
 * caller. The trouble is either injected into the sandbox's indexer or played by a StubServer that
 * GraphQlZorv.API_ENDPOINT is pointed at. The tests wait through the world's RunUntil or Await,
 * with time limits, so a lost reply fails a test and does not hang it. Several then send a request
 * to the sandbox to show that the trouble stayed with one request.
 */
using System.Text;
using HenLens.Engine;
using HenLens.Sandbox;
using HenLens.Net;

namespace HenLens.Tests.Net;

/// <summary>Answers that are broken, cut off, huge, misshapen or never come: nothing crashes and the next request works.</summary>
public sealed class BadAnswerTests(SandboxFixture sandbox) : SandboxTest(sandbox)
{

    /// <summary>
    /// Answer means the data arrived, NoValue that the caller ends in a JsonNoValueException, and
    /// Fails that the request ends in an IndexerFailureException.
    /// </summary>
    public enum Outcome { Answer, NoValue, Fails }

    public static TheoryData<string, string> Faults => new()
    {
        // fault, expected outcome
        { "error502", nameof(Outcome.Fails) },
        { "error404", nameof(Outcome.Fails) },
        { "empty", nameof(Outcome.NoValue) },
        { "drop", nameof(Outcome.NoValue) },
        { "latency", nameof(Outcome.Answer) },
        { "trickle", nameof(Outcome.Answer) },
    };

    /// <summary>
    /// The count of 1 spends the fault on a single request, which the follow-up request at the end
    /// of the test depends on.
    /// </summary>
    static Fault Make(string name) => name switch
    {
        "error502" => Fault.Error(502, count: 1),
        "error404" => Fault.Error(404, count: 1),
        "empty" => Fault.EmptyBody(count: 1),
        "drop" => Fault.Drop(count: 1),
        "latency" => Fault.Latency(300, count: 1),
        "trickle" => Fault.Trickle(256 * 1024, count: 1),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_indexer_reply_ends_the_operation_as_it_should_and_the_next_request_works(string fault, string expected)
    {
        var collector = _sandbox.World.Collector;
        _sandbox.Host.InjectFault("indexer", Make(fault));

        // A caller reads the answer as the list views do; its failure is logged by the async facility.
        int holdings = -1;
        // The assignment is reached only after the count has been read, so holdings stays -1 when
        // the request or the reading fails.
        async Task Caller()
        {
            var answer = await _world.Api.GetUserCollection(collector);
            holdings = answer["data"]["hic_et_nunc_token_holder"].Count;
        }
        var caller = Caller();
        // Forget logs a failure under the name given here, which the log checks below look for;
        // the test keeps the task itself to inspect its exception.
        caller.Forget("collection");
        Assert.True(_world.Player.RunUntil(() => caller.IsCompleted, maxFrames: 100000, realTimeoutSeconds: 20));

        switch (Enum.Parse<Outcome>(expected))
        {
            case Outcome.Answer:
                Assert.True(caller.IsCompletedSuccessfully);
                Assert.True(holdings > 0);
                break;
            case Outcome.NoValue:
                // Task.Exception is an AggregateException, so the error that was thrown is its
                // InnerException.
                Assert.IsType<JsonNoValueException>(caller.Exception!.InnerException);
                Assert.Contains(Log.Lines, l => l.level == LogLevel.Error && l.text.StartsWith("Async operation failed (collection)", StringComparison.Ordinal));
                break;
            case Outcome.Fails:
                // An error status fails the request itself, with the status, whatever the body.
                var failure = Assert.IsType<IndexerFailureException>(caller.Exception!.InnerException);
                // The status is the last three characters of the fault's name: "error502" gives
                // 502.
                Assert.Equal(long.Parse(fault[^3..]), failure.status);
                Assert.Contains(Log.Lines, l => l.level == LogLevel.Error && l.text.StartsWith("Async operation failed (collection)", StringComparison.Ordinal));
                break;
        }

        var next = _world.Await(_world.Api.GetUserCollection(collector));
        Assert.NotEqual(0, next["data"]["hic_et_nunc_token_holder"].Count);
    }

    /// <summary>
    /// All four bodies are valid JSON of the wrong shape: a string for the list, an array for the
    /// data object, an array around the whole answer, and a bare string.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":{\"hic_et_nunc_token_holder\":\"a string\"}}")]
    [InlineData("{\"data\":[1,2,3]}")]
    [InlineData("[{\"data\":{}}]")]
    [InlineData("\"just text\"")]
    public void A_misshapen_answer_reads_as_empty(string body)
    {
        using var stub = new StubServer { Handler = ctx => StubServer.Reply(ctx, 200, "application/json", body) };
        _world.Api.userCollectionQuery.data = "{ x }";
        GraphQlZorv.API_ENDPOINT = stub.BaseUrl + "/v1/graphql/";
        var answer = _world.Await(_world.Api.GetUserCollection("tz1"));
        Assert.Equal(0, answer["data"]["hic_et_nunc_token_holder"].Count);
        Assert.Empty(answer["data"]["hic_et_nunc_token_holder"]);
        // Indexing a missing element and then a missing key yields 0 and does not throw, unlike
        // the empty body above, which ends in a JsonNoValueException.
        Assert.Equal(0, answer["data"]["hic_et_nunc_token_holder"][0]["token_id"].AsInt);
    }

    /// <summary>
    /// Errors win even when data came with them, as in the second row, and a 503 fails although its
    /// body is a good answer. In that last case there are no words from the indexer to pass on.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"errors\":[{\"message\":\"field 'x' not found\",\"extensions\":{\"code\":\"validation-failed\",\"path\":\"$.selectionSet.x\"}}]}", "field 'x' not found")]
    [InlineData(200, "{\"data\":{\"hic_et_nunc_token_holder\":[]},\"errors\":[{\"message\":\"partial\"}]}", "partial")]
    [InlineData(200, "{\"data\":null,\"errors\":[{\"message\":\"timeout\"}]}", "timeout")]
    [InlineData(503, "{\"data\":{\"hic_et_nunc_token_holder\":[{\"token_id\":1}]}}", "")]
    public void An_answer_with_errors_or_an_error_status_fails_the_request_with_the_indexers_words(int status, string body, string words)
    {
        using var stub = new StubServer { Handler = ctx => StubServer.Reply(ctx, status, "application/json", body) };
        _world.Api.userCollectionQuery.data = "{ x }";
        GraphQlZorv.API_ENDPOINT = stub.BaseUrl + "/v1/graphql/";
        var request = _world.Api.GetUserCollection("tz1");
        Assert.True(_world.Player.RunUntil(() => request.IsCompleted, maxFrames: 100000, realTimeoutSeconds: 20));

        var failure = Assert.IsType<IndexerFailureException>(request.Exception!.InnerException);
        Assert.Equal(words, failure.indexerMessage);
        // An error answer sent with HTTP 200 carries status 0, so a status other than 0 tells that
        // the HTTP reply itself failed.
        Assert.Equal(status == 200 ? 0 : status, failure.status);
        // The expected text names 503 outright, so a row with another error status would need this
        // line changed.
        Assert.Equal(status == 200 ? IndexerFailureException.ErrorAnswerText + words : IndexerFailureException.UnreachableText + " (503)",
            IndexerFailureException.Describe(failure));
        Assert.Contains(Log.Lines, l => l.level == LogLevel.Warning && l.text.Contains(stub.BaseUrl, StringComparison.Ordinal));
    }

    [Fact]
    public void A_huge_answer_is_read_whole()
    {
        var big = new StringBuilder("{\"data\":{\"hic_et_nunc_token\":[");
        var element = "{\"id\":152,\"title\":\"" + new string('x', 1000) + "\"}";
        // An element is 19 + 1000 + 2 = 1021 characters, so n is 52,428,800 / 1021 = 51,350. With
        // the commas the body comes to just over 50 MiB.
        int n = 50 * 1024 * 1024 / element.Length;
        for (int i = 0; i < n; i++) big.Append(i == 0 ? "" : ",").Append(element);
        var bytes = Encoding.UTF8.GetBytes(big.Append("]}}").ToString());
        using var stub = new StubServer { Handler = ctx => StubServer.Reply(ctx, 200, "application/json", bytes) };
        GraphQlZorv.API_ENDPOINT = stub.BaseUrl + "/v1/graphql/";
        // One id is asked for, but the stub sends n rows; the count shows that none were cut off.
        var answer = _world.Await(_world.Api.GetObjktsMetadata(new long[] { 152 }), seconds: 60);
        Assert.Equal(n, answer["data"]["hic_et_nunc_token"].Count);
    }

    [Fact]
    public void A_server_that_never_answers_holds_only_its_own_request()
    {
        var release = new TaskCompletionSource();
        // The handler waits for release, so the reply is held back until the test lets it go.
        using var stub = new StubServer { Handler = async ctx => { await release.Task; await StubServer.Reply(ctx, 200, "application/json", "{}"); } };
        GraphQlZorv.API_ENDPOINT = stub.BaseUrl + "/v1/graphql/";
        // The request must start while the endpoint still points at the stub; the reset then sends
        // the next one to the sandbox.
        var hanging = _world.Api.GetUserCollection("tz1");
        GraphQlZorv.ResetEndpoint();

        var other = _world.Await(_world.Api.GetUserCollection(_sandbox.World.Collector));
        Assert.NotEqual(0, other["data"]["hic_et_nunc_token_holder"].Count);
        // Checked after the other answer arrived, which proves that the second request did not
        // wait for the first.
        Assert.False(hanging.IsCompleted);

        // Letting the stub reply shows that the held request was only waiting and still completes
        // normally.
        release.SetResult();
        Assert.True(_world.Await(hanging).IsObject);
    }
}
