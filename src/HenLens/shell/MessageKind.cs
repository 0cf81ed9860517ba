namespace HenLens.Shell;

/// <summary>What a message tells, which sets its colour and icon in the message box.</summary>
public enum MessageKind
{
    /// <summary>Something is under way or worth knowing.</summary>
    Information,
    /// <summary>What the user asked for was done.</summary>
    Success,
    /// <summary>It was done in part, or needs the user's attention.</summary>
    Warning,
    /// <summary>It failed; the message says what to do next.</summary>
    Error,
}
