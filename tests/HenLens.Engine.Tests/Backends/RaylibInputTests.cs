/*
 * Checks the two tables and rules between raylib's input and the engine's: how a typed codepoint
 * is appended as text, and how engine keys pair with raylib keys. No window is opened.
 */
using System.Text;
using HenLens.Engine.Backends.Raylib;

namespace HenLens.Engine.Tests.Backends;

public sealed class RaylibInputTests
{
    /// <summary>
    /// For 0x1F600, taking off 0x10000 leaves 0xF600; its upper ten bits, 0x3D, give D83D and its
    /// lower ten, 0x200, give DE00.
    /// </summary>
    [Theory]
    [InlineData(0x61, "a")]
    [InlineData(0xE9, "é")]
    [InlineData(0xA729, "ꜩ")]
    [InlineData(0x1F600, "\uD83D\uDE00")] // above the BMP: a surrogate pair
    [InlineData(0x08, "")]                // backspace arrives as a key, not as text
    [InlineData(0x9B, "")]                // C1 control
    [InlineData(0xD800, "")]              // a lone surrogate is not a character
    [InlineData(0x110000, "")]            // beyond Unicode
    public void Typed_codepoints_become_utf16_text(int codepoint, string expected)
    {
        // The leading x shows that text is appended, and that a rejected codepoint leaves what was
        // there.
        var text = new StringBuilder("x");

        TypedText.AppendCodepoint(text, codepoint);

        Assert.Equal("x" + expected, text.ToString());
    }

    [Fact]
    public void Every_engine_key_has_exactly_one_raylib_key()
    {
        var mapped = RaylibKeyMap.Entries.Select(e => e.key).ToList();
        var expected = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();

        // Comparing sorted lists, not sets, catches a key mapped twice as well as a missing one.
        Assert.Equal(expected.Order(), mapped.Order());
        Assert.Equal(mapped.Count, RaylibKeyMap.Entries.Select(e => e.raylibKey).Distinct().Count());
    }

    [Fact]
    public void Editing_and_moving_keys_repeat_while_held_and_others_do_not()
    {
        var repeating = RaylibKeyMap.Entries.Where(e => e.repeats).Select(e => e.key).ToHashSet();

        // The first argument is the required subset; further keys may repeat.
        Assert.Superset(new HashSet<Key> { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down }, repeating);
        Assert.DoesNotContain(Key.Enter, repeating);
        Assert.DoesNotContain(Key.Escape, repeating);
    }
}
