namespace HenLens.Engine;

/// <summary>
/// Shrinks an image by a whole factor as its rows arrive, averaging each factor × factor block, so a
/// huge picture is reduced without ever being held whole. Colours are weighted by alpha, as a
/// premultiplied average would, so transparent pixels do not darken the edges; the result is RGBA,
/// not premultiplied. Rows that never arrive stay transparent.
/// </summary>
internal sealed class BoxReducer
{
    readonly int _sourceWidth, _sourceHeight, _factor;
    readonly long[] _sums;   // per output column: r·a, g·a, b·a, a
    int _blockRow = -1;

    public BoxReducer(int sourceWidth, int sourceHeight, int factor)
    {
        if (sourceWidth <= 0 || sourceHeight <= 0 || factor <= 0) throw new ArgumentOutOfRangeException(nameof(factor));
        _sourceWidth = sourceWidth;
        _sourceHeight = sourceHeight;
        _factor = factor;
        width = (sourceWidth + factor - 1) / factor;
        height = (sourceHeight + factor - 1) / factor;
        rgba = new byte[(long)width * height * 4];
        _sums = new long[width * 4];
    }

    public int width { get; }
    public int height { get; }
    public byte[] rgba { get; }

    /// <summary>Adds source row <paramref name="y"/> (RGBA, unpremultiplied). Each row once, top down or bottom up: the rows of a box come together.</summary>
    public void AddRow(ReadOnlySpan<byte> row, int y)
    {
        int blockRow = y / _factor;
        if (blockRow != _blockRow)
        {
            Flush();
            _blockRow = blockRow;
        }
        var sums = _sums.AsSpan();
        for (int x = 0, bx = 0; bx < width; bx++)
        {
            long r = 0, g = 0, b = 0, a = 0;
            int end = Math.Min(x + _factor, _sourceWidth);
            for (; x < end; x++)
            {
                int i = x * 4;
                int alpha = row[i + 3];
                r += row[i] * alpha;
                g += row[i + 1] * alpha;
                b += row[i + 2] * alpha;
                a += alpha;
            }
            int s = bx * 4;
            sums[s] += r;
            sums[s + 1] += g;
            sums[s + 2] += b;
            sums[s + 3] += a;
        }
    }

    /// <summary>Writes the last block row; the result is in <see cref="rgba"/>.</summary>
    public void Finish() => Flush();

    void Flush()
    {
        if (_blockRow < 0) return;
        // Blocks at the right and bottom edges may be smaller than factor × factor.
        int rows = Math.Min(_factor, _sourceHeight - _blockRow * _factor);
        int o = _blockRow * width * 4;
        for (int bx = 0; bx < width; bx++)
        {
            int s = bx * 4;
            long a = _sums[s + 3];
            long count = (long)rows * Math.Min(_factor, _sourceWidth - bx * _factor);
            if (a > 0)
            {
                rgba[o] = (byte)((_sums[s] + a / 2) / a);
                rgba[o + 1] = (byte)((_sums[s + 1] + a / 2) / a);
                rgba[o + 2] = (byte)((_sums[s + 2] + a / 2) / a);
                rgba[o + 3] = (byte)((a + count / 2) / count);
            }
            o += 4;
        }
        Array.Clear(_sums);
        _blockRow = -1;
    }
}
