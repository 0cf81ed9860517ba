/*
 * Checks the lists from which the loop calls Update, LateUpdate and FixedUpdate: which components
 * enter them, when they leave, and what happens when they change during a pass. Small components
 * count their own calls, and Listed() reads the sizes of the three lists. One test walks each kind
 * of component through disable, deactivate and destroy; the others run whole frames and compare
 * call counts.
 */
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;

namespace HenLens.Engine.Tests.Loop;

/// <summary>The loop calls only components that have a per-frame step, from lists kept as they come and go.</summary>
public sealed class LiveListTests
{
    sealed class Updates : Component { public int Calls; protected override void Update() => Calls++; }
    sealed class LateUpdates : Component { public int Calls; protected override void LateUpdate() => Calls++; }
    sealed class FixedUpdates : Component { public int Calls; protected override void FixedUpdate() => Calls++; }
    sealed class NoSteps : Component { }
    class Base : Component { public int Calls; protected override void Update() => Calls++; }
    sealed class Derived : Base { }

    /// <summary>
    /// Reads the current world's lists, so a Player must have been made first for the counts to
    /// belong to the test.
    /// </summary>
    static (int update, int late, int fixd) Listed()
    {
        var live = SceneManager.Live;
        return (live.Updating.Count, live.LateUpdating.Count, live.FixedUpdating.Count);
    }

    public static TheoryData<Type, int, int, int> Kinds => new()
    {
        { typeof(Updates), 1, 0, 0 },
        { typeof(LateUpdates), 0, 1, 0 },
        { typeof(FixedUpdates), 0, 0, 1 },
        { typeof(NoSteps), 0, 0, 0 },
        { typeof(Derived), 1, 0, 0 }, // an override inherited from a base counts
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_component_is_listed_while_live_and_leaves_on_disable_deactivate_and_destroy(Type kind, int update, int late, int fixd)
    {
        using var player = new Player(new HeadlessBackend());
        var parent = new GameObject("parent");
        var go = new GameObject("go", parent);
        var c = go.AddComponent(kind);
        var listed = (update, late, fixd);
        var none = (0, 0, 0);
        Assert.Equal(listed, Listed());

        c.enabled = false;
        Assert.Equal(none, Listed());
        c.enabled = true;
        Assert.Equal(listed, Listed());

        // Deactivates the parent and not the object itself, so the lists have to follow activity
        // inherited through the hierarchy.
        parent.SetActive(false);
        Assert.Equal(none, Listed());
        parent.SetActive(true);
        Assert.Equal(listed, Listed());

        Object.Destroy(go);
        // Destroy is carried out within a frame, so the lists are read only after this step.
        player.Step();
        Assert.Equal(none, Listed());
        Assert.Equal(0, SceneManager.Live.Count);
    }

    [Fact]
    public void Each_step_runs_once_a_frame_for_live_components_only_and_graphics_are_never_listed()
    {
        using var player = new Player(new HeadlessBackend(frameStep: 0.02));
        var on = new GameObject("on");
        var u = on.AddComponent<Updates>();
        var l = on.AddComponent<LateUpdates>();
        var f = on.AddComponent<FixedUpdates>();
        var off = new GameObject("off").AddComponent<Updates>();
        // Disabled after AddComponent had already enabled it but before any frame, so it must
        // never be called.
        off.enabled = false;
        // If graphics were listed, these 200 images would show up in the final (1, 1, 1).
        for (int i = 0; i < 200; i++) new GameObject("card" + i).AddComponent<Image>();

        player.Run(11); // the first frame starts and updates them but has no tick; ten more of one tick each

        Assert.Equal((11, 11, 10), (u.Calls, l.Calls, f.Calls));
        Assert.Equal(0, off.Calls);
        Assert.Equal((1, 1, 1), Listed());
    }

    [Fact]
    public void Components_that_come_and_go_during_a_pass_are_neither_lost_nor_called_twice()
    {
        using var player = new Player(new HeadlessBackend());
        // Creation order is list order here: b, a, c. The spawner therefore runs first in each
        // pass and changes the list while a and c are still ahead of it. Removing a must not make
        // the pass skip c, which has to reach 3 calls in 3 frames.
        var b = new GameObject("b").AddComponent<Spawner>();
        var a = new GameObject("a").AddComponent<Updates>();
        var c = new GameObject("c").AddComponent<Updates>();
        b.victim = a;
        player.Run(3);

        Assert.Equal(1, a.Calls);   // updated in the first frame; b, before it in the list, disabled it in the second
        Assert.Equal(3, c.Calls);
        Assert.NotNull(b.spawned);
        Assert.Equal(1, b.spawned!.Calls); // joined in the second frame: started in the third, updated once
    }

    sealed class Spawner : Component
    {
        public Updates? victim;
        public Updates? spawned;
        int _frames;

        protected override void Update()
        {
            // Acts in the second frame only: the count is 1 in the first, 2 in the second, and 3
            // returns early again. By then the victim has had exactly one update.
            if (++_frames != 2) return;
            if (victim != null) victim.enabled = false;
            spawned = new GameObject("spawned").AddComponent<Updates>();
        }
    }
}
