/*
 * Requests parts of a 200,000-byte file through ServerWorld and compares status, headers and bytes
 * with the array it was written from. The constructor writes that file into a new world for each
 * case, and Dispose ends the world. The cases cover ranges that can be met, a start past the end,
 * headers that lead to the whole file, and a file of 5 MiB.
 */
namespace HenLens.Tests.Server;

/// <summary>Media inside works seeks with Range requests; large files come out of the disk in pieces.</summary>
public sealed class RangeAndStreamingTests : IDisposable
{
    const int Size = 200_000;
    readonly ServerWorld _w = new();
    readonly byte[] _video = new byte[Size];

    public RangeAndStreamingTests()
    {
        // The fixed seed repeats the same bytes on each run, and random content exposes a slice
        // taken at a wrong offset, which zeros would hide.
        new Random(7).NextBytes(_video);
        _w.Write("objkt/9/artifact/clip.mp4", _video);
        _w.Write("objkt/9/artifactMetadata.json", "{}");
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Both ends are inclusive. A range of -10 means the last ten bytes, 199990 to 199999, and an
    /// end past the file, such as 300000, is cut to 199999.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-99", 0, 99)]
    [InlineData("bytes=199990-", 199_990, 199_999)]
    [InlineData("bytes=-10", 199_990, 199_999)]
    [InlineData("bytes=70000-150000", 70_000, 150_000)]
    [InlineData("bytes=199999-300000", 199_999, 199_999)]
    public void A_range_is_206_with_its_bytes(string range, int first, int last)
    {
        var r = _w.Get("/objkt/9/artifact/clip.mp4", null, "Range: " + range);
        Assert.Equal("HTTP/1.1 206 Partial Content", r.StatusLine);
        Assert.Equal($"bytes {first}-{last}/{Size}", r.Header("Content-Range"));
        Assert.Equal((last - first + 1).ToString(), r.Header("Content-Length"));
        Assert.Equal("video/mp4", r.Header("Content-Type"));
        // A C# range leaves out its end, hence the + 1: 0-99 becomes 0..100, which is 100 bytes.
        Assert.Equal(_video[first..(last + 1)], r.Body);
    }

    [Fact]
    public void A_range_past_the_end_is_416_with_the_files_length()
    {
        // Offsets run from 0 to 199999, so 200000 is the first one that does not exist.
        var r = _w.Get("/objkt/9/artifact/clip.mp4", null, "Range: bytes=200000-");
        Assert.Equal("HTTP/1.1 416 Range Not Satisfiable", r.StatusLine);
        Assert.Equal($"bytes */{Size}", r.Header("Content-Range"));
        Assert.Empty(r.Body);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("bytes=0-1,4-5")]
    [InlineData("nonsense")]
    public void No_usable_range_gives_the_whole_file(string? range)
    {
        var r = range == null ? _w.Get("/objkt/9/artifact/clip.mp4") : _w.Get("/objkt/9/artifact/clip.mp4", null, "Range: " + range);
        Assert.Equal(200, r.Status);
        Assert.Equal("bytes", r.Header("Accept-Ranges"));
        Assert.Equal(Size.ToString(), r.Header("Content-Length"));
        Assert.Equal(_video, r.Body);
    }

    [Fact]
    public void A_file_many_chunks_long_arrives_whole()
    {
        var big = new byte[5 << 20];
        new Random(3).NextBytes(big);
        _w.Write("objkt/9/artifact/long.mov", big);
        var r = _w.Get("/objkt/9/artifact/long.mov");
        Assert.Equal(200, r.Status);
        Assert.Equal("video/quicktime", r.Header("Content-Type"));
        Assert.Equal(big, r.Body);
    }
}
