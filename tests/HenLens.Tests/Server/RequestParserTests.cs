/*
 * Feeds one table of raw requests to the parser in three ways and expects the same outcome from
 * each: whole through HttpRequest.Parse, one byte at a time, and in two pieces. AssertCase
 * compares the results for the three theories, so a row added to Cases is tested in each way. Feed
 * returns true once the request is decided, whether good or bad; when the input runs out before
 * that, EndOfInput has to be called to settle it. Two more tests cover header lookup and the
 * dictionary behind it.
 */
using System.Text;
using HenLens.Server;

namespace HenLens.Tests.Server;

/// <summary>The request state machine, fed whole, byte by byte and split at every point: a split head is one request.</summary>
public sealed class RequestParserTests
{
    /// <summary>
    /// The defaults stand for a request with nothing in it, so an invalid case names only its
    /// Failure and a valid one only what its wire text holds. Null Headers means that the headers
    /// are not compared.
    /// </summary>
    public sealed record Case(string Name, string Wire, bool Valid, string Method = "", string Url = "", string Version = "",
        string Args = "", string Body = "", RequestFailure Failure = RequestFailure.None, string? Headers = null)
    {
        /// <summary>
        /// The test runner shows this text for a case; the record's generated text would print the
        /// whole wire, over 70,000 characters in one case.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Args and Headers are written as key=value pairs joined by semicolons, in the order the
    /// collections yield them. A repeated argument joins its values with a comma and a blank, so
    /// x=1&amp;x=2 becomes x=1, 2. An escape that is not hexadecimal, such as %zz, stays as it
    /// came.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("decoded path and a repeated argument", "GET /a%20b.html?x=1&x=2 HTTP/1.1\r\nHost: h\r\n\r\n", true, "GET", "/a b.html", "HTTP/1.1", "x=1, 2"),
        new("a flag without = is dropped", "GET /p?flag HTTP/1.1\r\n\r\n", true, "GET", "/p", "HTTP/1.1"),
        new("decoded argument names and values", "GET /q?a%26b=c+d&e=%zz HTTP/1.0\r\n\r\n", true, "GET", "/q", "HTTP/1.0", "a&b=c d;e=%zz"),
        new("bare line feeds", "GET /n HTTP/1.1\nHost: h\n\n", true, "GET", "/n", "HTTP/1.1"),
        new("a plus in the path stays, in the query it is a blank", "GET /objkt/1/artifact/a+b.png?q=c+d HTTP/1.1\r\n\r\n", true, "GET", "/objkt/1/artifact/a+b.png", "HTTP/1.1", "q=c d"),
        new("a header without a blank after its colon", "GET /h HTTP/1.1\r\nHost:127.0.0.1:8000\r\nX-Empty:\r\nX-Padded: \t v w \t\r\n\r\n", true, "GET", "/h", "HTTP/1.1",
            Headers: "Host=127.0.0.1:8000;X-Empty=;X-Padded=v w"),
        new("two Host headers", "GET /h HTTP/1.1\r\nHost: localhost:1\r\nHost: evil.example:1\r\n\r\n", false, Failure: RequestFailure.RepeatedHost),
        new("two Host headers in other cases", "GET /h HTTP/1.1\r\nhost: localhost:1\r\nHOST: localhost:1\r\n\r\n", false, Failure: RequestFailure.RepeatedHost),
        new("a blank before the colon", "GET /h HTTP/1.1\r\nHost : localhost:1\r\n\r\n", false, Failure: RequestFailure.BadHeaderLine),
        new("a header line without a colon", "GET /h HTTP/1.1\r\nHost localhost:1\r\n\r\n", false, Failure: RequestFailure.BadHeaderLine),
        new("a folded header line", "GET /h HTTP/1.1\r\nX-A: 1\r\n 2\r\n\r\n", false, Failure: RequestFailure.BadHeaderLine),
        new("Content-Length reads the body", "POST /b HTTP/1.1\r\nContent-Length: 5\r\n\r\nhello", true, "POST", "/b", "HTTP/1.1", Body: "hello"),
        new("bytes past the body are not the request's", "POST /b HTTP/1.1\r\nContent-Length: 2\r\n\r\nhello", true, "POST", "/b", "HTTP/1.1", Body: "he"),
        new("lower-case content-length leaves the body unread", "POST /b HTTP/1.1\r\ncontent-length: 5\r\n\r\nhello", true, "POST", "/b", "HTTP/1.1"),
        new("Content-Length 0", "POST /z HTTP/1.1\r\nContent-Length: 0\r\n\r\n", true, "POST", "/z", "HTTP/1.1"),
        new("ends before the empty line", "GET /x HTTP/1.1\r\nHost: h\r\n", false, Failure: RequestFailure.EndedEarly),
        new("ends inside the request line", "GET /x", false, Failure: RequestFailure.EndedEarly),
        new("ends inside the body", "POST /b HTTP/1.1\r\nContent-Length: 9\r\n\r\nhello", false, Failure: RequestFailure.EndedEarly),
        new("a Content-Length that is no number", "POST /b HTTP/1.1\r\nContent-Length: five\r\n\r\n", false, Failure: RequestFailure.BadContentLength),
        new("a negative Content-Length", "POST /b HTTP/1.1\r\nContent-Length: -1\r\n\r\n", false, Failure: RequestFailure.BadContentLength),
        new("a body over the limit", "POST /b HTTP/1.1\r\nContent-Length: 1048577\r\n\r\n", false, Failure: RequestFailure.BodyTooLarge),
        new("a head over the limit", "GET /" + new string('a', 70 * 1024) + " HTTP/1.1\r\n\r\n", false, Failure: RequestFailure.HeadTooLarge),
        new("many headers over the limit", "GET / HTTP/1.1\r\n" + string.Concat(Enumerable.Range(0, 3000).Select(i => $"X-{i}: {new string('v', 20)}\r\n")) + "\r\n", false, Failure: RequestFailure.HeadTooLarge),
    };

