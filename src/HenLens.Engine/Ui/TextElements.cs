using System.Globalization;

namespace HenLens.Engine.Ui;

/// <summary>Counting what a reader sees as letters (grapheme clusters) without allocating: it runs for every text of every frame.</summary>
public static class TextElements
{
    public static int Count(string text)
    {
        int count = 0;
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            rest = rest[Math.Max(1, StringInfo.GetNextTextElementLength(rest))..];
            count++;
        }
        return count;
    }
}
