using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Launch;

/// <summary>
/// The start-up scene: decodes the animated logo frame by frame behind a progress bar, plays it once,
/// then loads the next scene. A click or a key goes on at once; a warm start (the data folder holds settings
/// of an earlier run) shows the logo for <see cref="WarmStartSeconds"/> at most.
/// </summary>
public sealed class LogoSplash : Component
{
    public const string PlayerName = "splash-logo";
    public const float WarmStartSeconds = 0.5f;

    public string logoFile = "Logo.gif";
    public string nextScene = "Main";
    public float decodeShareToStart = 0.5f;

    public RawImage? displayImage;
    public AspectRatioFitter? displayFitter;
    public GameObject? coverImage;
    public Image? progressBar;
    public GameObject? progressBarSet;

    GifDecoder? _decoder;
    GifPlayer? _player;
    int _frameCount;
    bool _finishing;
    float _endsAt = float.PositiveInfinity;

    /// <summary>Whether this start was taken as a warm one.</summary>
    public bool warmStart { get; private set; }

    public int frameCount => _frameCount;

    /// <summary>
    /// "Logo" becomes "Logo.gif"; "Logo.GIF" stays as it is, since the ending is compared without
    /// case.
    /// </summary>
    public static string LogoFileName(string name) =>
        name.EndsWith(".gif", StringComparison.OrdinalIgnoreCase) ? name : name + ".gif";

    protected override void Start()
    {
        warmStart = HenLens.Model.HicetnuncCacher.HasSettings(Application.persistentDataPath);
        if (warmStart) _endsAt = Time.time + WarmStartSeconds;
        var path = Path.Combine(Application.assetsPath, LogoFileName(logoFile));
        _decoder = GifDecoder.OpenFile(path);
        if (_decoder == null)
        {
            // Without a logo there is nothing to wait for.
            Log.Error($"Splash: the logo {path} could not be opened; going on");
            LoadNext();
            return;
        }
        if (displayImage != null)
        {
            _player = GifPlayer.Play(PlayerName, _decoder, displayImage, loop: false, paused: true);
            _player.FrameShown += OnFrameShown;
        }
        Decode(_decoder).Forget("splash decode");
    }

    async Task Decode(GifDecoder decoder)
    {
        await decoder.DecodeAsync(OnProgress, OnFirstFrame, DestroyToken);
        OnDecodeComplete();
    }

    void OnProgress(float progress)
    {
        if (progressBar != null) progressBar.fillAmount = progress;
        // A frame count above zero means OnFirstFrame has run. With a share of 0.5, progress 0.4
        // keeps the player paused and 0.5 lets it go.
        if (progress >= decodeShareToStart && _player != null && _frameCount > 0) _player.paused = false;
    }

    void OnFirstFrame(int frames)
    {
        coverImage?.SetActive(false);
        if (displayFitter != null && _decoder != null)
        {
            // The cast keeps the fraction: 400 by 300 gives 1.33, where integer division would
            // give 1.
            displayFitter.aspectRatio = _decoder.width / (float)_decoder.height;
            displayFitter.Apply();
        }
        _frameCount = frames;
        if (displayImage != null && _decoder!.frames.Count > 0)
        {
            displayImage.texture = _decoder.frames[0].Texture;
            displayImage.color = Color.white;
        }
        if (decodeShareToStart > 0 && _player != null && _decoder!.progress < decodeShareToStart) _player.paused = true;
    }

    void OnDecodeComplete()
    {
        if (_player != null) _player.paused = false;
        progressBarSet?.SetActive(false);
    }

    protected override void Update()
    {
        if (_finishing) return;
        if (Input.GetMouseButtonDown() || Input.anyKeyDown || Time.time >= _endsAt) Skip();
    }

    /// <summary>Goes on to the next scene now.</summary>
    public void Skip()
    {
        if (_finishing) return;
        _finishing = true;
        Log.Debug("Splash skipped");
        Finish().Forget("splash end");
    }

    void OnFrameShown(int index)
    {
        // The index counts from zero, so of 40 frames index 39 is the last. The flag keeps a
        // repeated last frame from starting a second Finish.
        if (index + 1 != _frameCount || _finishing) return;
        _finishing = true;
        Finish().Forget("splash end");
    }

    async Task Finish()
    {
        GifPlayer.Stop(PlayerName);
        // Finish is started from inside the player's own event; waiting a frame lets that call
        // return before the frames are disposed.
        await Wait.NextFrame(DestroyToken);
        _decoder?.Dispose();
        LoadNext();
    }

    void LoadNext()
    {
        if (string.IsNullOrEmpty(nextScene)) return;
        SceneManager.LoadScene(nextScene);
    }

    protected override void OnDestroy()
    {
        GifPlayer.Stop(PlayerName);
        // Covers a scene left before the logo ended. After a normal end this is the second
        // Dispose, so the decoder has to accept a repeat.
        _decoder?.Dispose();
    }
}