    static void AssertCase(Case c, HttpRequest r)
    {
        Assert.Equal(c.Valid, r.IsValid);
        Assert.Equal(c.Failure, r.Failure);
        // For a refused request only the failure counts; what was parsed before it is not
        // compared.
        if (!c.Valid) return;
        Assert.Equal(c.Method, r.Method);
        Assert.Equal(c.Url, r.Url);
        Assert.Equal(c.Version, r.Version);
        Assert.Equal(c.Args, string.Join(";", r.Args.Select(a => a.Key + "=" + a.Value)));
        // Latin1 maps each byte to one character and back, so the comparison loses nothing.
        Assert.Equal(c.Body, Encoding.Latin1.GetString(r.BodyData));
        Assert.NotNull(r.BodyData);
        if (c.Headers != null) Assert.Equal(c.Headers, string.Join(";", r.Headers.Select(h => h.Key + "=" + h.Value)));
    }

    [Theory, MemberData(nameof(Cases))]
    public void Whole(Case c) => AssertCase(c, HttpRequest.Parse(Encoding.Latin1.GetBytes(c.Wire)));

    [Theory, MemberData(nameof(Cases))]
    public void Byte_by_byte(Case c)
    {
        var parser = new RequestParser(HttpServerLimits.Default);
        bool done = false;
        // Stops at the first true, so bytes past the request are not fed: with Content-Length 2
        // and the body hello, the loop ends after he.
        foreach (var b in Encoding.Latin1.GetBytes(c.Wire))
            if (done = parser.Feed([b])) break;
        // Only a parser still waiting is told that the input ended, which turns half a request
        // into EndedEarly.
        if (!done) parser.EndOfInput();
        AssertCase(c, parser.Request);
    }

    [Theory, MemberData(nameof(Cases))]
    public void Split_in_two_at_every_point(Case c)
    {
        var wire = Encoding.Latin1.GetBytes(c.Wire);
        // Long cases are split at a sample of points; the short ones at every point.
        int step = Math.Max(1, wire.Length / 200);
        // Wires under 400 bytes get a step of 1. The 71,698-byte head gets 71698 / 200 = 358,
        // which makes 201 cuts. A cut at 0 leaves the first piece empty, so feeding nothing must
        // neither finish nor spoil a request.
        for (int cut = 0; cut <= wire.Length; cut += step)
        {
            var parser = new RequestParser(HttpServerLimits.Default);
            // The order of the conditions matters: the second piece is fed only if the first did
            // not decide the request, and the end is announced only if neither did.
            if (!parser.Feed(wire.AsSpan(0, cut)) && !parser.Feed(wire.AsSpan(cut))) parser.EndOfInput();
            AssertCase(c, parser.Request);
        }
    }

    [Fact]
    public void Headers_keep_the_case_they_came_in_and_a_repeated_name_keeps_the_last_value()
    {
        var r = HttpRequest.Parse("GET / HTTP/1.1\r\nhost: a\r\nX-One: 1\r\nX-One: 2\r\n\r\n"u8);
        Assert.Equal("a", r.Headers["host"]);
        // The indexer compares names exactly and gives null on a miss, so code that must find a
        // header in whatever case the client sent it has to use HeaderIgnoringCase.
        Assert.Null(r.Headers["Host"]);
        Assert.Equal("a", r.HeaderIgnoringCase("Host"));
        Assert.Equal("2", r.Headers["X-One"]);
    }

    [Fact]
    public void A_lookup_of_a_missing_key_is_null_and_Add_of_an_existing_one_fails()
    {
        // Unlike the library's Dictionary, whose getter throws on a missing key, this one can be
        // read without asking first; setting through the indexer overwrites, while Add refuses a
        // duplicate.
        var d = new MyDictionary<string, string>();
        Assert.Null(d["no"]);
        d["k"] = "1";
        d["k"] = "2";
        Assert.Equal("2", d["k"]);
        Assert.Throws<ArgumentException>(() => d.Add("k", "3"));
    }
}
