using System.Globalization;
using System.Text.RegularExpressions;

namespace HenLens.Engine;

/// <summary>
/// What ffmpeg's stderr tells about a file before its first frame: whether the input has sound, and
/// the frame rate of the raw video it writes. Fed one line at a time from the stderr thread.
/// </summary>
internal sealed partial class VideoPlayerStreamInfo
{
    readonly object _gate = new();
    bool _inInput, _inOutput;
    double _fps, _duration;
    bool _hasAudio, _ready, _damaged;

    /// <summary>Frames per second of the output; 0 until known.</summary>
    public double fps { get { lock (_gate) return _fps; } }
    public bool hasAudio { get { lock (_gate) return _hasAudio; } }

    /// <summary>The input's length in seconds as its container gives it (its longest track); 0 when not told.</summary>
    public double duration { get { lock (_gate) return _duration; } }

    /// <summary>The output stream has been described: <see cref="fps"/> and <see cref="hasAudio"/> are final.</summary>
    public bool ready { get { lock (_gate) return _ready; } }

    /// <summary>ffmpeg reported a file cut off in its pictures.</summary>
    public bool damaged { get { lock (_gate) return _damaged; } }

    [GeneratedRegex(@"\s(\d+(?:\.\d+)?)(k?) fps")]
    private static partial Regex FpsPattern();

    [GeneratedRegex(@"^\s*Duration: (\d+):(\d\d):(\d\d(?:\.\d+)?)")]
    private static partial Regex DurationPattern();

    public void Feed(string line)
    {
        lock (_gate)
        {
            // A cut-off index is not told apart from a file that is no video at all; cut-off pictures are.
            if (line.Contains("partial file", StringComparison.Ordinal)) _damaged = true;

            if (line.StartsWith("Input #", StringComparison.Ordinal)) { _inInput = true; _inOutput = false; return; }
            if (line.StartsWith("Output #", StringComparison.Ordinal)) { _inInput = false; _inOutput = true; return; }
            if (line.StartsWith("Stream mapping", StringComparison.Ordinal)) { _inInput = false; return; }

            if (_inInput && DurationPattern().Match(line) is { Success: true } d)
            {
                _duration = int.Parse(d.Groups[1].Value, CultureInfo.InvariantCulture) * 3600 + int.Parse(d.Groups[2].Value, CultureInfo.InvariantCulture) * 60
                    + double.Parse(d.Groups[3].Value, CultureInfo.InvariantCulture);
                return;
            }

            var t = line.TrimStart();
            if (!t.StartsWith("Stream #", StringComparison.Ordinal)) return;
            if (_inInput && t.Contains(": Audio:", StringComparison.Ordinal)) _hasAudio = true;
            if (_inOutput && !_ready && t.Contains(": Video:", StringComparison.Ordinal))
            {
                var m = FpsPattern().Match(t);
                if (m.Success && double.TryParse(m.Groups[1].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                    _fps = m.Groups[2].Value == "k" ? f * 1000 : f;
                _ready = true;
            }
        }
    }
}
