namespace HenLens.Engine;

/// <summary>A fixed ring of interleaved 16-bit samples, counted in frames. Not thread-safe: its owner locks.</summary>
internal sealed class PcmQueue
{
    readonly short[] _samples;
    readonly int _channels;
    int _head, _count; // in samples

    public PcmQueue(int capacityFrames, int channels)
    {
        _channels = channels;
        _samples = new short[checked(capacityFrames * channels)];
    }

    public int CapacityFrames => _samples.Length / _channels;
    public int Frames => _count / _channels;

    /// <summary>Appends whole frames while there is room; returns the frames taken.</summary>
    public int Write(ReadOnlySpan<short> samples)
    {
        int frames = Math.Min(samples.Length / _channels, CapacityFrames - Frames);
        int n = frames * _channels;
        int tail = (_head + _count) % _samples.Length;
        int first = Math.Min(n, _samples.Length - tail);
        samples[..first].CopyTo(_samples.AsSpan(tail));
        samples[first..n].CopyTo(_samples);
        _count += n;
        return frames;
    }

    /// <summary>Moves up to <paramref name="maxFrames"/> frames into <paramref name="destination"/>; returns the frames moved.</summary>
    public int Read(Span<short> destination, int maxFrames)
    {
        int frames = Math.Min(Math.Min(maxFrames, Frames), destination.Length / _channels);
        int n = frames * _channels;
        int first = Math.Min(n, _samples.Length - _head);
        _samples.AsSpan(_head, first).CopyTo(destination);
        _samples.AsSpan(0, n - first).CopyTo(destination[first..]);
        _head = (_head + n) % _samples.Length;
        _count -= n;
        return frames;
    }

    public void Clear() => _head = _count = 0;
}
