/*
 * Pins the text of the head that HttpResponse.BuildHead produces: the status line, the order of
 * the headers and which of them are left out. The tests of the default response parse a small
 * request and pass a fixed time, while the status texts are checked on a bare HttpResponse. No
 * socket or running server takes part.
 */
using System.Text;
using HenLens.Server;

namespace HenLens.Tests.Server;

public sealed class ResponseHeadTests
{
    /// <summary>
    /// A fixed UTC time makes the Date line predictable, and its single-digit day, minute and
    /// second show the zero padding (05, 03, 09).
    /// </summary>
    static readonly DateTime When = new(2021, 10, 5, 14, 3, 9, DateTimeKind.Utc);

    static string Head(HttpResponse r) => Encoding.UTF8.GetString(r.BuildHead());

    [Fact]
    public void Server_and_Date_come_first_then_the_handlers_headers_then_type_and_length()
    {
        var r = HttpResponse.CreateDefaultHttpResponse(HttpRequest.Parse("GET / HTTP/1.1\r\n\r\n"u8), When);
        r.Headers["X-Mine"] = "1";
        r.ContentType = "text/html";
        // The head reports this number as set, although no body is attached here.
        r.ContentLength = 12;
        Assert.Equal("HTTP/1.1 200 Ok\r\nServer: HttpServer\r\nDate: Tue, 05 Oct 2021 14:03:09 GMT\r\nX-Mine: 1\r\n" +
                     "Content-Type: text/html\r\nContent-Length: 12\r\nConnection: close\r\n\r\n", Head(r));
    }

    [Fact]
    public void No_length_header_for_length_zero_and_no_type_header_for_no_type()
    {
        var r = HttpResponse.CreateDefaultHttpResponse(HttpRequest.Parse("GET / HTTP/1.1\r\n\r\n"u8), When);
        // Zero counts as no length given, so the header is omitted rather than written as 0.
        Assert.DoesNotContain("Content-Length", Head(r));
        Assert.DoesNotContain("Content-Type", Head(r));
    }

    /// <summary>
    /// The second wire text lacks the empty line that ends a head, so it parses as invalid and the
    /// default becomes 400.
    /// </summary>
    [Theory]
    [InlineData("GET / HTTP/1.1\r\n\r\n", "200 Ok")]
    [InlineData("GET / HTTP/1.1\r\n", "400 Bad Request")]
    public void The_default_status_follows_the_requests_validity(string wire, string status)
    {
        var r = HttpResponse.CreateDefaultHttpResponse(HttpRequest.Parse(Encoding.Latin1.GetBytes(wire)), When);
        Assert.StartsWith("HTTP/1.1 " + status + "\r\n", Head(r));
    }

    /// <summary>
    /// The last row casts a number that has no text: the status line then holds only the version
    /// and a space, without the code, and nothing is thrown.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.Ok, "200 Ok")]
    [InlineData(HttpStatusCode.NoContent, "204 No Content")]
    [InlineData(HttpStatusCode.PartialContent, "206 Partial Content")]
    [InlineData(HttpStatusCode.Moved, "301 Moved Permanently")]
    [InlineData(HttpStatusCode.Redirect, "302 Redirection")]
    [InlineData(HttpStatusCode.Forbidden, "403 Forbidden")]
    [InlineData(HttpStatusCode.NotFound, "404 Not Found")]
    [InlineData(HttpStatusCode.RequestTimeout, "408 Request Timeout")]
    [InlineData(HttpStatusCode.RangeNotSatisfiable, "416 Range Not Satisfiable")]
    [InlineData(HttpStatusCode.InternalServerError, "500 Internal Server Error")]
    [InlineData(HttpStatusCode.ServiceUnavailable, "503 Service Unavailable")]
    [InlineData((HttpStatusCode)299, "")]
    public void Status_texts(HttpStatusCode code, string text) =>
        Assert.StartsWith("HTTP/1.1 " + text + "\r\n", Head(new HttpResponse { StatusCode = code }));

    /// <summary>
    /// The letter é takes two bytes in UTF-8, yet ContentLength stays 0. Code that sets BodyText
    /// must set the length itself, or the head carries none.
    /// </summary>
    [Fact]
    public void BodyText_stores_bytes_but_leaves_the_length_alone()
    {
        var r = new HttpResponse { BodyText = "é" };
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, r.BodyData);
        Assert.Equal(0, r.ContentLength);
    }
}
