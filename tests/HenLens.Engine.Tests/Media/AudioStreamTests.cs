/*
 * Exercises AudioStream on a headless backend whose time moves when a test calls Elapse, so played
 * and queued frame counts can be compared exactly. The usual path is open, write, play, elapse,
 * then read the counters. Two further tests swap the backend's audio before opening a stream, to
 * reach the silent fallback. The sample queue is tested by itself, and the last two tests run a
 * raylib stream in real time, where they poll with a deadline instead of stepping a clock.
 */
using HenLens.Testing;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Backends.Raylib;

namespace HenLens.Engine.Tests.Media;

/// <summary>The streaming source's clock (frames played) in virtual time, its bounded queue, and its silent fallback.</summary>
[Collection(Serial.SoundDevice)]
public sealed class AudioStreamTests : IDisposable
{
    /// <summary>
    /// At this rate one sixty-fourth of a second is exactly 750 frames, so the expected counts are
    /// whole numbers without rounding.
    /// </summary>
    const int Rate = 48000;
    readonly HeadlessBackend _backend = new();
    readonly Player _player;

    public AudioStreamTests()
    {
        Log.WriteToStderr = false;
        // The headless audio takes the backend itself, since that is where it reads the time that
        // Elapse advances.
        _backend.Audio = new HeadlessAudio(_backend);
        _player = new Player(_backend);
    }

    public void Dispose() => _player.Dispose();

    // The stream reads the backend's clock itself, whether or not frames are drawn meanwhile.
    void Elapse(int sixtyFourths) => _backend.AdvanceTime(sixtyFourths / 64.0);

    /// <summary>
    /// Silence, with the channels interleaved: the array holds frames × channels samples, while
    /// Write counts in frames.
    /// </summary>
    static short[] Frames(int frames, int channels = 2) => new short[frames * channels];

    /// <summary>
    /// In the first row 32/64 s is 24000 frames, half of the 48000 written. In the second a whole
    /// second passes, but the count stops at the 12000 written. In the third nothing was written,
    /// so nothing plays.
    /// </summary>
    [Theory]
    [InlineData(48000, 32, 24000, 24000)] // half a second of one written
    [InlineData(12000, 64, 12000, 0)]     // the queue runs dry: the clock stops at what was written
    [InlineData(0, 16, 0, 0)]
    public void Frames_played_follow_the_virtual_clock_up_to_what_was_written(int written, int sixtyFourths, long played, int queued)
    {
        using var stream = AudioStream.Open(Rate, 2);
        Assert.Equal(written, stream.Write(Frames(written)));

        stream.Play();
        Elapse(sixtyFourths);

        Assert.False(stream.isSilent);
        Assert.Equal(played, stream.framesPlayed);
        Assert.Equal(queued, stream.queuedFrames);
        Assert.Equal(played / (double)Rate, stream.time);
    }

    [Fact]
    public void Pause_holds_the_clock_and_play_goes_on_from_there()
    {
        using var stream = AudioStream.Open(Rate, 1);
        stream.Write(Frames(Rate, 1));
        stream.Play();
        Elapse(16);

        stream.Pause();
        // These 12000 frames of time pass while paused and must not count, so the total is 12000
        // here and 24000 after the next quarter second of play.
        Elapse(16);
        Assert.Equal(12000, stream.framesPlayed);
        Assert.False(stream.isPlaying);

        stream.Play();
        Elapse(16);
        Assert.Equal(24000, stream.framesPlayed);
    }

    [Fact]
    public void The_queue_is_bounded_and_takes_more_as_it_plays()
    {
        using var stream = AudioStream.Open(Rate, 2, bufferSeconds: 0.5);

        // A second of sound is offered to a queue of half a second: Write takes the 24000 frames
        // that fit and returns that number instead of failing.
        Assert.Equal(24000, stream.Write(Frames(Rate)));
        Assert.Equal(0, stream.freeFrames);
        stream.Play();
        Elapse(16);

        Assert.Equal(12000, stream.freeFrames);
        // A quarter second of play freed 12000 frames, so that much of the new second is taken.
        Assert.Equal(12000, stream.Write(Frames(Rate)));
    }

    [Fact]
    public void Time_spent_with_an_empty_queue_is_not_played_from_frames_written_later()
    {
        using var stream = AudioStream.Open(Rate, 2);
        stream.Write(Frames(12000));
        stream.Play();
        Elapse(32); // 24000 frames of time, 12000 of sound

        // The first 12000 frames ran out halfway through the wait. Of these next 12000, 8/64 s
        // plays 6000, which makes 18000 in all. If the dry time were caught up, all 24000 would
        // already count as played.
        stream.Write(Frames(12000));
        Elapse(8);

        Assert.Equal(18000, stream.framesPlayed);
        Assert.Equal(6000, stream.queuedFrames);
    }

    [Fact]
    public void Stop_drops_the_queue_and_sets_the_clock_back()
    {
        using var stream = AudioStream.Open(Rate, 2);
        stream.Write(Frames(Rate));
        stream.Play();
        Elapse(16);

        stream.Stop();
        // Time goes on after the stop, to show that the clock stays at zero and does not merely
        // pass through it.
        Elapse(16);

        Assert.Equal((0L, 0, false), (stream.framesPlayed, stream.queuedFrames, stream.isPlaying));
    }

