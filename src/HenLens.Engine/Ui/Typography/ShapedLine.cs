namespace HenLens.Engine.Ui.Typography;

/// <summary>Glyphs of one font, direction and script, placed left to right; positions in ems from the line's start.</summary>
public sealed class ShapedRun
{
    internal FontFile Font { get; }
    public ushort[] Glyphs { get; }
    public float[] X { get; }
    /// <summary>Raised above the baseline, in ems.</summary>
    public float[] Y { get; }
    /// <summary>The UTF-16 index in the line where each glyph's cluster starts.</summary>
    public int[] Clusters { get; }
    public bool RightToLeft { get; }
    public bool IsColor => Font.IsColor;
    public string FontPath => Font.Path;
    public int Start { get; }
    public int Length { get; }

    internal ShapedRun(FontFile font, ushort[] glyphs, float[] x, float[] y, int[] clusters, bool rtl, int start, int length)
    {
        Font = font;
        Glyphs = glyphs;
        X = x;
        Y = y;
        Clusters = clusters;
        RightToLeft = rtl;
        Start = start;
        Length = length;
    }
}

/// <summary>One line shaped: runs in visual order, its advance in ems, and where it may be cut.</summary>
public sealed class ShapedLine
{
    public static readonly ShapedLine Empty = new([], 0, []);

    public IReadOnlyList<ShapedRun> Runs { get; }
    public float Advance { get; }
    /// <summary>UTF-16 indices that start a cluster of glyphs: a cut elsewhere would split a shaped letter.</summary>
    internal bool[] ClusterStart { get; }

    internal ShapedLine(ShapedRun[] runs, float advance, bool[] clusterStart)
    {
        Runs = runs;
        Advance = advance;
        ClusterStart = clusterStart;
    }

    public bool HasColor
    {
        get
        {
            foreach (var r in Runs) if (r.IsColor) return true;
            return false;
        }
    }
}
