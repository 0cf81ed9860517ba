namespace HenLens.Engine.Ui;

/// <summary>
/// Fades over game time, one step per frame; pass the owning component's DestroyToken. When the token is
/// cancelled or the faded object is destroyed, the task ends cancelled.
/// </summary>
public static class ColorFade
{
    /// <summary>Moves a graphic's colour to <paramref name="to"/> over <paramref name="seconds"/>, optionally along a 0..1 curve.</summary>
    public static async Task FadeAsync(Graphic g, Color to, float seconds, CancellationToken ct = default, AnimationCurve? curve = null)
    {
        ArgumentNullException.ThrowIfNull(g);
        var from = g.color;
        if (seconds > 0f)
        {
            float t = 0;
            while (t < seconds)
            {
                await Wait.NextFrame(ct);
                ct.ThrowIfCancellationRequested();
                if (!g.IsAlive) throw new OperationCanceledException("The faded graphic was destroyed", ct);
                t += Time.deltaTime;
                float k = Math.Clamp(t / seconds, 0f, 1f);
                if (curve != null) k = curve.Evaluate(k);
                g.color = Color.Lerp(from, to, k);
            }
        }
        ct.ThrowIfCancellationRequested();
        if (g.IsAlive) g.color = to;
    }

    /// <summary>Fades only the alpha of a graphic.</summary>
    public static Task FadeAlphaAsync(Graphic g, float alpha, float seconds, CancellationToken ct = default, AnimationCurve? curve = null) =>
        FadeAsync(g, g.color.WithAlpha(alpha), seconds, ct, curve);

    /// <summary>Fades a canvas group's alpha (a whole panel).</summary>
    public static async Task FadeAsync(CanvasGroup group, float alpha, float seconds, CancellationToken ct = default, AnimationCurve? curve = null)
    {
        ArgumentNullException.ThrowIfNull(group);
        float from = group.alpha;
        if (seconds > 0f)
        {
            float t = 0;
            while (t < seconds)
            {
                await Wait.NextFrame(ct);
                ct.ThrowIfCancellationRequested();
                if (!group.IsAlive) throw new OperationCanceledException("The faded canvas group was destroyed", ct);
                t += Time.deltaTime;
                float k = Math.Clamp(t / seconds, 0f, 1f);
                if (curve != null) k = curve.Evaluate(k);
                group.alpha = from + (alpha - from) * k;
            }
        }
        ct.ThrowIfCancellationRequested();
        if (group.IsAlive) group.alpha = alpha;
    }
}
