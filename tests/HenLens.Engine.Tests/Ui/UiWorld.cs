/*
 * Gives UI tests a headless player, a root object to build under and shortcuts for input and drawn
 * output. A test builds objects, queues input on Backend, calls Play and then reads Drawn or
 * Texts. The harness is reset before the player is created and again after it is disposed, so one
 * test's static state does not reach the next; hence the using on each instance.
 */
using System.Numerics;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;
using HenLens.Testing;

namespace HenLens.Engine.Tests.Ui;

/// <summary>A headless player (540 × 960 pixels: 0.5 pixel per layout unit) with a full-canvas root.</summary>
internal sealed class UiWorld : IDisposable
{
    public readonly HeadlessBackend Backend = new(540, 960);
    public readonly Player Player;
    public readonly GameObject Root;

    public UiWorld()
    {
        TestHarness.Reset();
        Player = new Player(Backend);
        Root = UiBuild.Object(null, "Root");
    }

    public HeadlessRenderer Drawn => Backend.Recorder;

    public IEnumerable<string> Texts => Drawn.Texts;

    /// <summary>Runs frames until the scripted input is played, then <paramref name="extra"/> more.</summary>
    public void Play(int extra = 1)
    {
        // Stops after 1000 frames even if input is still pending, so a stuck script fails an
        // assertion instead of hanging the run.
        int guard = 0;
        while (Backend.PendingInput > 0 && guard++ < 1000) Player.Step();
        for (int i = 0; i < extra; i++) Player.Step();
    }

    public void Click(GameObject go)
    {
        Backend.Click(go);
        Play();
    }

    public void Click(Vector2 screen)
    {
        Backend.Click(screen);
        Play();
    }

    public void Dispose()
    {
        Player.Dispose();
        TestHarness.Reset();
    }
}

/// <summary>Records the pointer events an object receives.</summary>
internal sealed class PointerRecorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public readonly List<string> Events = new();
    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public int Clicks => Events.Count(x => x == "click");
}
