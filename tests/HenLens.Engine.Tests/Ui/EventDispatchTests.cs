/*
 * Feeds simulated pointer input through the event system and checks which object reacts. The cases
 * cover hit order, masks, drags that start on a button, disabled controls, state tints and toggle
 * groups. Layout distances are measured from the top in a 1080 × 1920 space, while pointer
 * positions are screen pixels at half that scale. Input is queued on the backend and takes effect
 * when w.Play runs frames; w.Click also handles its press before returning.
 */
using System.Numerics;
using HenLens.Engine.Ui;

namespace HenLens.Engine.Tests.Ui;

public sealed class EventDispatchTests
{
    static Image Box(GameObject parent, string name, float x, float y, float w, float h, Color c)
    {
        var img = UiBuild.Panel(parent, name, c);
        img.transform.TopLeft(x, y, w, h);
        return img;
    }

    [Fact]
    public void Pointer_enter_exit_and_click_reach_the_object_under_the_pointer()
    {
        using var w = new UiWorld();
        var box = Box(w.Root, "Box", 100, 100, 400, 200, Color.red);
        var rec = box.gameObject.AddComponent<PointerRecorder>();
        w.Play();

        w.Backend.MovePointer(box.transform.screenRect.center);
        w.Play();
        Assert.Equal(new[] { "enter" }, rec.Events);

        // The box covers x from 50 to 250 on the screen, so this point near the corner lies well
        // outside it.
        w.Backend.MovePointer(new Vector2(530, 950));
        w.Play();
        // Comparing the whole list also proves that enter was not repeated while the pointer
        // rested on the box.
        Assert.Equal(new[] { "enter", "exit" }, rec.Events);

        w.Click(box.gameObject);
        Assert.Equal(1, rec.Clicks);
    }

    [Fact]
    public void The_topmost_graphic_takes_the_click()
    {
        using var w = new UiWorld();
        var below = Box(w.Root, "Below", 100, 100, 400, 400, Color.red).gameObject.AddComponent<PointerRecorder>();
        var above = Box(w.Root, "Above", 300, 300, 400, 400, Color.blue).gameObject.AddComponent<PointerRecorder>();
        w.Play();

        // Layout rectangles here count y from the bottom, so 1920 - 400 is the point 400 below the
        // top. The boxes span 100 to 500 and 300 to 700, so 400 is in both and 150 only in the
        // lower one.
        w.Click(SceneManager.LayoutToScreen(new Rect(400, 1920 - 400, 1, 1)).center); // inside both
        Assert.Equal(0, below.Clicks);
        Assert.Equal(1, above.Clicks);

        w.Click(SceneManager.LayoutToScreen(new Rect(150, 1920 - 150, 1, 1)).center); // only the lower one
        Assert.Equal(1, below.Clicks);
        Assert.Equal(1, above.Clicks);
    }

    [Fact]
    public void A_click_outside_a_mask_does_not_land_on_the_masked_child()
    {
        using var w = new UiWorld();
        var back = Box(w.Root, "Back", 0, 0, 1080, 1920, Color.white).gameObject.AddComponent<PointerRecorder>();
        var masked = UiBuild.Object(w.Root, "Masked");
        masked.transform.TopLeft(200, 200, 300, 300);
        masked.AddComponent<RectMask>();
        // Relative to the root the child spans 100 to 700 and the mask 200 to 500, so a point at
        // 150 is inside the child yet cut off by the mask.
        var child = Box(masked, "Child", -100, -100, 600, 600, Color.green).gameObject.AddComponent<PointerRecorder>();
        w.Play();

        // Inside the child's rectangle but outside the mask.
        var outside = SceneManager.LayoutToScreen(new Rect(150, 1920 - 150, 1, 1)).center;
        // Guards the test's premise: if the point missed the child's rectangle, the mask would not
        // be what keeps the click away.
        Assert.True(child.transform.screenRect.Contains(outside));
        w.Click(outside);
        Assert.Equal(0, child.Clicks);
        Assert.Equal(1, back.Clicks);

        w.Click(masked.transform.screenRect.center);
        Assert.Equal(1, child.Clicks);
        Assert.Equal(1, back.Clicks);
    }

