using System.Buffers;
using System.Globalization;
using System.Text;

namespace HenLens.Server;

/// <summary>One answer: status, headers in the order they were added, and a body held in memory or read from a file.</summary>
public sealed class HttpResponse
{
    public static readonly IReadOnlyDictionary<HttpStatusCode, string> ResponseStatusStrings = new Dictionary<HttpStatusCode, string>
    {
        [HttpStatusCode.Ok] = "200 Ok",
        [HttpStatusCode.Created] = "201 Created",
        [HttpStatusCode.Accepted] = "202 Accepted",
        [HttpStatusCode.NoContent] = "204 No Content",
        [HttpStatusCode.PartialContent] = "206 Partial Content",
        [HttpStatusCode.MovedPermanently] = "301 Moved Permanently",
        [HttpStatusCode.Redirect] = "302 Redirection",
        [HttpStatusCode.NotModified] = "304 Not Modified",
        [HttpStatusCode.BadRequest] = "400 Bad Request",
        [HttpStatusCode.Unauthorized] = "401 Unauthorized",
        [HttpStatusCode.Forbidden] = "403 Forbidden",
        [HttpStatusCode.NotFound] = "404 Not Found",
        [HttpStatusCode.RequestTimeout] = "408 Request Timeout",
        [HttpStatusCode.RangeNotSatisfiable] = "416 Range Not Satisfiable",
        [HttpStatusCode.InternalServerError] = "500 Internal Server Error",
        [HttpStatusCode.NotImplemented] = "501 Not Implemented",
        [HttpStatusCode.BadGateway] = "502 Bad Gateway",
        [HttpStatusCode.ServiceUnavailable] = "503 Service Unavailable",
    };

    /// <summary>File bodies go out in pieces of this size, so a large video never sits whole in memory.</summary>
    public const int FileChunkBytes = 64 * 1024;

    public HttpStatusCode StatusCode { get; set; } = HttpStatusCode.Ok;
    public string Version { get; set; } = "HTTP/1.1";
    public string ContentType { get; set; } = "";

    /// <summary>The Content-Length header's value; 0 sends no header.</summary>
    public long ContentLength { get; set; }

    public MyDictionary<string, string> Headers { get; } = new();

    public byte[]? BodyData { get; set; }

    /// <summary>Stores the UTF-8 bytes of the text in <see cref="BodyData"/>; does not set <see cref="ContentLength"/>.</summary>
    public string BodyText
    {
        get => BodyData == null ? "" : Encoding.UTF8.GetString(BodyData);
        set => BodyData = Encoding.UTF8.GetBytes(value);
    }

    /// <summary>A file to send after <see cref="BodyData"/>: <see cref="ContentLength"/> bytes from its current position. Disposed once sent.</summary>
    public Stream? BodyFile { get; set; }

    /// <summary>Leave the body out (a HEAD request); the headers still describe it.</summary>
    public bool OmitBody { get; set; }

    /// <summary>Status 200 for a valid request, else 400 (408 for one that did not arrive in time); Server and Date first.</summary>
    public static HttpResponse CreateDefaultHttpResponse(HttpRequest request, DateTime? nowUtc = null)
    {
        var response = new HttpResponse
        {
            StatusCode = request.IsValid ? HttpStatusCode.Ok
                : request.Failure == RequestFailure.TimedOut ? HttpStatusCode.RequestTimeout
                : HttpStatusCode.BadRequest,
        };
        response.Headers["Server"] = "HttpServer";
        response.Headers["Date"] = (nowUtc ?? DateTime.UtcNow).ToString("r", CultureInfo.InvariantCulture);
        return response;
    }

    /// <summary>
    /// The status line and headers as sent: Content-Type and Content-Length follow the headers added before,
    /// and Connection: close ends them, since every connection carries one request.
    /// </summary>
    public byte[] BuildHead()
    {
        if (!string.IsNullOrEmpty(ContentType)) Headers["Content-Type"] = ContentType;
        if (ContentLength != 0) Headers["Content-Length"] = ContentLength.ToString(CultureInfo.InvariantCulture);
        Headers["Connection"] = "close";
        var head = new StringBuilder(256);
        head.Append(Version).Append(' ').Append(ResponseStatusStrings.GetValueOrDefault(StatusCode, "")).Append("\r\n");
        foreach (var (name, value) in Headers) head.Append(name).Append(": ").Append(value).Append("\r\n");
        head.Append("\r\n");
        return Encoding.UTF8.GetBytes(head.ToString());
    }

    /// <summary>
    /// Writes the head and the body. The head goes out with the body's first piece in one write; the rest of a
    /// file follows chunk by chunk. A reader that takes nothing for <paramref name="stallTimeout"/> ends the
    /// send with <see cref="OperationCanceledException"/>.
    /// </summary>
    public async Task SendAsync(Stream stream, TimeSpan stallTimeout, CancellationToken stop)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(stop);
        byte[]? pooled = null;
        try
        {
            stall.CancelAfter(stallTimeout);
            var head = BuildHead();
            int inline = OmitBody ? 0 : BodyData?.Length ?? 0;
            int fromFile = OmitBody || BodyFile == null ? 0 : (int)Math.Min(ContentLength, FileChunkBytes);
            int firstLength = head.Length + inline + fromFile;
            pooled = ArrayPool<byte>.Shared.Rent(Math.Max(firstLength, fromFile > 0 ? FileChunkBytes : 0));
            head.CopyTo(pooled, 0);
            if (inline > 0) BodyData!.CopyTo(pooled, head.Length);
            // Files are read here, off the main thread; a page-cached read is quick enough to do in place.
            if (fromFile > 0) ReadExactly(pooled.AsSpan(head.Length + inline, fromFile));
            await stream.WriteAsync(pooled.AsMemory(0, firstLength), stall.Token).ConfigureAwait(false);
            if (fromFile > 0 && ContentLength > fromFile)
                await CopyFileAsync(stream, ContentLength - fromFile, pooled.AsMemory(0, FileChunkBytes), stall, stallTimeout).ConfigureAwait(false);
            await stream.FlushAsync(stall.Token).ConfigureAwait(false);
        }
        finally
        {
            if (BodyFile != null) await BodyFile.DisposeAsync().ConfigureAwait(false);
            BodyFile = null;
            if (pooled != null) ArrayPool<byte>.Shared.Return(pooled);
        }
    }

    void ReadExactly(Span<byte> target)
    {
        int n = BodyFile!.ReadAtLeast(target, target.Length, throwOnEndOfStream: false);
        if (n < target.Length) throw new IOException($"the file ended {target.Length - n} bytes before its announced length");
    }

    async Task CopyFileAsync(Stream stream, long left, Memory<byte> buffer, CancellationTokenSource stall, TimeSpan stallTimeout)
    {
        while (left > 0)
        {
            int n = await BodyFile!.ReadAsync(buffer[..(int)Math.Min(buffer.Length, left)], stall.Token).ConfigureAwait(false);
            if (n == 0) throw new IOException($"the file ended {left} bytes before its announced length");
            stall.CancelAfter(stallTimeout);
            await stream.WriteAsync(buffer[..n], stall.Token).ConfigureAwait(false);
            left -= n;
        }
    }
}
