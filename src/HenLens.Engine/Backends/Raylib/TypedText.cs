using System.Text;

namespace HenLens.Engine.Backends.Raylib;

/// <summary>Turns the Unicode codepoints a window reports as typed into UTF-16 text.</summary>
internal static class TypedText
{
    /// <summary>Appends one codepoint (two chars above the BMP); control characters and invalid values are dropped.</summary>
    public static void AppendCodepoint(StringBuilder text, int codepoint)
    {
        if (codepoint < 0x20 || (codepoint >= 0x7F && codepoint < 0xA0)) return;
        if (!Rune.TryCreate(codepoint, out var rune)) return;
        Span<char> chars = stackalloc char[2];
        int n = rune.EncodeToUtf16(chars);
        text.Append(chars[..n]);
    }
}
