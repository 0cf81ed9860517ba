using System.Globalization;
using System.Text;

namespace HenLens.Server;

/// <summary>
/// The request state machine, fed the bytes of a connection as they arrive: a head split over many reads is
/// one request. Each byte is taken as one character. It stops at the end of the announced body, at a broken
/// limit, or at the end of the input.
/// </summary>
public sealed class RequestParser
{
    readonly HttpServerLimits _limits;
    readonly StringBuilder _method = new();
    readonly StringBuilder _url = new();
    readonly StringBuilder _version = new();
    /// <summary>
    /// Shared by query names and header names, so it must be empty whenever a header line begins.
    /// </summary>
    readonly StringBuilder _name = new();
    readonly StringBuilder _value = new();
    int _headBytes;
    int _bodyFilled;
    bool _done;

    public RequestParser(HttpServerLimits limits) => _limits = limits;

    public HttpRequest Request { get; } = new();

    public RequestParserState State { get; private set; } = RequestParserState.Method;

    /// <summary>Walks the bytes; true once the parser needs no more (a whole request, or a failure).</summary>
    public bool Feed(ReadOnlySpan<byte> bytes)
    {
        // Counts the whole piece, including bytes past the end of the request.
        Request.ReceivedBytes += bytes.Length;
        for (int i = 0; i < bytes.Length && !_done; i++)
        {
            if (State == RequestParserState.Body)
            {
                // Takes no more than the body still lacks: with a BodySize of 10, 4 bytes filled
                // and 20 at hand, it copies 6 and finishes.
                int take = Math.Min(bytes.Length - i, Request.BodySize - _bodyFilled);
                bytes.Slice(i, take).CopyTo(Request.BodyData.AsSpan(_bodyFilled));
                _bodyFilled += take;
                if (_bodyFilled >= Request.BodySize) Finish();
                // Bytes past the announced body are not part of this request.
                break;
            }
            // Counted before the byte is used, so a head of exactly MaxHeadBytes passes and the
            // next head byte fails.
            if (++_headBytes > _limits.MaxHeadBytes)
            {
                Fail(RequestFailure.HeadTooLarge);
                break;
            }
            Step((char)bytes[i]);
        }
        return _done;
    }

    /// <summary>The peer sent nothing more.</summary>
    public void EndOfInput()
    {
        if (!_done) Fail(RequestFailure.EndedEarly);
    }

    public void Fail(RequestFailure failure)
    {
        // The first outcome stands: a failure reported after the request is whole can't make it
        // invalid.
        if (_done) return;
        _done = true;
        Request.Failure = failure;
        Request.IsValid = false;
    }

    void Finish()
    {
        State = RequestParserState.Ok;
        _done = true;
        Request.IsValid = true;
        Request.Failure = RequestFailure.None;
    }

    void Step(char c)
    {
        switch (State)
        {
            case RequestParserState.Method:
                if (c == ' ') State = RequestParserState.Url;
                else _method.Append(c);
                break;
            case RequestParserState.Url:
                if (c == '?') State = RequestParserState.Urlparm;
                else if (c == ' ') EndTarget();
                else _url.Append(c);
                break;
            case RequestParserState.Urlparm:
                if (c == '=') State = RequestParserState.Urlvalue;
                else if (c == ' ') { _name.Clear(); EndTarget(); }
                else _name.Append(c);
                break;
            case RequestParserState.Urlvalue:
                if (c == '&') { StoreArg(); State = RequestParserState.Urlparm; }
                else if (c == ' ') { StoreArg(); EndTarget(); }
                else _value.Append(c);
                break;
            case RequestParserState.Version:
                if (c == '\r') break;
                if (c == '\n') State = RequestParserState.Headerkey;
                else _version.Append(c);
                break;
            case RequestParserState.Headerkey:
                if (c == '\r') break;
                if (c == ':') State = RequestParserState.Headervalue;
                else if (c == '\n')
                {
                    // A line without a colon is no header; only the empty line ends the head.
                    if (_name.Length == 0) EndHead();
                    else Fail(RequestFailure.BadHeaderLine);
                }
                // A blank before the colon, or one that folds a line onto the last: HTTP answers both with 400.
                else if (c is ' ' or '\t') Fail(RequestFailure.BadHeaderLine);
                else _name.Append(c);
                break;
            case RequestParserState.Headervalue:
                if (c == '\r') break;
                if (c == '\n') AddHeader();
                else _value.Append(c);
                break;
        }
    }

    void AddHeader()
    {
        var name = _name.ToString();
        // Two Host headers name no one server; the last one winning would let a proxy and this server disagree.
        if (name.Equals("Host", StringComparison.OrdinalIgnoreCase) && Request.HeaderIgnoringCase("Host") != null)
        {
            Fail(RequestFailure.RepeatedHost);
            return;
        }
        Request.Headers[name] = _value.ToString().Trim(' ', '\t');
        _name.Clear();
        _value.Clear();
        State = RequestParserState.Headerkey;
    }

    void EndTarget()
    {
        Request.Method = _method.ToString();
        Request.Url = HttpUtility.UrlDecodePath(_url.ToString());
        State = RequestParserState.Version;
    }

    void StoreArg()
    {
        var name = HttpUtility.UrlDecode(_name.ToString());
        var value = HttpUtility.UrlDecode(_value.ToString());
        // A repeated name joins its values: "a=1&a=2" gives "1, 2". An empty value is not null, so
        // it still counts as a first value.
        var old = Request.Args[name];
        Request.Args[name] = old == null ? value : old + ", " + value;
        _name.Clear();
        _value.Clear();
    }

    void EndHead()
    {
        Request.Version = _version.ToString();
        _name.Clear();
        var length = Request.Headers["Content-Length"];
        if (length == null) { Finish(); return; }
        // NumberStyles.None accepts digits alone, so "-1" and "+5" fail, as does a number too
        // large for an int.
        if (!int.TryParse(length.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int size))
        {
            Fail(RequestFailure.BadContentLength);
            return;
        }
        // Must come before the allocation below, which reserves the full announced size before any
        // body byte is read.
        if (size > _limits.MaxBodyBytes)
        {
            Fail(RequestFailure.BodyTooLarge);
            return;
        }
        Request.BodySize = size;
        Request.BodyData = new byte[size];
        // An empty body has to finish here, because the Body state acts only when another byte
        // arrives.
        if (size == 0) Finish();
        else State = RequestParserState.Body;
    }
}
