/*
 * Checks that the log's memory holds only the newest lines, oldest first, both when it overflows
 * and when its capacity is cut. Capacity and lines are static, so each test saves the old capacity
 * and puts it back in a finally block, even after a failed assertion.
 */
namespace HenLens.Engine.Tests.Platform;

[Collection("Engine")]
public sealed class LogTests
{
    [Theory]
    [InlineData(5, 3)]
    [InlineData(5, 5)]
    [InlineData(5, 12)]
    [InlineData(1, 4)]
    public void The_memory_keeps_the_newest_lines_in_order(int capacity, int written)
    {
        Log.WriteToStderr = false;
        int old = Log.MemoryCapacity;
        try
        {
            Log.Clear();
            Log.MemoryCapacity = capacity;
            for (int i = 0; i < written; i++) Log.Debug("line " + i);

            var expected = Enumerable.Range(0, written).Skip(Math.Max(0, written - capacity)).Select(i => "line " + i);
            Assert.Equal(expected, Log.Lines.Select(l => l.text));
            Assert.True(Log.Contains("line " + (written - 1)));
            Assert.Equal(written > capacity, !Log.Contains("line 0"));
        }
        finally
        {
            Log.MemoryCapacity = old;
            Log.Clear();
        }
    }

    [Fact]
    public void Shrinking_the_memory_keeps_the_newest_lines()
    {
        Log.WriteToStderr = false;
        int old = Log.MemoryCapacity;
        try
        {
            Log.Clear();
            Log.MemoryCapacity = 4;
            for (int i = 0; i < 6; i++) Log.Warning("w" + i); // wrapped once
            // At this point w2 to w5 are held; halving the capacity must drop the older two.
            Log.MemoryCapacity = 2;

            Assert.Equal(new[] { "w4", "w5" }, Log.Lines.Select(l => l.text));
            Assert.All(Log.Lines, l => Assert.Equal(LogLevel.Warning, l.level));
        }
        finally
        {
            Log.MemoryCapacity = old;
            Log.Clear();
        }
    }
}
