/*
 * Sits beneath the decompressors in WebRequest.ReadBodyAsync, so the callback gets encoded sizes
 * while the caller reads decoded bytes; the array overloads forward to the memory and span ones,
 * which count each read once.
 */
namespace HenLens.Engine.Net;

/// <summary>A read-only view of a stream that reports every read's byte count as it happens (bytes as they arrive on the wire).</summary>
internal sealed class CountingReadStream : Stream
{
    readonly Stream _inner;
    readonly Action<int> _onRead;

    public CountingReadStream(Stream inner, Action<int> onRead)
    {
        _inner = inner;
        _onRead = onRead;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int n = await _inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        // Zero means the stream ended (or the buffer was empty), and must not restart the idle
        // limit through the callback. Reporting before returning keeps the received total up to
        // date when the caps and expansion ratio are checked.
        if (n > 0) _onRead(n);
        return n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int n = _inner.Read(buffer);
        if (n > 0) _onRead(n);
        return n;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    /// <summary>
    /// Nothing is buffered or written here, so there is nothing to flush.
    /// </summary>
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // The wrapper owns the inner stream: disposing the outermost decoder closes the response
        // body too.
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        // The base call runs Dispose(true), so the inner stream is disposed twice and must
        // tolerate that.
        await _inner.DisposeAsync().ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
