/*
 * Checks how sounds are found by name, loaded and played, by driving AudioSource on a headless
 * player whose audio backend records the calls it gets. The constructor fills a temporary folder
 * and points the global assets path at it, and Dispose puts the old path back. The sound cache is
 * shared state as well, so it is emptied before and after each test, or a clip loaded by one would
 * hide a load from the next.
 */
using HenLens.Testing;
using HenLens.Engine.Backends.Headless;

namespace HenLens.Engine.Tests.Media;

[Collection(Serial.SoundDevice)]
public sealed class AudioSourceTests : IDisposable
{
    sealed class RecordingAudio : IAudioBackend
    {
        public bool IsAvailable { get; set; } = true;
        public List<string> Loaded { get; } = new();
        public List<float> Played { get; } = new();
        public object? Load(string path)
        {
            Loaded.Add(path);
            // The extension picks the outcome: a ".broken" path gives null, a failed load, and
            // other paths give a fresh handle without the file being opened.
            return path.EndsWith(".broken") ? null : new object();
        }
        public void Play(object handle, float volume) => Played.Add(volume);
        public void Unload(object handle) { }
    }

    readonly string _assets = Directory.CreateTempSubdirectory("henlens-sounds-").FullName;
    readonly string _previousAssets = Application.assetsPath;

    public AudioSourceTests()
    {
        // One byte is enough, because the files need to exist but are not decoded here.
        File.WriteAllBytes(Path.Combine(_assets, "ding.wav"), [0]);
        File.WriteAllBytes(Path.Combine(_assets, "bad.broken"), [0]);
        Application.assetsPath = _assets;
        Sounds.ClearCache();
    }

    public void Dispose()
    {
        Sounds.ClearCache();
        Application.assetsPath = _previousAssets;
        Directory.Delete(_assets, true);
    }

    [Fact]
    public void A_clip_loads_once_and_every_one_shot_plays_at_the_source_volume()
    {
        var audio = new RecordingAudio();
        using var player = new Player(new HeadlessBackend { Audio = audio });
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.volume = 0.5f;

        var clip = AudioClip.Load("ding");
        source.PlayOneShot(clip);
        source.PlayOneShot(clip, 0.5f);
        // Named with its extension, the file must still give the clip that "ding" gave, so the
        // backend sees one load.
        source.clip = Sounds.Load("ding.wav");
        source.Play();

        Assert.Same(clip, source.clip);
        Assert.Equal([Path.Combine(_assets, "ding.wav")], audio.Loaded);
        // Source volume times the one-shot's own scale: 0.5 × 1, then 0.5 × 0.5 = 0.25, then Play
        // at 0.5.
        Assert.Equal([0.5f, 0.25f, 0.5f], audio.Played);
    }

    [Fact]
    public void Without_a_sound_device_nothing_is_loaded_or_played()
    {
        var audio = new RecordingAudio { IsAvailable = false };
        using var player = new Player(new HeadlessBackend { Audio = audio });
        var source = new GameObject("speaker").AddComponent<AudioSource>();

        source.PlayOneShot(AudioClip.Load("ding"));

        Assert.Empty(audio.Loaded);
        Assert.Empty(audio.Played);
    }

    [Fact]
    public void A_clip_that_fails_to_load_is_tried_once_and_stays_silent()
    {
        var audio = new RecordingAudio();
        using var player = new Player(new HeadlessBackend { Audio = audio });
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        Log.Clear();

        var clip = AudioClip.Load("bad");
        source.PlayOneShot(clip);
        // The second play shows that the failure is remembered: two plays, one load attempt.
        source.PlayOneShot(clip);

        Assert.Single(audio.Loaded);
        Assert.Empty(audio.Played);
        Assert.True(Log.Contains("Sound could not be loaded", LogLevel.Warning));
    }

    /// <summary>
    /// One name has no file, one climbs out of the folder and one is an absolute path; all three
    /// must end in the same null and warning.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    public void Names_that_are_not_sound_files_of_the_asset_folder_give_null(string name)
    {
        Log.Clear();

        Assert.Null(Sounds.Load(name));
        Assert.True(Log.Contains($"Sound '{name}' not found", LogLevel.Warning));
    }
}
