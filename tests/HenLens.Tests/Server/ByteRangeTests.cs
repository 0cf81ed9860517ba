/*
 * Checks how a Range header is resolved against a file of 1000 bytes, whose last offset is 999. A
 * suffix such as bytes=-100 counts back from the end (1000 - 100 = 900), an end past the file is
 * cut to 999, and a header that is malformed, reversed or lists several ranges falls back to the
 * whole file.
 */
using HenLens.Server;

namespace HenLens.Tests.Server;

public sealed class ByteRangeTests
{
    [Theory]
    [InlineData(null, ByteRange.Outcome.Whole, 0, 999)]
    [InlineData("bytes=0-99", ByteRange.Outcome.Partial, 0, 99)]
    [InlineData("bytes=500-", ByteRange.Outcome.Partial, 500, 999)]
    [InlineData("bytes=-100", ByteRange.Outcome.Partial, 900, 999)]
    [InlineData("bytes=-5000", ByteRange.Outcome.Partial, 0, 999)]
    [InlineData("bytes=990-5000", ByteRange.Outcome.Partial, 990, 999)]
    [InlineData("bytes=1000-", ByteRange.Outcome.Unsatisfiable, 0, 999)]
    [InlineData("bytes=-0", ByteRange.Outcome.Unsatisfiable, 0, 999)]
    [InlineData("bytes=5-1", ByteRange.Outcome.Whole, 0, 999)]
    [InlineData("bytes=0-1,5-6", ByteRange.Outcome.Whole, 0, 999)]
    [InlineData("items=0-1", ByteRange.Outcome.Whole, 0, 999)]
    [InlineData("bytes=x-", ByteRange.Outcome.Whole, 0, 999)]
    public void Ranges_of_a_file_of_1000_bytes(string? header, ByteRange.Outcome outcome, long first, long last)
    {
        Assert.Equal(outcome, ByteRange.Resolve(header, 1000, out var range));
        // The range is not compared for an unsatisfiable header, so 0 and 999 in those rows only
        // fill the parameters.
        if (outcome != ByteRange.Outcome.Unsatisfiable) Assert.Equal(new ByteRange(first, last), range);
    }
}
