/*
 * Checks curve evaluation, aspect-ratio fitting and colour fades, each against numbers worked out
 * by hand. The curve test cases need no world, while the fitter and the fade run in a UiWorld
 * whose frames are stepped explicitly. The fitter gives its result either at once through Apply or
 * during a played frame, and the fade advances only as the player steps.
 */
using System.Numerics;
using HenLens.Engine.Ui;

namespace HenLens.Engine.Tests.Ui;

public sealed class CurveAndFitterTests
{
    [Fact]
    public void Linear_and_ease_curves_evaluate_and_clamp_outside_their_keys()
    {
        var lin = AnimationCurve.Linear(0, 0, 2, 10);
        Assert.Equal(5f, lin.Evaluate(1), 4);
        Assert.Equal(2.5f, lin.Evaluate(0.5f), 4);
        Assert.Equal(0f, lin.Evaluate(-3));
        Assert.Equal(10f, lin.Evaluate(9));

        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        Assert.Equal(0.15625f, ease.Evaluate(0.25f), 4); // 3t² − 2t³
        Assert.True(ease.Evaluate(0.1f) < 0.1f);
    }

    [Fact]
    public void Hermite_segments_use_the_keys_tangents()
    {
        // The last two Keyframe arguments are the incoming and outgoing tangents, so this segment
        // leaves with slope 2 and arrives with slope 0.
        var c = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, 0, 0));
        Assert.Equal(0.75f, c.Evaluate(0.5f), 4); // 0.125·2 + 0.5·1
        var three = new AnimationCurve(new Keyframe(2, 0, 1, 1), new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, -1));
        Assert.Equal(new[] { 0f, 1f, 2f }, three.keys.Select(k => k.time)); // sorted
        Assert.Equal(1f, three.Evaluate(1), 4);
        // The tangents facing this segment are both 1, so their terms cancel and the midpoint is
        // 0.5; the middle key's outgoing -1 belongs to the next segment.
        Assert.Equal(0.5f + 0.25f * (0.125f - 0.125f), three.Evaluate(0.5f), 4);
        // An infinite outgoing tangent makes a step: the value holds at 3 right up to the next key
        // and becomes 7 exactly on it.
        var step = new AnimationCurve(new Keyframe(0, 3, 0, float.PositiveInfinity), new Keyframe(1, 7));
        Assert.Equal(3f, step.Evaluate(0.99f));
        Assert.Equal(7f, step.Evaluate(1f));
    }

    [Fact]
    public void The_aspect_ratio_fitter_fits_covers_and_follows_one_side()
    {
        using var w = new UiWorld();
        var parent = UiBuild.Object(w.Root, "Parent");
        parent.transform.TopLeft(0, 0, 1000, 500);
        var child = new GameObject("Child", parent);
        var fitter = child.AddComponent<AspectRatioFitter>();
        fitter.aspectRatio = 1;
        fitter.aspectMode = AspectMode.FitInParent;
        fitter.Apply();
        // With ratio 1 in a 1000 × 500 parent, fitting is limited by the shorter side, 500;
        // enveloping below takes the longer, 1000.
        Assert.Equal(new Vector2(500, 500), child.transform.rect.size);
        fitter.aspectMode = AspectMode.EnvelopeParent;
        fitter.Apply();
        Assert.Equal(new Vector2(1000, 1000), child.transform.rect.size);

        fitter.aspectMode = AspectMode.WidthControlsHeight;
        fitter.aspectRatio = 2;
        // The height of 10 is a throwaway: the fitter must replace it with 300 / 2 = 150.
        child.transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 10));
        w.Play(); // applied in LateUpdate
        Assert.Equal(new Vector2(300, 150), child.transform.rect.size);
        fitter.aspectMode = AspectMode.HeightControlsWidth;
        fitter.aspectRatio = 0.5f;
        fitter.Apply();
        // The height of 150 left by the previous mode now drives the width: 150 × 0.5 = 75.
        Assert.Equal(new Vector2(75, 150), child.transform.rect.size);
    }

    [Fact]
    public void A_colour_fade_reaches_its_colour_over_game_time_and_stops_with_the_view()
    {
        using var w = new UiWorld();
        var img = UiBuild.Panel(w.Root, "Panel", Color.black);
        w.Play();
        var task = ColorFade.FadeAsync(img, Color.white, 0.5f, img.DestroyToken);
        for (int i = 0; i < 15; i++) w.Player.Step(); // 0.25 s at 60 fps
        // Half of the 0.5 s fade has passed, so red is near 0.5; the range leaves room for a frame
        // more or less.
        Assert.InRange(img.color.r, 0.4f, 0.6f);
        Assert.True(w.Player.RunUntil(() => task.IsCompleted, 60));
        Assert.Equal(Color.white, img.color);

        var other = UiBuild.Panel(w.Root, "Other", Color.black);
        var fading = ColorFade.FadeAsync(other, Color.red, 1f, other.DestroyToken);
        w.Player.Step();
        // Destroying the object triggers the token given to the fade, which must end as cancelled,
        // neither completed nor faulted.
        Object.Destroy(other.gameObject);
        w.Player.Step();
        w.Player.Step();
        Assert.True(fading.IsCanceled, $"{fading.Status} {fading.Exception?.InnerException?.GetType()}");
    }
}
