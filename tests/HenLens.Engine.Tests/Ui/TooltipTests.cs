/*
 * Follows one tooltip through both of its triggers, a resting pointer and keyboard focus, and
 * checks the drawn texts after each change. The steps build on each other: the pointer has to
 * leave the button before Tab is pressed, or the tip could still be there because of the pointer.
 */
using HenLens.Engine.Ui;

namespace HenLens.Engine.Tests.Ui;

public sealed class TooltipTests
{
    [Fact]
    public void The_tip_shows_after_a_short_rest_of_the_pointer_or_with_the_focus_ring_and_goes_when_either_leaves()
    {
        using var w = new UiWorld();
        var icon = UiBuild.Button(w.Root, "Reload", "↻");
        icon.transform.TopLeft(100, 100, 100, 100);
        var other = UiBuild.Button(w.Root, "Other", "x");
        other.transform.TopLeft(600, 100, 100, 100);
        var tip = icon.gameObject.AddComponent<Tooltip>();
        tip.text = "Reload (F5)";
        w.Play();

        w.Backend.MovePointer(icon.transform.screenRect.center);
        // Too short a rest for the tip; the 30 played next are enough.
        w.Play(10);
        Assert.DoesNotContain("Reload (F5)", w.Texts);
        w.Play(30);
        Assert.Contains("Reload (F5)", w.Texts);
        // Never hit: the pointer stays on the button under it.
        Assert.Equal(icon.gameObject, FocusOrder.ControlOf(EventSystem.current!.hovered!));

        w.Backend.MovePointer(other.transform.screenRect.center);
        w.Play(2);
        Assert.DoesNotContain("Reload (F5)", w.Texts);

        // The first Tab selects the Reload button while the pointer rests on the other one, so
        // focus alone shows the tip.
        w.Backend.PressKey(Key.Tab);
        w.Play(2);
        Assert.Equal(icon.gameObject, EventSystem.current!.selectedObject);
        Assert.Contains("Reload (F5)", w.Texts);
        w.Backend.PressKey(Key.Tab);
        w.Play(2);
        Assert.DoesNotContain("Reload (F5)", w.Texts);
    }
}
