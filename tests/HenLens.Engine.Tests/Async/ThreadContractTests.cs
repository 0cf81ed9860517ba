using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;

namespace HenLens.Engine.Tests.Async;

public sealed class ThreadContractTests
{
    public static TheoryData<string> Touches => new() { "text", "colour", "rectangle", "active flag", "child", "component", "enabled", "destroy" };

    static void Touch(string what, GameObject go, Text text)
    {
        switch (what)
        {
            case "text": text.text = "changed"; break;
            case "colour": text.color = Color.red; break;
            case "rectangle": go.transform.anchoredPosition = new(5, 5); break;
            case "active flag": go.SetActive(false); break;
            case "child": _ = new GameObject("child", go); break;
            case "component": go.AddComponent<Image>(); break;
            case "enabled": text.enabled = false; break;
            case "destroy": Object.Destroy(go); break;
        }
    }

    [Theory]
    [MemberData(nameof(Touches))]
    public void A_scene_object_changed_on_a_worker_is_caught_and_left_as_it_was(string what)
    {
        using var player = new Player(new HeadlessBackend());
        var go = new GameObject("Label");
        var text = go.AddComponent<Text>();
        text.text = "first";
        player.Step();

        var touched = Worker.Run("a deliberate touch", () => Touch(what, go, text), CancellationToken.None);
        // Waited for by spinning: a blocking wait may run a task not yet started inline, on this thread.
        Assert.True(SpinWait.SpinUntil(() => touched.IsCompleted, 5000));
        var failure = touched.Exception?.InnerException;

        Assert.IsType<OffThreadTouchException>(failure);
        Assert.Contains("'Label'", failure!.Message);
        Assert.Equal("first", text.text);
        Assert.Equal(Color.white, text.color);
        Assert.True(go.activeSelf && text.enabled && !go.IsDestroyed);
        // The same change on the player's own thread is fine.
        Touch(what, go, text);
    }

    [Fact]
    public void Each_player_owns_the_thread_that_made_it_and_a_closed_one_none()
    {
        GameObject? go = null;
        Player? player = null;
        // A player made on a thread of its own, as a second player beside this test's would be.
        var made = new Thread(() =>
        {
            player = new Player(new HeadlessBackend());
            go = new GameObject("Elsewhere");
        });
        made.Start();
        made.Join();

        Assert.Throws<OffThreadTouchException>(() => go!.SetActive(false));
        player!.Dispose();
        go!.SetActive(false);
        Assert.False(go.activeSelf);
    }

    [Fact]
    public void A_failed_worker_is_logged_with_its_name_and_seen_by_its_awaiter()
    {
        Log.Clear();
        var sum = Worker.Run("a sum that fails", Func<int> () => throw new FormatException("bad digits"), CancellationToken.None);
        var failure = Record.Exception(() => sum.GetAwaiter().GetResult());
        Assert.IsType<FormatException>(failure);
        // The line is written by a continuation of the failed job, which may run just after the awaiter saw it.
        Assert.True(SpinWait.SpinUntil(() => Log.Lines.Any(l => l.text.Contains("a sum that fails") && l.text.Contains("bad digits")), 5000));

        Worker.Start("a job nobody awaits", new Action(() => throw new InvalidDataException("lost")));
        Assert.True(SpinWait.SpinUntil(() => Log.Contains("a job nobody awaits", LogLevel.Error), 5000));
    }
}