    [Fact]
    public void Dragging_on_a_button_in_a_scroll_view_scrolls_and_does_not_click()
    {
        using var w = new UiWorld();
        var scroll = UiBuild.ScrollView(w.Root, "List");
        // With a content height of 4000 in a 1920 viewport, the scrollable distance is 2080, the
        // divisor used in the position check below.
        scroll.content!.sizeDelta = new Vector2(0, 4000);
        int clicks = 0;
        var button = UiBuild.Button(scroll.content.gameObject, "Button", "Press", () => clicks++);
        button.transform.TopBand(100, 300, 100, 100);
        w.Play();
        Assert.Equal(1f, scroll.verticalNormalizedPosition);

        var start = button.transform.screenRect.center;
        w.Backend.Drag(start, start - new Vector2(0, 300));
        w.Play();
        Assert.Equal(0, clicks);
        // A drag of 300 px is 600 layout units. Asking for more than 500 leaves up to 100 for
        // movement spent before the drag is recognised.
        Assert.True(scroll.verticalNormalizedPosition < 1f - 500f / 2080f, $"position {scroll.verticalNormalizedPosition}");

        // Once the glide is over and the list is back at the top, a plain click still clicks.
        Assert.True(w.Player.RunUntil(() => scroll.velocity == Vector2.Zero, 600));
        // Set only after the velocity has reached zero, since a list still gliding would move away
        // from the top again before the click.
        scroll.verticalNormalizedPosition = 1;
        w.Play();
        w.Click(button.gameObject);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_under_a_non_interactable_group_does_not_click()
    {
        using var w = new UiWorld();
        int clicks = 0;
        var button = UiBuild.Button(w.Root, "Button", "Press", () => clicks++);
        button.transform.TopLeft(100, 100, 400, 150);
        w.Play();
        button.interactable = false;
        w.Click(button.gameObject);
        Assert.Equal(0, clicks);
        // The state is checked along with the click count, so the button must also present itself
        // as disabled, not merely ignore the press.
        Assert.Equal(SelectionState.Disabled, button.currentState);

        button.interactable = true;
        // The group sits on the root, so the button is blocked by an ancestor although its own
        // flag is true again.
        var group = w.Root.AddComponent<CanvasGroup>();
        group.interactable = false;
        w.Click(button.gameObject);
        Assert.Equal(0, clicks);

        group.interactable = true;
        w.Click(button.gameObject);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Hover_and_press_tint_the_target_graphic_and_keep_its_colour()
    {
        using var w = new UiWorld();
        var button = UiBuild.Button(w.Root, "Button", "Press", color: Color.red);
        button.transform.TopLeft(100, 100, 400, 150);
        var image = button.GetComponent<Image>()!;
        w.Play();
        w.Backend.MovePointer(button.transform.screenRect.center);
        w.Play();
        Assert.Equal(SelectionState.Highlighted, button.currentState);
        Assert.Equal(button.colors.highlightedColor, image.stateTint);
        w.Backend.PointerDown(button.transform.screenRect.center);
        w.Play();
        Assert.Equal(button.colors.pressedColor, image.stateTint);
        // The tint lives in stateTint, apart from color, so the graphic's own red survives each
        // state change.
        Assert.Equal(Color.red, image.color);
        w.Backend.PointerUp(button.transform.screenRect.center);
        w.Play();
        // The pointer is still over the button after the release, so it returns to highlighted and
        // not to normal.
        Assert.Equal(SelectionState.Highlighted, button.currentState);
    }

    [Fact]
    public void Toggles_switch_on_click_and_a_group_keeps_one_on()
    {
        using var w = new UiWorld();
        var group = w.Root.AddComponent<ToggleGroup>();
        var a = UiBuild.Toggle(w.Root, "A", "First", isOn: true);
        a.transform.TopLeft(100, 100, 600, 100);
        var b = UiBuild.Toggle(w.Root, "B", "Second");
        b.transform.TopLeft(100, 300, 600, 100);
        // The toggles join the group before the listeners are attached, so whatever joining
        // changes does not end up in the list.
        a.group = group;
        b.group = group;
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add($"a:{v}"));
        b.onValueChanged.AddListener(v => changes.Add($"b:{v}"));
        w.Play();

        w.Click(b.gameObject);
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        // The graphic's visibility follows isOn, so the toggle switched off by the group must lose
        // its mark too.
        Assert.False(a.graphic!.enabled);
        Assert.Contains("b:True", changes);
        Assert.Contains("a:False", changes);

        w.Click(b.gameObject); // the last one on stays on
        Assert.True(b.isOn);

        changes.Clear();
        // Silent applies to the whole group: turning a on still turns b off, but neither listener
        // may fire.
        a.SetIsOnWithoutNotify(true);
        Assert.Empty(changes);
        Assert.True(a.isOn);
        Assert.False(b.isOn);
    }
}
