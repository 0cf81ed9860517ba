namespace HenLens.Server;

/// <summary>Why a request never became valid; decides between 400 and 408.</summary>
public enum RequestFailure
{
    None,
    /// <summary>The peer stopped sending (or half-closed) before the head or the announced body was complete.</summary>
    EndedEarly,
    /// <summary>A head larger than the limit.</summary>
    HeadTooLarge,
    /// <summary>A Content-Length over the limit.</summary>
    BodyTooLarge,
    /// <summary>A Content-Length that is not a number of bytes.</summary>
    BadContentLength,
    /// <summary>A header line without a colon, with a blank before its colon, or folded onto the line before.</summary>
    BadHeaderLine,
    /// <summary>More than one Host header.</summary>
    RepeatedHost,
    /// <summary>The request did not arrive whole within the time limit.</summary>
    TimedOut,
}
