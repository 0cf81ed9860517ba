/*
 * Checks that the loop draws a frame only when the screen has to change, and rests otherwise.
 * Scene builds a small interface and steps it until it is at rest; DrawsAfter then runs an action
 * followed by a number of passes and returns how many frames were drawn. Single changes must cost
 * exactly one frame, changes that cannot be seen none, and timed effects about as many as their
 * duration gives at 60 frames a second. Each test relies on starting at rest, so anything added to
 * the scene has to be settled before counting.
 */
using System.Numerics;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Tests.Ui;
using HenLens.Engine.Ui;

namespace HenLens.Engine.Tests.Loop;

/// <summary>The loop draws a frame when something on screen changed, and only then.</summary>
public sealed class RedrawTests
{
    sealed class Scene : IDisposable
    {
        public readonly UiWorld World = new();
        public readonly Image Panel;
        public readonly Image Hidden;
        public readonly Text Label;
        public readonly GameObject Other;

        public Scene()
        {
            Panel = UiBuild.Panel(World.Root, "Panel", Color.gray);
            Panel.transform.TopLeft(100, 100, 400, 300);
            Label = UiBuild.Text(World.Root, "Label", "hello", 40, Color.white);
            Label.transform.TopLeft(100, 500, 600, 80);
            // A container of its own, so hiding, destroying or fading it affects the box inside
            // and leaves the panel and label alone.
            Other = UiBuild.Object(World.Root, "Other");
            var box = UiBuild.Panel(Other, "Box", Color.blue);
            box.transform.TopLeft(600, 100, 200, 200);
            var hiddenParent = UiBuild.Object(World.Root, "HiddenParent");
            // Deactivated before its child is added, so the hidden image is enabled itself and off
            // only through its parent. The "object shown" case switches the parent on.
            hiddenParent.SetActive(false);
            Hidden = UiBuild.Panel(hiddenParent, "Hidden", Color.red);
            Settle();
        }

        public Player Player => World.Player;

        public void Settle()
        {
            // Enough passes to draw what is pending and come to rest. Frames left over from setup
            // would otherwise be counted as the result of the next action.
            for (int i = 0; i < 5; i++) Player.Step(restWhenIdle: true);
        }

