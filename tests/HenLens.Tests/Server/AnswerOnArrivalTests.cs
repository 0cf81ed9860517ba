using System.Text;
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;

namespace HenLens.Tests.Server;

/// <summary>A client is answered when its request arrives, not when the loop's next frame comes round.</summary>
public sealed class AnswerOnArrivalTests : IDisposable
{
    readonly ServerWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_request_is_answered_while_the_loop_waits_between_frames(bool missingFile)
    {
        _w.Write("objkt/5/artifact/index.html", "<p>now</p>");
        _w.Write("objkt/5/artifactMetadata.json", "{}"); // a kept work
        ((HeadlessBackend)_w.Player.Backend).RealTime = true;
        // A frame a second: an answer left for the next frame would come a second late.
        _w.Player.targetFrameRate = 1;
        long frame = Time.frameCount;
        var fetch = Task.Run(async () =>
        {
            await Task.Delay(100); // well inside the frame's wait
            var target = missingFile ? "/objkt/5/artifact/missing.html" : "/objkt/5/artifact/index.html";
            return await ServerWorld.Exchange(_w.Port,
                [Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {_w.HostFor(target)}\r\n\r\n")], TimeSpan.Zero);
        });

        _w.Player.Step();

        Assert.True(SpinWait.SpinUntil(() => fetch.IsCompleted, 5000), "the request waited for a frame that never came");
        Assert.Equal(frame + 1, Time.frameCount);
        var reply = ServerWorld.ResultOf(fetch);
        Assert.Equal(missingFile ? 404 : 200, reply.Status);
        if (!missingFile) Assert.Equal("<p>now</p>", reply.BodyText);
    }
}
