namespace HenLens.Shell;

/// <summary>The profile sources took longer than a login may wait.</summary>
public sealed class LoginTimeoutException(string address, double seconds)
    : TimeoutException($"No profile of {address} within {seconds} s")
{
    public readonly double seconds = seconds;
}
