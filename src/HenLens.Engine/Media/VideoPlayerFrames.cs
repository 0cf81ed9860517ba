using System.Diagnostics;

namespace HenLens.Engine;

/// <summary>
/// The decoded frames between ffmpeg and the main thread: a reader thread fills a few fixed buffers
/// from the raw RGBA pipe and waits when all are full, so ffmpeg is held back instead of frames piling
/// up; the main thread takes the newest frame that is due and hands the skipped ones back.
/// </summary>
internal sealed class VideoPlayerFrames : IDisposable
{
    /// <summary>Frames decoded ahead of the one shown.</summary>
    public const int Slots = 3;

    readonly object _gate = new();
    readonly Stack<byte[]> _free = new();
    readonly Queue<(long index, byte[] pixels)> _ready = new();
    readonly Stream _source;
    readonly Thread _thread;
    readonly int _frameBytes;
    bool _stopping;
    long _read;
    // When the reader last got a byte while it wanted one; 0 while it waits for a free slot instead.
    long _wantingSince;

    public VideoPlayerFrames(Stream source, int width, int height)
    {
        _source = source;
        _frameBytes = checked(width * height * 4);
        // One more than the slots: the frame on the texture until it is uploaded.
        for (int i = 0; i < Slots + 1; i++) _free.Push(new byte[_frameBytes]);
        _thread = Worker.StartThread("ffmpeg video frames", ReadLoop);
    }

    /// <summary>The pipe ended (ffmpeg stopped or was killed).</summary>
    public bool ended { get { lock (_gate) return _ended; } }
    bool _ended;

    /// <summary>Frames read from the pipe so far.</summary>
    public long framesRead { get { lock (_gate) return _read; } }

    /// <summary>
    /// Real seconds the reader has wanted a frame and received not one byte of it: a decoder that makes no
    /// progress (ffmpeg spinning on a damaged file without ever writing). 0 while it waits for a free slot.
    /// </summary>
    public double secondsWithoutProgress
    {
        get
        {
            long since = Interlocked.Read(ref _wantingSince);
            return since == 0 ? 0 : Stopwatch.GetElapsedTime(since).TotalSeconds;
        }
    }

    /// <summary>Frames waiting for the main thread.</summary>
    public int waiting { get { lock (_gate) return _ready.Count; } }

    void ReadLoop()
    {
        try
        {
            while (true)
            {
                byte[] buffer;
                lock (_gate)
                {
                    while ((_free.Count == 0 || _ready.Count >= Slots) && !_stopping) Monitor.Wait(_gate);
                    if (_stopping) return;
                    buffer = _free.Pop();
                }
                Interlocked.Exchange(ref _wantingSince, Stopwatch.GetTimestamp());
                bool whole = ReadFrame(buffer);
                Interlocked.Exchange(ref _wantingSince, 0);
                if (!whole)
                {
                    lock (_gate) _free.Push(buffer);
                    return;
                }
                lock (_gate) _ready.Enqueue((_read++, buffer));
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        finally
        {
            lock (_gate) _ended = true;
        }
    }

    bool ReadFrame(byte[] buffer)
    {
        int got = 0;
        while (got < _frameBytes)
        {
            int n = _source.Read(buffer, got, _frameBytes - got);
            if (n <= 0) return false;
            got += n;
            Interlocked.Exchange(ref _wantingSince, Stopwatch.GetTimestamp());
        }
        return true;
    }

    /// <summary>
    /// The newest frame whose index is at most <paramref name="dueIndex"/>; the older ones are dropped
    /// (counted in <paramref name="dropped"/>). False when none is due yet.
    /// </summary>
    public bool TryTakeDue(long dueIndex, out long index, out byte[] pixels, out int dropped)
    {
        index = -1;
        pixels = null!;
        dropped = 0;
        lock (_gate)
        {
            while (_ready.Count > 0 && _ready.Peek().index <= dueIndex)
            {
                if (pixels != null)
                {
                    _free.Push(pixels);
                    dropped++;
                }
                (index, pixels) = _ready.Dequeue();
            }
            if (pixels != null) Monitor.PulseAll(_gate);
            return pixels != null;
        }
    }

    /// <summary>Index of the next frame waiting, or −1.</summary>
    public long NextIndex()
    {
        lock (_gate) return _ready.Count > 0 ? _ready.Peek().index : -1;
    }

    /// <summary>Gives a buffer back once the texture no longer holds it.</summary>
    public void Recycle(byte[] pixels)
    {
        if (pixels.Length != _frameBytes) return;
        lock (_gate)
        {
            _free.Push(pixels);
            Monitor.PulseAll(_gate);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        // The process is killed first, so a blocked read returns at once.
        _thread.Join(1000);
    }
}
