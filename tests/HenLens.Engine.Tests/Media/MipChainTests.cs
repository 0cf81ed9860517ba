/*
 * Checks the mip chain: one byte array with the RGBA levels one after another, the full picture
 * first and each next level half as wide and high, but never below 1. Two tests call
 * MipChain.Build directly for its level count, size and averages. The third compares that result
 * with the chain a Texture2D prepares ahead, and checks when the texture drops it.
 */
namespace HenLens.Engine.Tests.Media;

public sealed class MipChainTests
{
    /// <summary>
    /// 300 × 17 runs through widths 300, 150, 75, 37, 18, 9, 4, 2, 1, so nine levels; the height
    /// stays at 1 once it gets there.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(512, 512, 10)]
    [InlineData(300, 17, 9)]
    [InlineData(1, 8, 4)]
    public void Levels_run_down_to_one_texel(int width, int height, int levels)
    {
        var chain = MipChain.Build(new byte[width * height * 4], width, height, out int made);
        Assert.Equal(levels, made);
        long bytes = 0;
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w >> 1), h = Math.Max(1, h >> 1)) bytes += w * h * 4L;
        Assert.Equal(bytes, chain.LongLength);
    }

    [Fact]
    public void Each_level_averages_the_texels_above_it()
    {
        // 4 × 2: columns of 0, 100, 200, 40 in red; alpha 255 and 0 in the rows.
        byte[] px = new byte[4 * 2 * 4];
        byte[] reds = [0, 100, 200, 40];
        for (int x = 0; x < 4; x++)
        {
            px[x * 4] = reds[x];
            px[x * 4 + 3] = 255;
            px[(4 + x) * 4] = reds[x];
        }
        var chain = MipChain.Build(px, 4, 2, out int levels);
        Assert.Equal(3, levels);
        var level1 = chain.AsSpan(32, 8).ToArray();   // 2 × 1
        var level2 = chain.AsSpan(40, 4).ToArray();   // 1 × 1
        // Red is a plain mean, not weighted by alpha: (0 + 100 + 0 + 100) / 4 = 50 and (200 + 40)
        // / 2 = 120. Alpha 127.5 rounds up to 128.
        Assert.Equal(new byte[] { 50, 0, 0, 128, 120, 0, 0, 128 }, level1);
        Assert.Equal(new byte[] { 85, 0, 0, 128 }, level2);
        Assert.Equal(px, chain.AsSpan(0, 32).ToArray());
    }

    [Fact]
    public void Levels_made_ahead_are_those_of_the_upload_and_go_with_the_pixels_they_came_from()
    {
        var px = Enumerable.Range(0, 300 * 17 * 4).Select(i => (byte)(i * 13)).ToArray();
        var texture = new Texture2D(300, 17, px);
        texture.PrepareMipChain();
        Assert.Equal(MipChain.Build(px, 300, 17, out int levels), texture.PreparedMipChain(out int prepared));
        Assert.Equal(levels, prepared);

        texture.Apply(); // pixels changed in place: the levels no longer match them
        Assert.Null(texture.PreparedMipChain(out _));
        // Apply has dropped the chain, so it is made again; otherwise the check after SetPixels
        // would pass with nothing to drop.
        texture.PrepareMipChain();
        texture.SetPixels(new byte[4 * 4 * 4], 4, 4);
        Assert.False(texture.HasPreparedMipChain);

        var flat = new Texture2D(8, 8) { mipmaps = false };
        flat.PrepareMipChain();
        Assert.False(flat.HasPreparedMipChain);
    }
}
