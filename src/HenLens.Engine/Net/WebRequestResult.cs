namespace HenLens.Engine.Net;

/// <summary>How a transfer ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    ConnectionError = 2,
    ProtocolError = 3,
    DataProcessingError = 4,
    /// <summary>The caller's token fired (its view went away); nothing of the reply is kept.</summary>
    Cancelled = 5,
    /// <summary>The reply did not come, or stopped coming, within the request's time limits.</summary>
    TimedOut = 6,
}
