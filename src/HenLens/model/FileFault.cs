namespace HenLens.Model;

/// <summary>Why a file operation failed, in the words the user reads.</summary>
public static class FileFault
{
    // errno values that the runtime keeps as the exception's HResult on Linux.
    const int NoSpace = 28, ReadOnlyFileSystem = 30, QuotaExceeded = 122;

    /// <summary>True for the failures the disk causes (as opposed to the program's own mistakes).</summary>
    public static bool IsDiskFault(Exception e) => e is IOException or UnauthorizedAccessException;

    /// <summary>True when the disk (or the user's quota on it) has no room left.</summary>
    public static bool IsDiskFull(Exception e) =>
        e.HResult is NoSpace or QuotaExceeded
        || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase)
        || e.Message.Contains("quota exceeded", StringComparison.OrdinalIgnoreCase);

    public static string Describe(Exception e)
    {
        string message = e.Message;
        if (e.HResult == NoSpace || message.Contains("No space left", StringComparison.OrdinalIgnoreCase)) return "no space left on the disk";
        if (e.HResult == ReadOnlyFileSystem || message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase)) return "the disk is read-only";
        if (e.HResult == QuotaExceeded || message.Contains("quota exceeded", StringComparison.OrdinalIgnoreCase)) return "the disk quota is used up";
        if (e is UnauthorizedAccessException) return "permission denied";
        return message;
    }
}
