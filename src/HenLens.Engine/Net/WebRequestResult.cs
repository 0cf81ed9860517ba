namespace HenLens.Engine.Net;

/// <summary>How a transfer ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    ConnectionError = 2,
    ProtocolError = 3,
    DataProcessingError = 4,
}
