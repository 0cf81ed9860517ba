using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Model;

namespace HenLens.Controls;

/// <summary>
/// The buttons' colour fade: one step at once and one per frame, the last landing exactly on the target.
/// Fades are never stopped by newer ones; both write until they end. A destroyed graphic ends it quietly.
/// </summary>
public static class UiColorFade
{
    public const float ButtonFadeSeconds = 0.1f;

    public static void Start(Graphic graphic, Color to, float seconds = ButtonFadeSeconds) => Run(graphic, to, seconds).Forget("colour fade");

    public static async Task Run(Graphic graphic, Color to, float seconds = ButtonFadeSeconds)
    {
        var from = graphic.color;
        float t = 0;
        while (t <= 1f)
        {
            if (!graphic.IsAlive) return;
            t += seconds > 0 ? Time.deltaTime / seconds : 2f;
            graphic.color = t >= 1f ? to : Color.Lerp(from, to, t);
            if (t > 1f) return;
            await Wait.NextFrame();
        }
    }
}
