/*
 * Measures the managed memory allocated while a batch of pointer moves and wheel turns is
 * delivered to two panels. The same script runs twice: the first round warms things up, and only
 * the playback of the second is measured. Counter tallies the callbacks, which shows that the
 * cheap round really delivered its events.
 */
using System.Numerics;
using HenLens.Engine.Ui;

namespace HenLens.Engine.Tests.Ui;

public sealed class EventAllocationTests
{
    sealed class Counter : Component, IPointerEnterHandler, IPointerExitHandler, IScrollHandler
    {
        public int Enters, Exits, Scrolls;
        public void OnPointerEnter(PointerEventData e) => Enters++;
        public void OnPointerExit(PointerEventData e) => Exits++;
        public void OnScroll(PointerEventData e) => Scrolls++;
    }

    [Fact]
    public void Pointer_events_are_delivered_without_allocating_per_event()
    {
        using var w = new UiWorld();
        var left = UiBuild.Panel(w.Root, "Left", Color.gray);
        left.transform.TopLeft(0, 0, 500, 500);
        var right = UiBuild.Panel(w.Root, "Right", Color.gray);
        right.transform.TopLeft(580, 0, 500, 500);
        var a = left.gameObject.AddComponent<Counter>();
        var b = right.gameObject.AddComponent<Counter>();
        const int moves = 200;
        void Script()
        {
            for (int i = 0; i < moves; i++)
            {
                // Screen pixels are half the layout units, so x = 100 falls in the left panel (0
                // to 250) and x = 400 in the right (290 to 540); each move therefore crosses over.
                var at = new Vector2(i % 2 == 0 ? 100 : 400, 100);
                w.Backend.MovePointer(at);
                w.Backend.Wheel(at, 1);
            }
        }
        Script();
        w.Play(extra: 0); // warm: buffers grown, code compiled
        // Queued before the first reading, so the cost of filling the input queue stays out of the
        // measurement.
        Script();

        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Play(extra: 0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(moves, a.Enters + b.Enters - moves); // every move of the second round changed sides
        Assert.Equal(2 * moves, a.Scrolls + b.Scrolls);
        // One 24-byte object per move would already come to 4800 bytes, so the limit tolerates
        // small fixed costs but not a per-event allocation.
        Assert.True(allocated < 2048, $"{allocated} bytes for {4 * moves} events");
    }
}
