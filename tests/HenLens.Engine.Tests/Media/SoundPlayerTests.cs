/*
 * Runs a SoundPlayer inside a headless player loop and checks what reaches the headless audio
 * streams: how many frames, how loud, and at what volume. Each test gets a component from
 * NewPlayer, starts it and steps the loop with RunUntil until a condition holds or a frame or
 * real-time limit runs out. The constructor gives every test its own backend, audio and Player,
 * while the temp folder and the tones in it are shared by the class. Tone starts ffmpeg by name,
 * so it must be on the path.
 */
using HenLens.Testing;
using System.Diagnostics;
using HenLens.Engine.Backends.Headless;

namespace HenLens.Engine.Tests.Media;

/// <summary>The sound player over a tone in each kind of sound file a work comes as, made with ffmpeg.</summary>
[Collection(Serial.Ffmpeg)]
public sealed class SoundPlayerTests : IDisposable
{
    // ffmpeg's sine source is at an eighth of full scale; the mono tone spread to two channels is 3 dB down.
    const double TonePeak = 32768 / 8 * 0.7071;

    /// <summary>
    /// Static because xUnit makes a new instance for each test: a tone made by one test is found
    /// again by the next.
    /// </summary>
    static readonly string Folder = Directory.CreateTempSubdirectory("henlens-sound-").FullName;
    readonly HeadlessBackend _backend = new();
    readonly HeadlessAudio _audio;
    readonly Player _player;

    public SoundPlayerTests()
    {
        Log.WriteToStderr = false;
        // The log is static, so lines from earlier tests would otherwise count in the checks here.
        Log.Clear();
        _audio = new HeadlessAudio(_backend);
        _backend.Audio = _audio;
        _player = new Player(_backend);
    }

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// Returns a one-second 440 Hz tone encoded with the given ffmpeg arguments. The file is looked
    /// up by extension alone, so callers that share an extension must pass the same codec
    /// arguments, as the two for flac do.
    /// </summary>
    static string Tone(string extension, params string[] codec)
    {
        var path = Path.Combine(Folder, "tone." + extension);
        if (File.Exists(path)) return path;
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // ffmpeg applies options to the next file named, so the codec arguments stand after the
        // input and before the output path.
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100:duration=1" }.Concat(codec).Append(path))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: ffmpeg could block on a full error pipe while the test
        // waited for it to exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make " + path + ": " + err);
        return path;
    }

    public static TheoryData<string, string[]> Files => new()
    {
        { "mp3", ["-c:a", "libmp3lame", "-b:a", "128k"] },
        { "wav", ["-c:a", "pcm_s16le"] },
        { "ogg", ["-c:a", "libvorbis"] },
        { "flac", ["-c:a", "flac"] },
    };

    SoundPlayer NewPlayer(string path)
    {
        var sound = new GameObject("sound").AddComponent<SoundPlayer>();
        sound.url = path;
        return sound;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_tone_plays_whole_into_the_stream_at_its_level_and_ends(string extension, string[] codec)
    {
        var sound = NewPlayer(Tone(extension, codec));
        sound.Play();
        // A message also ends the wait, so a failure shows up in the next check at once and not as
        // a timeout.
        Assert.True(_player.RunUntil(() => sound.isEnded || sound.message != null, maxFrames: 100000, realTimeoutSeconds: 20), "the sound never ended");
        Assert.Null(sound.message);
        Assert.False(sound.isPlaying);
        var stream = Assert.Single(_audio.Streams);
        // A second of sound at 48 kHz, give or take the encoder's padding.
        Assert.InRange(stream.FramesReceived, 48000 * 0.97, 48000 * 1.08);
        // TonePeak is 4096 * 0.7071, about 2896, so the peak may lie between about 2462 and 3331.
        Assert.InRange(stream.Peak, TonePeak * 0.85, TonePeak * 1.15);
        Assert.InRange(sound.duration, 0.97, 1.08);
        Assert.Equal(sound.duration, sound.time, 3);
        Assert.Empty(VideoPlayerProcess.RunningIds());
    }

    [Fact]
    public void Seek_pause_and_volume_act_on_what_is_heard_and_play_after_the_end_starts_over()
    {
        var sound = NewPlayer(Tone("flac", "-c:a", "flac"));
        sound.Play();
        // The pause must fall in the middle of the sound, with its duration already known.
        Assert.True(_player.RunUntil(() => sound.duration > 0 && sound.time > 0.1, maxFrames: 100000, realTimeoutSeconds: 20));

        sound.Pause();
        var held = sound.time;
        // Thirty frames give the clock time to move if the pause did not hold it.
        _player.Run(30);
        Assert.Equal(held, sound.time, 3);
        Assert.False(sound.isPlaying);

        // Seeking while paused stays paused, at the new place.
        sound.Seek(0.75);
        Assert.Equal(0.75, sound.time, 3);
        Assert.False(sound.isPlaying);
        sound.Play();
        sound.volume = 0.25f;
        sound.mute = true;
        // Muting silences the stream but leaves the set volume alone, so 0.25 comes back below.
        Assert.Equal(0f, sound.soundStream!.volume);
        sound.mute = false;
        Assert.Equal(0.25f, sound.soundStream!.volume);
        // The last stream in the list is measured next. A quarter second is 12000 frames; the more
        // than 4800 heard before the pause would push the count over the limit of 14400 if they
        // were in the same stream.
        Assert.True(_player.RunUntil(() => sound.isEnded, maxFrames: 100000, realTimeoutSeconds: 20));
        // From 0.75 s only the last quarter second was played.
        Assert.InRange(_audio.Streams[^1].FramesReceived, 48000 * 0.22, 48000 * 0.30);

        sound.Play();
        Assert.True(sound.isPlaying);
        // Had the clock stayed at the end, this would hold at once and the upper bound of 0.5
        // below would fail.
        Assert.True(_player.RunUntil(() => sound.time > 0.05, maxFrames: 100000, realTimeoutSeconds: 20));
        Assert.InRange(sound.time, 0.05, 0.5);
        Object.Destroy(sound.gameObject);
        // Destroy takes effect at the end of a frame, so the loop must step before the processes
        // are looked for.
        _player.Run(2);
        Assert.Empty(VideoPlayerProcess.RunningIds());
    }

    [Fact]
    public void A_file_that_is_no_sound_says_it_cannot_be_played()
    {
        var path = Path.Combine(Folder, "junk.mp3");
        var bytes = new byte[4096];
        // The fixed seed gives the same junk on every run.
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        var sound = NewPlayer(path);
        sound.Play();
        Assert.True(_player.RunUntil(() => sound.message != null, maxFrames: 100000, realTimeoutSeconds: 20));
        Assert.Equal(SoundPlayer.CannotPlayMessage, sound.message);
        Assert.False(sound.isPlaying);
        Assert.Contains(Log.Lines, l => l.text.Contains("Sound: ffmpeg could not read"));
    }
}
