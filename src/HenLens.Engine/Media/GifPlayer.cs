namespace HenLens.Engine;

/// <summary>
/// Plays decoded GIF frames into an image surface under a player name, with each frame's own delay.
/// Playback follows the decoder: a frame not yet decoded is waited for. Players are found, stopped and
/// released by name; a player whose surface is destroyed stops by itself.
/// </summary>
public sealed class GifPlayer
{
    static Dictionary<string, GifPlayer> Players => _playersSlot.Value;
    static readonly PerPlayer<Dictionary<string, GifPlayer>> _playersSlot = new(() => new Dictionary<string, GifPlayer>());

    readonly Action<Texture2D, GifFrame> _show;
    readonly Func<bool> _alive;
    readonly CancellationTokenSource _stop = new();

    GifPlayer(string name, GifDecoder decoder, Action<Texture2D, GifFrame> show, Func<bool> alive, bool loop)
    {
        this.name = name;
        this.decoder = decoder;
        _show = show;
        _alive = alive;
        this.loop = loop;
    }

    public string name { get; }
    public GifDecoder decoder { get; }
    public bool loop { get; set; }

    /// <summary>While paused the current frame stays and time does not run on.</summary>
    public bool paused { get; set; }

    public bool isPlaying { get; private set; }

    /// <summary>Index of the frame on the surface; −1 before the first.</summary>
    public int currentFrame { get; private set; } = -1;

    /// <summary>Called after each frame is put on the surface, with its index.</summary>
    public event Action<int>? FrameShown;

    /// <summary>Starts playing into a raw image; a player of the same name is stopped first (its frames stay).</summary>
    public static GifPlayer Play(string playerName, GifDecoder decoder, Ui.RawImage target, bool loop = true, bool paused = false) =>
        Start(playerName, decoder, (tex, _) => target.texture = tex, () => target.IsAlive, loop, paused);

    /// <summary>Starts playing into an image.</summary>
    public static GifPlayer Play(string playerName, GifDecoder decoder, Ui.Image target, bool loop = true, bool paused = false) =>
        Start(playerName, decoder, (tex, _) => target.sprite = tex, () => target.IsAlive, loop, paused);

    static GifPlayer Start(string playerName, GifDecoder decoder, Action<Texture2D, GifFrame> show, Func<bool> alive, bool loop, bool paused)
    {
        ArgumentNullException.ThrowIfNull(decoder);
        Stop(playerName);
        var player = new GifPlayer(playerName, decoder, show, alive, loop) { paused = paused };
        Players[playerName] = player;
        player.isPlaying = true;
        player.RunAsync().Forget("GIF player " + playerName);
        return player;
    }

    public static GifPlayer? Find(string playerName) => Players.TryGetValue(playerName, out var p) ? p : null;

    public static int Count => Players.Count;

    /// <summary>Stops the named player; the decoder and its frames stay for another player.</summary>
    public static void Stop(string playerName)
    {
        if (!Players.Remove(playerName, out var p)) return;
        p.isPlaying = false;
        p._stop.Cancel();
    }

    /// <summary>Stops the named player and frees its decoded frames.</summary>
    public static void Release(string playerName)
    {
        var p = Find(playerName);
        Stop(playerName);
        p?.decoder.Dispose();
    }

    /// <summary>Stops every player (on scene changes and in tests).</summary>
    public static void StopAll()
    {
        foreach (var n in Players.Keys.ToList()) Stop(n);
    }

    async Task RunAsync()
    {
        var ct = _stop.Token;
        int index = 0;
        try
        {
            while (true)
            {
                await Wait.Until(() => paused == false && (decoder.Frame(index) != null || decoder.isReleased), ct);
                if (decoder.isReleased || !_alive()) break;
                var frame = decoder.Frame(index)!;
                _show(frame.Texture, frame);
                currentFrame = index;
                decoder.Showing(index);
                FrameShown?.Invoke(index);
                if (ct.IsCancellationRequested) break;

                double shown = 0;
                while (shown * 1000 < frame.delayMs)
                {
                    await Wait.NextFrame(ct);
                    if (!_alive()) return;
                    if (!paused) shown += Time.deltaTime;
                }
                index++;
                if (index >= decoder.frameCount)
                {
                    if (!loop) break;
                    index = 0;
                }
            }
        }
        catch (OperationCanceledException) { }
        finally
        {
            isPlaying = false;
            if (Players.TryGetValue(name, out var me) && ReferenceEquals(me, this)) Players.Remove(name);
        }
    }
}
