/*
 * Checks how the engine drives a component from creation to destruction: the order of its
 * callbacks, what inactive parents hold back, how messages are delivered and how a throwing Update
 * is contained. A test starts a Player on a headless backend, builds objects, and then acts on
 * them directly or through player.Step(), which runs one frame. Most callbacks are seen through
 * Recorder, whose overrides append "tag:callback" to one static list, so the list gives both the
 * calls and their order. Because that list outlives a test, it has to be cleared after setup and
 * before the calls under test.
 */
using HenLens.Engine.Backends.Headless;

namespace HenLens.Engine.Tests.Core;

public sealed class LifecycleTests
{
    sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so recorders on different objects write into one sequence and their relative
        /// order can be asserted; nothing empties it between tests but the Clear calls.
        /// </summary>
        public static readonly List<string> Calls = new();
        /// <summary>
        /// Read at the moment of each callback, so a callback that runs inside AddComponent still
        /// sees the empty tag and records ":Awake".
        /// </summary>
        public string Tag = "";
        protected override void Awake() => Calls.Add($"{Tag}:Awake");
        protected override void OnEnable() => Calls.Add($"{Tag}:OnEnable");
        protected override void Start() => Calls.Add($"{Tag}:Start");
        protected override void Update() => Calls.Add($"{Tag}:Update");
        protected override void OnDisable() => Calls.Add($"{Tag}:OnDisable");
        protected override void OnDestroy() => Calls.Add($"{Tag}:OnDestroy");
        public void Ping() => Calls.Add($"{Tag}:Ping");
        public void Echo(string said = "nothing") => Calls.Add($"{Tag}:Echo {said}");
    }

    [Fact]
    public void Life_cycle_runs_in_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        using var player = new Player(new HeadlessBackend());
        Recorder.Calls.Clear();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        r.Tag = "a";
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, Recorder.Calls); // tag set after AddComponent
        Recorder.Calls.Clear();

        player.Step();
        Assert.Equal(new[] { "a:Start", "a:Update" }, Recorder.Calls);
        Recorder.Calls.Clear();

        // The step taken while inactive must add no Update, and coming back adds only OnEnable:
        // Awake and Start are not repeated.
        go.SetActive(false);
        player.Step();
        go.SetActive(true);
        Assert.Equal(new[] { "a:OnDisable", "a:OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();

        // Destroy ends IsAlive at once but sets IsDestroyed only within the next step. That step
        // records no "a:Update", so a doomed object gets no last update.
        Object.Destroy(go);
        Assert.False(go.IsDestroyed);
        Assert.False(go.IsAlive);
        player.Step();
        Assert.True(go.IsDestroyed);
        Assert.True(r.IsDestroyed);
        Assert.Equal(new[] { "a:OnDisable", "a:OnDestroy" }, Recorder.Calls);
    }

    [Fact]
    public void Awake_waits_until_the_object_is_active_and_children_follow_their_parent()
    {
        using var player = new Player(new HeadlessBackend());
        Recorder.Calls.Clear();
        var parent = new GameObject("p");
        // The parent is inactive before the child exists, so AddComponent cannot run Awake. The
        // tag is therefore set first, and the later calls read "c:Awake" rather than ":Awake".
        parent.SetActive(false);
        var child = new GameObject("c", parent);
        child.AddComponent<Recorder>().Tag = "c";
        Assert.Empty(Recorder.Calls);
        Assert.False(child.activeInHierarchy);

        parent.SetActive(true);
        Assert.True(child.activeInHierarchy);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, Recorder.Calls);
    }

    [Fact]
    public void SendMessage_and_find_reach_live_components()
    {
        using var player = new Player(new HeadlessBackend());
        Recorder.Calls.Clear();
        var go = new GameObject("x");
        go.AddComponent<Recorder>().Tag = "x";
        var hidden = new GameObject("h");
        hidden.AddComponent<Recorder>().Tag = "h";
        hidden.SetActive(false);
        // Drops the Awake, OnEnable and OnDisable calls that the setup itself recorded, leaving
        // the list to the message alone.
        Recorder.Calls.Clear();

        go.SendMessage("Ping");
        Assert.Equal(new[] { "x:Ping" }, Recorder.Calls);
        // Two recorders exist, but the one on the inactive object is not found, so exactly one is
        // left.
        Assert.Single(SceneManager.FindObjectsOfType<Recorder>());
    }

    [Theory]
    [InlineData("Ping", null, false)]
    [InlineData("Pong", null, true)]              // nobody has it
    [InlineData("Ping", "an argument", true)]     // nobody takes one argument of that name
    [InlineData("Echo", null, false)]             // its one parameter is optional
    [InlineData("Echo", "said", false)]
    public void A_message_without_a_receiver_is_logged_as_an_error(string method, string? argument, bool logged)
    {
        using var player = new Player(new HeadlessBackend());
        var go = new GameObject("wired");
        go.AddComponent<Recorder>().Tag = "w";
        Recorder.Calls.Clear();
        Log.Clear();

        go.SendMessage(method, argument);

        Assert.Equal(logged, Log.Contains($"SendMessage {method} has no receiver on 'wired'", LogLevel.Error));
        // A message that finds its receiver is recorded once; one that does not must leave no call
        // behind, even where a method of that name exists with other parameters.
        Assert.Equal(logged ? 0 : 1, Recorder.Calls.Count);
        Assert.DoesNotContain(Log.Lines, l => l.text.Contains("failed on", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_update_is_logged_and_does_not_stop_the_others()
    {
        using var player = new Player(new HeadlessBackend());
        Log.Clear();
        // Made before the counter, and throws in both frames; the counter still reaches 2, so one
        // exception ends neither the pass nor later frames.
        new GameObject("bad").AddComponent<Throwing>();
        var ok = new GameObject("ok").AddComponent<Counter>();
        player.Step();
        player.Step();
        Assert.Equal(2, ok.updates);
        Assert.True(Log.Contains("Throwing.Update failed", LogLevel.Error));
    }

    sealed class Throwing : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    sealed class Counter : Component
    {
        public int updates;
        protected override void Update() => updates++;
    }
}
