namespace HenLens.Engine.Ui.Typography;

/// <summary>
/// The bidirectional algorithm for one line of text without explicit embeddings: paragraph direction from
/// the first strong character, weak and neutral types resolved, embedding levels per UTF-16 unit, and the
/// visual order of runs. Mirrored brackets come from shaping each right-to-left run as such.
/// </summary>
internal static class BidiLevels
{
    /// <summary>0 for left to right, 1 for right to left: the first strong character decides, else left to right.</summary>
    public static int ParagraphLevel(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodepointAt(text, i, out int len);
            var c = BidiClasses.Of(cp);
            if (c == BidiClass.L) return 0;
            if (c is BidiClass.R or BidiClass.AL) return 1;
            i += len - 1;
        }
        return 0;
    }

    /// <summary>True when nothing in the text can run right to left, so its order is its logical one.</summary>
    public static bool IsPlainLeftToRight(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (c < 0x0590) continue;
            if (c <= 0x08FF || c is >= '\uFB1D' and <= '\uFEFF' || c == '\u200F' || c is >= '\u202A' and <= '\u202E'
                || c is >= '\u2066' and <= '\u2069' || char.IsHighSurrogate(c)) return false;
        }
        return true;
    }

    /// <summary>The resolved embedding level of each UTF-16 unit (both halves of a pair share one).</summary>
    public static byte[] Resolve(ReadOnlySpan<char> text, int paragraphLevel)
    {
        int n = text.Length;
        var types = new BidiClass[n];
        var original = new BidiClass[n];
        for (int i = 0; i < n; i++)
        {
            int cp = CodepointAt(text, i, out int len);
            var c = BidiClasses.Of(cp);
            for (int k = 0; k < len; k++) { types[i + k] = c; original[i + k] = c; }
            i += len - 1;
        }
        var sos = paragraphLevel % 2 == 0 ? BidiClass.L : BidiClass.R;

        // Boundary neutrals take the type of what precedes them (X9 drops them; this keeps indices).
        // W1: a mark takes the type of what it marks.
        var prev = sos;
        for (int i = 0; i < n; i++)
        {
            if (types[i] is BidiClass.NSM or BidiClass.BN) types[i] = prev;
            prev = types[i];
        }
        // W2, W3: European numbers after Arabic letters are Arabic numbers; Arabic letters are right to left.
        var strong = sos;
        for (int i = 0; i < n; i++)
        {
            var t = types[i];
            if (t == BidiClass.EN && strong == BidiClass.AL) types[i] = BidiClass.AN;
            if (t is BidiClass.L or BidiClass.R or BidiClass.AL) strong = t;
        }
        for (int i = 0; i < n; i++) if (types[i] == BidiClass.AL) types[i] = BidiClass.R;
        // W4: one separator between two numbers of a kind joins them.
        for (int i = 1; i + 1 < n; i++)
        {
            var t = types[i];
            if (t == BidiClass.ES && types[i - 1] == BidiClass.EN && types[i + 1] == BidiClass.EN) types[i] = BidiClass.EN;
            else if (t == BidiClass.CS && types[i - 1] == types[i + 1] && types[i - 1] is BidiClass.EN or BidiClass.AN) types[i] = types[i - 1];
        }
        // W5: terminators next to European numbers are numbers.
        for (int i = 0; i < n; i++)
        {
            if (types[i] != BidiClass.ET) continue;
            int end = i;
            while (end < n && types[end] == BidiClass.ET) end++;
            bool number = (i > 0 && types[i - 1] == BidiClass.EN) || (end < n && types[end] == BidiClass.EN);
            if (number) for (int k = i; k < end; k++) types[k] = BidiClass.EN;
            i = end - 1;
        }
        // W6: the other separators and terminators are neutral.
        for (int i = 0; i < n; i++) if (types[i] is BidiClass.ES or BidiClass.ET or BidiClass.CS) types[i] = BidiClass.ON;
        // W7: European numbers in left-to-right context are left to right.
        strong = sos;
        for (int i = 0; i < n; i++)
        {
            var t = types[i];
            if (t == BidiClass.EN && strong == BidiClass.L) types[i] = BidiClass.L;
            if (t is BidiClass.L or BidiClass.R) strong = t;
        }
        PairBrackets(text, types, original, sos);
        // N1, N2: neutrals between two strong sides of one direction take it; else the paragraph's.
        for (int i = 0; i < n; i++)
        {
            if (!IsNeutral(types[i])) continue;
            int end = i;
            while (end < n && IsNeutral(types[end])) end++;
            var before = i == 0 ? sos : Direction(types[i - 1]);
            var after = end == n ? sos : Direction(types[end]);
            var resolved = before == after ? before : sos;
            for (int k = i; k < end; k++) types[k] = resolved;
            i = end - 1;
        }
        // I1, I2: implicit levels.
        var levels = new byte[n];
        for (int i = 0; i < n; i++)
        {
            int level = paragraphLevel;
            var t = types[i];
            if (level % 2 == 0)
            {
                if (t == BidiClass.R) level += 1;
                else if (t is BidiClass.AN or BidiClass.EN) level += 2;
            }
            else if (t is BidiClass.L or BidiClass.EN or BidiClass.AN) level += 1;
            levels[i] = (byte)level;
        }
        // L1: trailing white space and separators go back to the paragraph level.
        for (int i = n - 1; i >= 0; i--)
        {
            if (original[i] is BidiClass.WS or BidiClass.S or BidiClass.B or BidiClass.BN) levels[i] = (byte)paragraphLevel;
            else break;
        }
        for (int i = 0; i < n; i++)
        {
            if (original[i] is not (BidiClass.S or BidiClass.B)) continue;
            levels[i] = (byte)paragraphLevel;
            for (int k = i - 1; k >= 0 && original[k] is BidiClass.WS or BidiClass.BN; k--) levels[k] = (byte)paragraphLevel;
        }
        return levels;
    }

    /// <summary>
    /// N0: a pair of brackets takes the line's direction when it holds a letter of that direction; else the
    /// other direction when it holds one of those and the text before it runs that way too.
    /// </summary>
    static void PairBrackets(ReadOnlySpan<char> text, BidiClass[] types, BidiClass[] original, BidiClass embedding)
    {
        Span<(char close, int at)> stack = stackalloc (char, int)[63];
        int depth = 0;
        var pairs = new List<(int open, int close)>();
        for (int i = 0; i < text.Length; i++)
        {
            if (original[i] != BidiClass.ON) continue;
            char c = text[i];
            var category = char.GetUnicodeCategory(c);
            if (category == System.Globalization.UnicodeCategory.OpenPunctuation)
            {
                int mirror = HarfBuzzSharp.UnicodeFunctions.Default.GetMirroring((int)c);
                if (depth == stack.Length) break; // as the algorithm says: stop pairing past 63 levels
                stack[depth++] = ((char)mirror, i);
            }
            else if (category == System.Globalization.UnicodeCategory.ClosePunctuation)
            {
                for (int d = depth - 1; d >= 0; d--)
                {
                    if (stack[d].close != c) continue;
                    pairs.Add((stack[d].at, i));
                    depth = d;
                    break;
                }
            }
        }
        pairs.Sort();
        foreach (var (open, close) in pairs)
        {
            bool same = false, opposite = false;
            for (int k = open + 1; k < close; k++)
            {
                var d = Strong(types[k]);
                if (d == null) continue;
                if (d == embedding) same = true;
                else opposite = true;
            }
            BidiClass? resolved = null;
            if (same) resolved = embedding;
            else if (opposite)
            {
                var before = embedding;
                for (int k = open - 1; k >= 0; k--)
                    if (Strong(types[k]) is { } d) { before = d; break; }
                resolved = before != embedding ? before : embedding;
            }
            if (resolved is not { } r) continue;
            types[open] = types[close] = r;
        }
    }

    static BidiClass? Strong(BidiClass t) => t switch
    {
        BidiClass.L => BidiClass.L,
        BidiClass.R or BidiClass.EN or BidiClass.AN => BidiClass.R,
        _ => null,
    };

    static bool IsNeutral(BidiClass t) => t is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON or BidiClass.BN;

    static BidiClass Direction(BidiClass t) => t is BidiClass.L ? BidiClass.L : BidiClass.R; // numbers count as right to left

    /// <summary>L2: the visual order of runs given their levels: from the highest level down to the lowest odd one, reverse every stretch at that level or above.</summary>
    public static int[] VisualOrder(IReadOnlyList<byte> runLevels)
    {
        int n = runLevels.Count;
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        if (n == 0) return order;
        int highest = 0, lowestOdd = int.MaxValue;
        foreach (var l in runLevels)
        {
            highest = Math.Max(highest, l);
            if (l % 2 == 1) lowestOdd = Math.Min(lowestOdd, l);
        }
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (int i = 0; i < n; i++)
            {
                if (runLevels[order[i]] < level) continue;
                int end = i;
                while (end < n && runLevels[order[end]] >= level) end++;
                Array.Reverse(order, i, end - i);
                i = end;
            }
        }
        return order;
    }

    internal static int CodepointAt(ReadOnlySpan<char> text, int i, out int length)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, text[i + 1]);
        }
        length = 1;
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }
}
