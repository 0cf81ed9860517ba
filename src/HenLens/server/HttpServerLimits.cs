namespace HenLens.Server;

/// <summary>What one connection may cost the server before it is answered 400 or 408 and closed.</summary>
public sealed record HttpServerLimits
{
    /// <summary>Request line and headers up to the empty line.</summary>
    public int MaxHeadBytes { get; init; } = 64 * 1024;

    /// <summary>The announced body.</summary>
    public int MaxBodyBytes { get; init; } = 1024 * 1024;

    /// <summary>From accepting the connection to the last byte of the request.</summary>
    public TimeSpan ReceiveTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A reader that takes no bytes of the answer for this long is dropped.</summary>
    public TimeSpan SendStallTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Main-thread time per frame for answering; what is left waits for the next frame.</summary>
    public TimeSpan FrameBudget { get; init; } = TimeSpan.FromMilliseconds(4);

    public static HttpServerLimits Default { get; } = new();
}
