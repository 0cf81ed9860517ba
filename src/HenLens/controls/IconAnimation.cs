using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Controls;

/// <summary>
/// A menu icon's two animation states: "toggle-on" lights its plate and gives a small pop,
/// "toggle-off" dims it again. A newer state takes over from one still running.
/// </summary>
public sealed class IconAnimation : Component
{
    public const string ToggleOn = "toggle-on";
    public const string ToggleOff = "toggle-off";

    public Image? plate;
    public Graphic[] glyph = Array.Empty<Graphic>();
    public Color plateOff = Color.clear;
    public Color plateOn = Color.white;
    public Color glyphOff = Color.white;
    public Color glyphOn = Color.white;
    public float duration = 0.18f;

    int _generation;

    /// <summary>The state played last ("" before any).</summary>
    public string state { get; private set; } = "";

    public void Play(string stateName)
    {
        if (stateName != ToggleOn && stateName != ToggleOff)
        {
            Log.Warning($"IconAnimation: no state '{stateName}'");
            return;
        }
        state = stateName;
        Run(stateName == ToggleOn, ++_generation).Forget("icon animation");
    }

    async Task Run(bool on, int generation)
    {
        var ct = DestroyToken;
        var fromPlate = plate?.color ?? Color.clear;
        var fromGlyph = glyph.Length > 0 ? glyph[0].color : Color.white;
        var toPlate = on ? plateOn : plateOff;
        var toGlyph = on ? glyphOn : glyphOff;
        float t = 0;
        while (generation == _generation)
        {
            t = duration > 0 ? MathF.Min(1f, t + Time.deltaTime / duration) : 1f;
            if (plate != null) plate.color = Color.Lerp(fromPlate, toPlate, t);
            foreach (var g in glyph) g.color = Color.Lerp(fromGlyph, toGlyph, t);
            // A little overshoot on the way on; none on the way off.
            float pop = on ? 1f + 0.12f * MathF.Sin(MathF.PI * t) : 1f;
            transform.localScale = new Vector2(pop, pop);
            if (t >= 1f) return;
            await Wait.NextFrame(ct);
        }
    }
}
