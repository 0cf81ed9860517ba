using System.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace HenLens.Engine.Backends.Raylib;

/// <summary>
/// A raylib audio stream fed from a queue by the audio backend's pump thread, a sub-buffer at a time.
/// raylib tells only when a sub-buffer is free again, so the clock counts finished sub-buffers and
/// runs on by real time through the one playing now.
/// </summary>
internal sealed unsafe class RaylibAudioStream : IAudioStream
{
    /// <summary>Frames per raylib sub-buffer: about 21 ms at 48 kHz, the clock's grain.</summary>
    public const int SubBufferFrames = 1024;

    readonly object _gate;
    readonly Action<RaylibAudioStream> _closed;
    readonly Raylib_cs.AudioStream _stream;
    readonly PcmQueue _queue;
    readonly short[] _chunk;
    readonly Queue<int> _inFlight = new();   // frames of each sub-buffer handed to raylib, oldest first
    readonly Stopwatch _watch = Stopwatch.StartNew();
    long _finished;                          // frames of sub-buffers played out
    double _headStarted;                     // when the oldest sub-buffer in flight began to play
    double _pausedAt = -1;
    bool _started, _disposed;
    float _volume = 1f;

    RaylibAudioStream(object gate, Raylib_cs.AudioStream stream, int sampleRate, int channels, int capacityFrames, Action<RaylibAudioStream> closed)
    {
        _gate = gate;
        _stream = stream;
        _closed = closed;
        SampleRate = sampleRate;
        Channels = channels;
        _queue = new PcmQueue(capacityFrames, channels);
        _chunk = new short[SubBufferFrames * channels];
    }

    /// <summary>A stream on the open device, or null (logged) when raylib gives no valid one.</summary>
    public static RaylibAudioStream? Open(object gate, int sampleRate, int channels, int capacityFrames, Action<RaylibAudioStream> closed)
    {
        AudioStream.CheckFormat(sampleRate, channels, capacityFrames);
        lock (gate)
        {
            RL.SetAudioStreamBufferSizeDefault(SubBufferFrames);
            var stream = RL.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
            RL.SetAudioStreamBufferSizeDefault(0);
            if (!RL.IsAudioStreamValid(stream))
            {
                Log.Warning($"Audio: could not open a stream of {sampleRate} Hz x{channels}");
                return null;
            }
            return new RaylibAudioStream(gate, stream, sampleRate, channels, capacityFrames, closed);
        }
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public int CapacityFrames => _queue.CapacityFrames;

    public bool IsPlaying
    {
        get { lock (_gate) return _started && _pausedAt < 0 && !_disposed; }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            lock (_gate)
            {
                _volume = Math.Clamp(value, 0f, 1f);
                if (!_disposed) RL.SetAudioStreamVolume(_stream, _volume);
            }
        }
    }

    public int QueuedFrames
    {
        get
        {
            lock (_gate)
            {
                long inFlight = 0;
                foreach (var f in _inFlight) inFlight += f;
                return (int)Math.Min(int.MaxValue, _queue.Frames + inFlight - PlayingThrough());
            }
        }
    }

    public long FramesPlayed
    {
        get { lock (_gate) return _finished + PlayingThrough(); }
    }

    public int Write(ReadOnlySpan<short> samples)
    {
        lock (_gate)
        {
            if (_disposed) return 0;
            int frames = _queue.Write(samples);
            Pump();
            return frames;
        }
    }

    public void Play()
    {
        lock (_gate)
        {
            if (_disposed) return;
            if (!_started)
            {
                _started = true;
                _pausedAt = -1;
                RL.PlayAudioStream(_stream);
            }
            else if (_pausedAt >= 0)
            {
                _headStarted += Now - _pausedAt;
                _pausedAt = -1;
                RL.ResumeAudioStream(_stream);
            }
            Pump();
        }
    }

    public void Pause()
    {
        lock (_gate)
        {
            if (_disposed || !_started || _pausedAt >= 0) return;
            _pausedAt = Now;
            RL.PauseAudioStream(_stream);
        }
    }

    public void Stop()
    {
        lock (_gate)
        {
            if (_disposed) return;
            RL.StopAudioStream(_stream);
            _queue.Clear();
            _inFlight.Clear();
            _finished = 0;
            _started = false;
            _pausedAt = -1;
        }
    }

    /// <summary>Hands queued frames to raylib for each sub-buffer it has free; called under the gate.</summary>
    internal void Pump()
    {
        if (_disposed || !_started || _pausedAt >= 0) return;
        double now = Now;
        // The one playing alone has run out by the clock: nothing follows it to say so.
        if (_inFlight.Count == 1 && (now - _headStarted) * SampleRate >= _inFlight.Peek()) FinishHead(now);
        while (RL.IsAudioStreamProcessed(_stream))
        {
            // Two in flight and one free again: the older has played out.
            if (_inFlight.Count == 2) FinishHead(now);
            int frames = _queue.Read(_chunk, SubBufferFrames);
            if (frames == 0) break;
            if (_inFlight.Count == 0) _headStarted = now;
            fixed (short* data = _chunk) RL.UpdateAudioStream(_stream, data, frames);
            _inFlight.Enqueue(frames);
        }
    }

    void FinishHead(double now)
    {
        _finished += _inFlight.Dequeue();
        _headStarted = now;
    }

    // Frames of the oldest sub-buffer in flight played so far, by the clock.
    long PlayingThrough()
    {
        if (_inFlight.Count == 0 || !_started) return 0;
        double at = _pausedAt >= 0 ? _pausedAt : Now;
        return (long)Math.Clamp((at - _headStarted) * SampleRate, 0, _inFlight.Peek());
    }

    double Now => _watch.Elapsed.TotalSeconds;

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            RL.StopAudioStream(_stream);
            RL.UnloadAudioStream(_stream);
        }
        _closed(this);
    }

    /// <summary>Frees the raylib stream when the device closes under it.</summary>
    internal void DeviceClosing()
    {
        if (_disposed) return;
        _disposed = true;
        RL.UnloadAudioStream(_stream);
    }
}
