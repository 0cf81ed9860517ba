/*
 * Plays loaded sounds and opens PCM streams on one raylib audio device. Load hands out an opaque
 * handle that Play and Unload accept only while it is still in the loaded list. Each opened stream
 * joins a shared list, and the first one starts the thread that pumps them. That list and the
 * streams' own state are guarded by one gate, while the loaded sounds have no lock. Dispose stops
 * the pump, then frees streams and sounds before closing the device.
 */
using RL = Raylib_cs.Raylib;

namespace HenLens.Engine.Backends.Raylib;

/// <summary>
/// Sound through raylib's audio device. Without a sound card the device does not open, and every
/// call does nothing. A clip plays over itself through a few aliases that share its samples. Streams
/// are fed by a pump thread of their own, so a slow frame never starves the sound.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// Counts the loaded sound itself, so a handle gets at most three aliases.
    /// </summary>
    const int VoicesPerSound = 4;

    sealed class SoundHandle
    {
        public required Raylib_cs.Sound Sound;
        public readonly List<Raylib_cs.Sound> Aliases = new();
        public int Next;
    }

    /// <summary>How often the pump looks for free sub-buffers: well inside one sub-buffer's length.</summary>
    const int PumpIntervalMs = 5;

    readonly List<SoundHandle> _loaded = new();
    readonly List<RaylibAudioStream> _streams = new();
    /// <summary>
    /// Also handed to each stream as its lock, so pumping never overlaps a stream's Write, Pause or
    /// Dispose.
    /// </summary>
    readonly object _streamGate = new();
    Thread? _pump;
    volatile bool _closing;
    bool _opened;

    public RaylibAudio()
    {
        try
        {
            RL.InitAudioDevice();
            _opened = true;
            if (!RL.IsAudioDeviceReady()) Log.Warning("Audio: no sound device; sounds are off");
        }
        catch (Exception e)
        {
            Log.Warning($"Audio: could not open the sound device ({e.Message}); sounds are off");
        }
    }

    /// <summary>
    /// If InitAudioDevice throws, _opened stays false and the check ends before calling raylib
    /// again.
    /// </summary>
    public bool IsAvailable => _opened && RL.IsAudioDeviceReady();

    public object? Load(string path)
    {
        if (!IsAvailable) return null;
        if (!File.Exists(path))
        {
            Log.Warning($"Audio: no such file {path}");
            return null;
        }
        var sound = RL.LoadSound(path);
        if (!RL.IsSoundValid(sound))
        {
            Log.Warning($"Audio: could not decode {path}");
            return null;
        }
        var handle = new SoundHandle { Sound = sound };
        _loaded.Add(handle);
        return handle;
    }

    public void Play(object handle, float volume)
    {
        if (!IsAvailable || handle is not SoundHandle h || !_loaded.Contains(h)) return;
        var voice = PickVoice(h);
        RL.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        RL.PlaySound(voice);
    }

    // A voice that is idle, else a new alias, else the oldest one restarts.
    static Raylib_cs.Sound PickVoice(SoundHandle h)
    {
        if (!RL.IsSoundPlaying(h.Sound)) return h.Sound;
        foreach (var alias in h.Aliases)
            if (!RL.IsSoundPlaying(alias)) return alias;
        if (h.Aliases.Count < VoicesPerSound - 1)
        {
            var alias = RL.LoadSoundAlias(h.Sound);
            h.Aliases.Add(alias);
            return alias;
        }
        // Reached only when all four voices are busy. Next runs 0, 1, 2, 0 over the aliases, so a
        // fifth overlapping play cuts off alias 0 and a sixth alias 1; the base sound is never
        // cut.
        var voice = h.Aliases[h.Next];
        h.Next = (h.Next + 1) % h.Aliases.Count;
        return voice;
    }

    public IAudioStream? OpenStream(int sampleRate, int channels, int capacityFrames)
    {
        if (!IsAvailable || _closing) return null;
        var stream = RaylibAudioStream.Open(_streamGate, sampleRate, channels, capacityFrames, Closed);
        if (stream == null) return null;
        lock (_streamGate)
        {
            _streams.Add(stream);
            if (_pump == null)
            {
                _pump = Worker.StartThread("audio stream pump", PumpLoop);
            }
        }
        return stream;
    }

    void Closed(RaylibAudioStream stream)
    {
        lock (_streamGate) _streams.Remove(stream);
    }

    void PumpLoop()
    {
        while (!_closing)
        {
            lock (_streamGate)
            {
                foreach (var s in _streams)
                {
                    // Caught per stream, so one that throws neither ends the thread nor keeps the
                    // others from being fed.
                    try { s.Pump(); }
                    catch (Exception e) { Log.Warning($"Audio stream pump: {e.Message}"); }
                }
            }
            // Sleeps outside the gate, leaving other threads room to write to or close streams.
            Thread.Sleep(PumpIntervalMs);
        }
    }

    public void Unload(object handle)
    {
        // Remove doubles as the ownership check: a second Unload of the same handle finds nothing
        // and frees nothing.
        if (handle is not SoundHandle h || !_loaded.Remove(h) || !_opened) return;
        Free(h);
    }

    static void Free(SoundHandle h)
    {
        // Aliases borrow the base sound's samples, so they go before it.
        foreach (var alias in h.Aliases) RL.UnloadSoundAlias(alias);
        h.Aliases.Clear();
        RL.UnloadSound(h.Sound);
    }

    public void Dispose()
    {
        _closing = true;
        // Joined before taking the gate: the pump needs the gate to finish its pass, so joining
        // while holding it could deadlock.
        _pump?.Join();
        _pump = null;
        lock (_streamGate)
        {
            // DeviceClosing does not call back into Closed, so the list is not changed while being
            // walked.
            foreach (var s in _streams) s.DeviceClosing();
            _streams.Clear();
        }
        if (!_opened) return;
        foreach (var h in _loaded) Free(h);
        _loaded.Clear();
        if (RL.IsAudioDeviceReady()) RL.CloseAudioDevice();
        _opened = false;
    }
}