        /// <summary>Frames drawn while running <paramref name="passes"/> passes after the action.</summary>
        public long DrawsAfter(Action action, int passes = 10)
        {
            // Read before the action, so frames drawn by the action itself count as well. The
            // passes after it are more than one change needs, which lets a needless second frame
            // show up.
            long before = Player.DrawnFrames;
            action();
            for (int i = 0; i < passes; i++) Player.Step(restWhenIdle: true);
            return Player.DrawnFrames - before;
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void At_rest_nothing_is_drawn_and_the_loop_rests_every_pass()
    {
        using var s = new Scene();
        // Taken after the constructor has settled the scene, so the 200 passes below must add
        // exactly 200 rests.
        long rests = s.Player.RestingPasses;

        Assert.Equal(0, s.DrawsAfter(() => { }, passes: 200));
        Assert.Equal(rests + 200, s.Player.RestingPasses);
        // what was drawn last is still what is on screen
        Assert.Contains("hello", s.World.Texts);
    }

    [Fact]
    public void A_window_that_lost_its_pixels_is_drawn_again_whole_at_rest()
    {
        using var s = new Scene();

        // Nothing in the scene changes here; only the window's contents are lost, so the loop has
        // to redraw on the backend's word alone.
        long drawn = s.DrawsAfter(() => s.World.Backend.DamageWindow());

        Assert.Equal(1, drawn);
        Assert.Contains("hello", s.World.Texts);
        Assert.Equal(2, s.World.Drawn.Items.Count(i => i.kind is DrawKind.Rect or DrawKind.RoundedRect)); // the panel and the box: the whole scene
    }

    public static TheoryData<string> Changes => new()
    {
        "colour", "texture", "text", "font size", "alignment", "fill", "outline", "raycast target",
        "graphic disabled", "graphic added", "object hidden", "object shown", "moved", "resized", "scaled", "anchors",
        "reparented", "sibling order", "destroyed", "group alpha", "canvas order", "pixels of a shown texture", "redraw asked",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_kind_of_change_draws_exactly_one_frame(string change)
    {
        using var s = new Scene();
        var texture = new Texture2D(2, 2);
        // The texture must already be shown and its frame drawn. Otherwise the frame for assigning
        // the sprite would hide whether SetPixels causes one.
        if (change == "pixels of a shown texture")
        {
            s.Panel.sprite = texture;
            s.Settle();
        }

        long drawn = s.DrawsAfter(() =>
        {
            switch (change)
            {
                case "colour": s.Panel.color = Color.green; break;
                case "texture": s.Panel.sprite = texture; break;
                case "text": s.Label.text = "bye"; break;
                case "font size": s.Label.fontSize = 30; break;
                case "alignment": s.Label.alignment = TextAnchor.MiddleCenter; break;
                case "fill": s.Panel.fillAmount = 0.5f; break;
                case "outline": s.Panel.outlineWidth = 4; break;
                case "raycast target": s.Panel.raycastTarget = false; break;
                case "graphic disabled": s.Panel.enabled = false; break;
                case "graphic added": UiBuild.Panel(s.Other, "New", Color.white); break;
                case "object hidden": s.Other.SetActive(false); break;
                case "object shown": s.Hidden.transform.parent!.gameObject.SetActive(true); break;
                case "moved": s.Panel.transform.anchoredPosition += new Vector2(5, 0); break;
                case "resized": s.Panel.transform.sizeDelta += new Vector2(5, 0); break;
                case "scaled": s.Panel.transform.localScale = new Vector2(0.5f, 1); break;
                case "anchors": s.Panel.transform.anchorMax = new Vector2(0.2f, 1); break;
                case "reparented": s.Label.transform.SetParent(s.Other.transform); break;
                case "sibling order": s.Panel.transform.SetAsLastSibling(); break;
                // The object goes only within the next step, not at this call, and its removal
                // must still cost a single frame.
                case "destroyed": Object.Destroy(s.Other); break;
                case "group alpha": s.Other.AddComponent<CanvasGroup>().alpha = 0.5f; break;
                case "canvas order": s.Other.AddComponent<Canvas>().sortingOrder = 3; break;
                // Sixteen bytes are 2 x 2 pixels of four bytes each. The same sprite object stays
                // assigned, so only the texture's content tells the loop to draw.
                case "pixels of a shown texture": texture.SetPixels(new byte[16], 2, 2); break;
                case "redraw asked": Player.RequestRedraw(); break;
                default: throw new ArgumentException(change);
            }
        });

        Assert.Equal(1, drawn);
    }

    public static TheoryData<string> NonChanges => new()
    {
        "same colour", "same text", "same position", "hidden object's colour", "hidden object moved",
        "component without drawing added", "pixels of a texture nobody shows", "pointer moved over nothing",
    };

    [Theory]
    [MemberData(nameof(NonChanges))]
    public void What_does_not_change_the_screen_draws_nothing(string change)
    {
        using var s = new Scene();

        long drawn = s.DrawsAfter(() =>
        {
            switch (change)
            {
                // Gray is the colour the panel was built with, so the setter is given an equal
                // value; the text and position cases work the same way.
                case "same colour": s.Panel.color = Color.gray; break;
                case "same text": s.Label.text = "hello"; break;
                case "same position": s.Panel.transform.anchoredPosition = s.Panel.transform.anchoredPosition; break;
                // A real change, from red to white, but on an image whose parent is inactive, so
                // it must not wake the loop.
                case "hidden object's colour": s.Hidden.color = Color.white; break;
                case "hidden object moved": s.Hidden.transform.anchoredPosition = new Vector2(9, 9); break;
                case "component without drawing added": s.Other.AddComponent<Plain>(); break;
                case "pixels of a texture nobody shows": new Texture2D(2, 2).SetPixels(new byte[16], 2, 2); break;
                case "pointer moved over nothing": s.World.Backend.MovePointer(new Vector2(530, 950)); break;
                // Needed here more than above: an unknown name would do nothing, draw 0 frames and
                // pass.
                default: throw new ArgumentException(change);
            }
        });

        Assert.Equal(0, drawn);
    }

    sealed class Plain : Component { }

    [Theory]
    [InlineData("press", 1)]
    [InlineData("click", 2)] // the press and the release
    [InlineData("wheel", 1)]
    [InlineData("key", 1)]
    [InlineData("typed text", 1)]
    public void Input_that_arrives_draws_the_frame_it_arrives_in(string input, int frames)
    {
        using var s = new Scene();
        var b = s.World.Backend;
        var at = new Vector2(530, 950); // over nothing: only the input itself draws

        long drawn = s.DrawsAfter(() =>
        {
            // No default is needed, since each row expects at least one frame and an unmatched
            // name would draw none.
            switch (input)
            {
                case "press": b.PointerDown(at); break;
                case "click": b.Click(at); break;
                case "wheel": b.Wheel(at, 1); break;
                case "key": b.PressKey(Key.A); break;
                case "typed text": b.TypeText("ꜩ"); break;
            }
        });

        Assert.Equal(frames, drawn);
    }

    [Fact]
    public void A_fade_draws_every_frame_while_it_runs_then_the_loop_rests_again()
    {
        using var s = new Scene();
        var fade = ColorFade.FadeAsync(s.Panel, Color.white, 0.5f);
        // Both counters are read after the fade has been started and before the first pass, so
        // they cover the passes of the loop below.
        long before = s.Player.DrawnFrames, rests = s.Player.RestingPasses;

        // Sixty passes are one second, twice the length of the fade, so a fade that never ends
        // fails the next assertion instead of hanging the test.
        for (int i = 0; i < 60 && !fade.IsCompleted; i++) s.Player.Step(restWhenIdle: true);

        Assert.True(fade.IsCompletedSuccessfully);
        long during = s.Player.DrawnFrames - before;
        Assert.InRange(during, 29, 32); // 0.5 s at 60 frames a second
        Assert.InRange(s.Player.RestingPasses - rests, 0, 1); // only the pass that ends the fade may rest
        Assert.Equal(0, s.DrawsAfter(() => { }, passes: 30));
    }

    [Fact]
    public void Asked_frames_are_drawn_for_the_time_asked()
    {
        using var s = new Scene();

        // 0.25 s x 60 is 15 frames, with one either way for rounding at the ends. The remaining
        // passes of the 60 must rest, or the count would go past 16.
        long drawn = s.DrawsAfter(() => Player.RequestFrames(0.25), passes: 60);

        Assert.InRange(drawn, 14, 16); // a quarter of a second at 60 frames a second
    }

    [Fact]
    public void A_glide_after_a_drag_keeps_drawing_until_the_list_stops()
    {
        using var s = new Scene();
        var scroll = UiBuild.ScrollView(s.World.Root, "List");
        // Fifty rows placed 400 apart fill exactly 20000, far more than the screen shows, so the
        // list has room to glide.
        scroll.content!.sizeDelta = new Vector2(0, 20000);
        for (int i = 0; i < 50; i++) UiBuild.Panel(scroll.content.gameObject, "Row" + i, Color.white).transform.TopLeft(0, i * 400, 1000, 380);
        s.Settle();
        s.World.Backend.Drag(new Vector2(270, 800), new Vector2(270, 200), steps: 6);
        s.World.Play(extra: 0);
        // Makes sure that the drag left the list moving; at zero velocity the loop below would not
        // run and the test would prove nothing.
        Assert.NotEqual(Vector2.Zero, scroll.velocity);

        long before = s.Player.DrawnFrames;
        int passes = 0;
        // passes goes up only while the velocity is not zero, so it equals the number of steps
        // taken. The cap of 2000 ends a glide that never stops, and the velocity assertion after
        // the loop then fails.
        while (scroll.velocity != Vector2.Zero && passes++ < 2000)
        {
            long rests = s.Player.RestingPasses;
            s.Player.Step(restWhenIdle: true);
            // Velocity is read again after the step, because the pass in which the list stops is
            // allowed to rest.
            if (scroll.velocity != Vector2.Zero) Assert.Equal(rests, s.Player.RestingPasses); // still gliding: no rest
        }

        Assert.Equal(Vector2.Zero, scroll.velocity);
        // One pass may go undrawn, the last one, where the list comes to a stop.
        Assert.True(s.Player.DrawnFrames - before >= passes - 1, $"{s.Player.DrawnFrames - before} frames drawn over {passes} passes of glide");
        Assert.Equal(0, s.DrawsAfter(() => { }, passes: 30));
    }

    [Fact]
    public void A_focused_field_redraws_for_its_caret_blinks_only()
    {
        using var s = new Scene();
        var field = UiBuild.InputField(s.World.Root, "Field", "address");
        field.transform.TopLeft(100, 700, 800, 100);
        s.Settle();
        s.World.Click(field.gameObject);
        // Takes up the frames caused by the click and the focus, so only the caret is left to
        // draw.
        s.Settle();

        // 0.85 blinks a second: on and off about 1.7 times a second, so about 3 frames over 2 s (120 passes)
        long drawn = s.DrawsAfter(() => { }, passes: 120);

        // About 1.7 changes a second over 2 s give 3.4, so 3 or 4 depending on where in the blink
        // the count starts, with 2 allowed as slack. A field that drew in every pass would give
        // 120.
        Assert.InRange(drawn, 2, 4);
    }
}