    [Fact]
    public void A_disposed_stream_takes_nothing_and_reads_zero()
    {
        var stream = AudioStream.Open(Rate, 2);
        stream.Write(Frames(Rate));
        stream.Play();
        Elapse(4);
        stream.Dispose();

        Assert.Equal(0, stream.Write(Frames(100)));
        Assert.Equal((0L, 0, false), (stream.framesPlayed, stream.queuedFrames, stream.isPlaying));
    }

    [Fact]
    public void Without_a_sound_device_the_stream_plays_in_silence_by_the_same_clock()
    {
        // Must come before Open, which settles whether the stream is silent.
        _backend.Audio = NoAudio.Instance;
        Log.Clear();

        using var stream = AudioStream.Open(Rate, 2);
        stream.Write(Frames(Rate));
        stream.Play();
        Elapse(32);

        Assert.True(stream.isSilent);
        Assert.True(Log.Contains("Audio stream: no sound device", LogLevel.Warning));
        Assert.Equal(24000, stream.framesPlayed);
    }

    [Fact]
    public void Raylib_audio_without_a_device_gives_no_stream_and_the_stream_falls_back_to_silence()
    {
        // Declared before the stream, so that it is disposed after it.
        using var audio = new RaylibAudio();
        _backend.Audio = audio;

        using var stream = AudioStream.Open(Rate, 2);

        // Holds on machines with and without a sound device: OpenStream gives null exactly when
        // none is available, and the stream is then silent.
        Assert.Equal(!audio.IsAvailable, audio.OpenStream(Rate, 2, Rate) == null);
        Assert.Equal(!audio.IsAvailable, stream.isSilent);
    }

    /// <summary>
    /// Each row breaks one limit alone: the rate in the first, the channel count in the other two.
    /// </summary>
    [Theory]
    [InlineData(7999, 2)]
    [InlineData(48000, 0)]
    [InlineData(48000, 3)]
    public void A_format_the_device_cannot_take_is_refused(int rate, int channels)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioStream.Open(rate, channels));
    }

    [Fact]
    public void The_sample_queue_keeps_order_across_the_end_of_its_ring()
    {
        // Room for four frames of two samples. Three go in and two come out, which leaves one
        // frame and room for three, so the second write has to wrap round the end of the ring.
        var queue = new PcmQueue(4, 2);
        Assert.Equal(3, queue.Write([1, 1, 2, 2, 3, 3]));
        var out2 = new short[4];
        Assert.Equal(2, queue.Read(out2, 2));
        Assert.Equal(3, queue.Write([4, 4, 5, 5, 6, 6, 7, 7])); // one frame left over: no room

        var rest = new short[8];
        // Asks for more frames than are queued and gets the four that are there.
        Assert.Equal(4, queue.Read(rest, 8));
        Assert.Equal([1, 1, 2, 2], out2);
        Assert.Equal([3, 3, 4, 4, 5, 5, 6, 6], rest);
    }

    [SoundDeviceFact]
    public void A_raylib_stream_plays_what_is_written_and_its_clock_stops_at_the_end()
    {
        using var audio = new RaylibAudio();
        using var stream = audio.OpenStream(Rate, 2, Rate)!;
        var tone = new short[Rate / 4 * 2];
        // The index steps by two samples a frame, so i × π is 2π × frame and the tone is 440 Hz,
        // the same in both channels.
        for (int i = 0; i < tone.Length; i += 2) tone[i] = tone[i + 1] = (short)(3000 * Math.Sin(i * Math.PI * 440 / Rate));

        Assert.Equal(Rate / 4, stream.Write(tone));
        stream.Play();
        var until = DateTime.UtcNow.AddSeconds(2);
        while (stream.FramesPlayed < Rate / 4 && DateTime.UtcNow < until) Thread.Sleep(10);
        // Waits past the end, so that a clock running on beyond the last written frame would show.
        Thread.Sleep(100);

        Assert.Equal(Rate / 4, stream.FramesPlayed);
        Assert.Equal(0, stream.QueuedFrames);
    }

    [SoundDeviceFact]
    public void A_paused_raylib_stream_holds_its_clock_and_a_stopped_one_starts_again_from_zero()
    {
        using var audio = new RaylibAudio();
        using var stream = audio.OpenStream(Rate, 2, Rate)!;
        stream.Write(new short[Rate * 2]);
        stream.Play();
        // Waits for the first frames to play, so that the held value is above zero and the
        // comparison after the pause means something.
        var until = DateTime.UtcNow.AddSeconds(2);
        while (stream.FramesPlayed == 0 && DateTime.UtcNow < until) Thread.Sleep(5);

        stream.Pause();
        long held = stream.FramesPlayed;
        Thread.Sleep(100);
        Assert.InRange(held, 1, Rate);
        Assert.Equal(held, stream.FramesPlayed);
        Assert.False(stream.IsPlaying);

        stream.Stop();
        Assert.Equal((0L, 0), (stream.FramesPlayed, stream.QueuedFrames));
    }
}
