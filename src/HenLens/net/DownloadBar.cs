using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Net;

namespace HenLens.Net;

/// <summary>
/// Drives a download bar from a transfer, once per frame: stretched horizontally with the progress when the reply
/// announces its size, otherwise a short segment sweeping back and forth (no size, so no fraction to show).
/// </summary>
public sealed class DownloadBar
{
    /// <summary>The sweeping segment's share of the bar's width.</summary>
    public const float SweepWidth = 0.3f;

    /// <summary>Seconds of one sweep there and back.</summary>
    public const double SweepPeriod = 1.6;

    readonly RectTransform? _rect;
    float _lastProgress;
    bool _sweeping;
    Vector2 _restPosition;

    public DownloadBar(RectTransform? rect) => _rect = rect;

    public void Show(WebRequest request)
    {
        // Until the reply's headers come the size is not known either way: the bar waits at its last value.
        if (!request.isDone && request.headersReceived && request.expectedBytes <= 0)
        {
            Sweep();
            return;
        }
        if (_sweeping) StopSweep();
        float progress = request.downloadProgress;
        // Touched only when the value changes between two frames.
        if (progress == _lastProgress) return;
        if (_rect != null) _rect.localScale = new Vector2(progress, 1f);
        _lastProgress = progress;
    }

    void Sweep()
    {
        if (_rect == null) return;
        if (!_sweeping)
        {
            _restPosition = _rect.anchoredPosition;
            _sweeping = true;
        }
        double phase = Time.timeAsDouble % SweepPeriod / SweepPeriod;
        float along = (float)(phase < 0.5 ? phase * 2 : 2 - phase * 2);
        // The scale works about the pivot: shift so that the segment's left edge runs from the bar's left edge to its right end.
        float travel = _rect.rect.width * (1f - SweepWidth);
        _rect.localScale = new Vector2(SweepWidth, 1f);
        _rect.anchoredPosition = _restPosition + new Vector2((along - _rect.pivot.X) * travel, 0f);
    }

    void StopSweep()
    {
        _sweeping = false;
        if (_rect == null) return;
        _rect.anchoredPosition = _restPosition;
        _lastProgress = -1f;
    }
}
