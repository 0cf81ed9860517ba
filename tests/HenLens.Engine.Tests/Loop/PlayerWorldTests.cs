/*
 * Runs two players at once on separate threads and checks that the static names lead each thread
 * to its own world. Each thread binds a new context, sets up its scene, folder and log, steps its
 * own number of frames, and returns what it then sees as a record that is compared by value. A
 * barrier keeps the two in step so that their worlds really overlap.
 */
using HenLens.Engine.Backends.Headless;

namespace HenLens.Engine.Tests.Loop;

/// <summary>Players on threads of their own in one process: each sees its own world through the static names.</summary>
public sealed class PlayerWorldTests
{
    sealed record Seen(int frames, string scene, string rootName, bool ownPlayer, bool workerLineInOwnLog, bool otherLineInOwnLog, string assets);

    static Seen RunPlayer(string name, int steps, Barrier together)
    {
        // Must come before the player is made: everything after it reaches the engine through
        // static names, which resolve to the world bound here.
        PlayerContext.BindNew();
        using var player = new Player(new HeadlessBackend());
        Application.assetsPath = "/tmp/" + name;
        SceneManager.Register(name, _ => new GameObject(name + " root"));
        SceneManager.LoadSceneNow(name);
        Log.Debug("line of " + name);
        // Work the player's thread starts writes to the same world.
        Task.Run(() => Log.Debug("worker of " + name)).Wait();
        // Neither steps until both are set up, and neither reads its results until both have
        // stepped. Shared state would therefore show, say as a frame count other than 3 and 7.
        together.SignalAndWait();
        for (int i = 0; i < steps; i++) player.Step();
        together.SignalAndWait();
        string other = name == "first" ? "second" : "first";
        return new Seen(Time.frameCount, SceneManager.activeScene.name, SceneManager.activeScene.rootObjects.Single().name,
            Player.Current == player, Log.Contains("worker of " + name), Log.Contains("line of " + other), Application.assetsPath);
    }

    [Fact]
    public async Task Two_players_on_two_threads_keep_their_own_time_scene_folders_and_log()
    {
        using var together = new Barrier(2);
        var first = Task.Factory.StartNew(() => RunPlayer("first", 3, together), TaskCreationOptions.LongRunning);
        var second = Task.Factory.StartNew(() => RunPlayer("second", 7, together), TaskCreationOptions.LongRunning);
        // If one thread throws before the barrier, the other waits there for good; the limit turns
        // that into a failure.
        await Task.WhenAll(first, second).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(new Seen(3, "first", "first root", true, true, false, "/tmp/first"), await first);
        Assert.Equal(new Seen(7, "second", "second root", true, true, false, "/tmp/second"), await second);
        // The test's own world saw none of it.
        Assert.Null(Player.Current);
        Assert.Equal(0, Time.frameCount);
        Assert.False(Log.Contains("line of first"));
    }
}
