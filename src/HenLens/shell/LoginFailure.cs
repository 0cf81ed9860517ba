/*
 * Turns the exception of a failed login into a short phrase by its type, after unwrapping an
 * aggregate with a single cause.
 */
using HenLens.Model;

namespace HenLens.Shell;

/// <summary>Why a login failed, in words for the message box; the details stay in the log.</summary>
public static class LoginFailure
{
    public const string Prefix = "Login failed: ";

    public static string Describe(Exception failure)
    {
        // An aggregate with two or more causes stays whole and ends at the general phrase.
        var e = failure is AggregateException { InnerExceptions.Count: 1 } a ? a.InnerException! : failure;
        // A type test also matches derived types, so FileNotFoundException gets the IOException
        // phrase; a narrower case must stand above its base.
        return e switch
        {
            ProfileSourceException s => s.source + " " + s.problem,
            LoginTimeoutException t => "no answer within " + t.seconds + " seconds",
            UnusableAddressException => "this address cannot be kept on this device",
            ArgumentException => "this address cannot be kept on this device",
            System.Text.Json.JsonException => "a profile answer could not be read",
            IOException => "the profile could not be stored on this device",
            UnauthorizedAccessException => "the profile could not be stored on this device",
            _ => "something went wrong (see the log)",
        };
    }
}
