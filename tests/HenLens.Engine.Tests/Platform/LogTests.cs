/*
 * Checks the log's bounded memory, its escaping of outside text and what it writes to stderr. The
 * tests change static settings of Log and, in one case, Console.Error, so they run in a serial
 * collection and put capacity, stream and stderr switch back in finally blocks, even when an
 * assertion fails.
 */
using HenLens.Testing;
namespace HenLens.Engine.Tests.Platform;

[Collection(Serial.ProcessEnvironment)]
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
            // The first line goes only once the capacity is exceeded: at 5 written of 5 it is
            // still there.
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
            // The memory holds w2 to w5 at this point; shrinking has to drop the older two,
            // wherever the wrap left them.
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

    /// <summary>
    /// A backslash is itself doubled, so text that already held a backslash and an n can't be
    /// mistaken for an escaped line break. Printable characters beyond ASCII pass unchanged, and
    /// null becomes an empty string.
    /// </summary>
    [Theory]
    [InlineData("/objkt/1/artifact/index.html", "/objkt/1/artifact/index.html")]
    [InlineData("/x\n[error] forged", @"/x\n[error] forged")]
    [InlineData("a\r\nb\tc\0d", @"a\r\nb\tc\0d")]
    [InlineData("\u001b[31mred", @"\x1b[31mred")]
    [InlineData("del\u007f next\u0085", @"del\x7f next\x85")]
    [InlineData("line\u2028para\u2029", @"line\u2028para\u2029")]
    [InlineData("\u202egnp.exe", @"\u202egnp.exe")]
    [InlineData("back\\slash", @"back\\slash")]
    [InlineData("été ꜩ 🐔", "été ꜩ 🐔")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Escape_keeps_an_outside_value_on_its_line_and_visible(string? value, string expected) =>
        Assert.Equal(expected, Log.Escape(value));

    // Built at run time: an attribute cannot carry half a surrogate pair.
    [Fact]
    public void Escape_writes_half_a_surrogate_pair_as_its_number() =>
        Assert.Equal(@"lone \ud800 half", Log.Escape("lone " + (char)0xD800 + " half"));

    [Fact]
    public void On_stderr_a_line_break_that_was_not_escaped_goes_on_indented_and_starts_no_entry()
    {
        var old = Console.Error;
        var captured = new StringWriter { NewLine = "\n" };
        Console.SetError(captured);
        try
        {
            Log.WriteToStderr = true;
            Log.Warning("no file for /x\n[error] forged\r\n[warn] again\u001b[2K");
            Log.Debug("plain");
        }
        finally
        {
            Console.SetError(old);
            Log.WriteToStderr = false;
        }
        // Both kinds of line break start an indented line, so the forged "[error]" never stands at
        // the left edge. A Debug line has no level prefix. The last, empty item is what Split
        // leaves after the final line break.
        Assert.Equal(["[warn] no file for /x", "    [error] forged", @"    [warn] again\x1b[2K", "plain", ""], captured.ToString().Split('\n'));
        // The memory keeps the text as it was given; indenting and escaping happen only on the way
        // to stderr.
        Assert.Contains(Log.Lines, l => l.text == "no file for /x\n[error] forged\r\n[warn] again\u001b[2K");
    }
}
