/*
 * Checks how login errors become short texts for the user. One theory passes exceptions straight
 * to LoginFailure.Describe and compares the words. The other sends a failed JSON answer through
 * ProfileSourceException.Ask and checks the problem and source it records, which are the two parts
 * Describe joins in the first row of Failures.
 */
using System.Text.Json;
using HenLens.Model;
using HenLens.Net;
using HenLens.Shell;

namespace HenLens.Tests;

/// <summary>The words the login view uses for each way a login can fail.</summary>
public sealed class LoginFailureTests
{
    /// <summary>
    /// The first row joins source and problem and ignores the inner exception. The
    /// AggregateException row must give the same words as the bare timeout inside it, and the
    /// HttpRequestException row shows the general text for a type without words of its own.
    /// </summary>
    public static TheoryData<Exception, string> Failures() => new()
    {
        { new ProfileSourceException(ProfileSourceException.ProfileIndexer, "sent nothing", new JsonNoValueException("x")), "the profile indexer sent nothing" },
        { new LoginTimeoutException("tz1", 30), "no answer within 30 seconds" },
        { new UnusableAddressException("../x"), "this address cannot be kept on this device" },
        { new ArgumentException("no folder for that"), "this address cannot be kept on this device" },
        { new JsonException("claim"), "a profile answer could not be read" },
        { new IOException("disk full"), "the profile could not be stored on this device" },
        { new AggregateException(new LoginTimeoutException("tz1", 30)), "no answer within 30 seconds" },
        { new HttpRequestException("odd"), "something went wrong (see the log)" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failure_has_plain_words(Exception failure, string words) => Assert.Equal(words, LoginFailure.Describe(failure));

    // The indexer client's message for a body that is not JSON, and what the source then says.
    [Theory]
    [InlineData("The answer of http://h/v1/graphql (502, 150 bytes) is not JSON: x", "sent error 502")]
    [InlineData("The answer of http://h/v1/graphql (404, 9 bytes) is not JSON: x", "sent error 404")]
    [InlineData("The answer of http://h/v1/graphql (200, 40 bytes) is not JSON: x", "sent no usable data")]
    [InlineData("something else", "sent no usable data")]
    public void A_source_that_sends_no_json_says_its_status_when_it_is_an_error(string message, string problem)
    {
        // The task has already failed, so Ask is expected to come back failed too and its
        // Exception can be read without waiting. The status is taken from the message: 502 and 404
        // are reported as errors, while 200 counts only as unusable data.
        var ask = ProfileSourceException.Ask(ProfileSourceException.MarketplaceIndexer, Task.FromException<JsonValue>(new JsonException(message)));
        var failure = Assert.IsType<ProfileSourceException>(ask.Exception!.InnerException);
        Assert.Equal(problem, failure.problem);
        Assert.Equal(ProfileSourceException.MarketplaceIndexer, failure.source);
    }
}
