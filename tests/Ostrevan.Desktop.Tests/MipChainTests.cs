using Ostrevan.Desktop.Graphics;
using Ostrevan.Engine.Rendering;

namespace Ostrevan.Desktop.Tests;

/// <summary>The mip levels made before upload: sizes down to 1×1 and each texel the mean of the four below.</summary>
public class MipChainTests
{
    static Color32 Grey(int v) => new((byte)v, (byte)v, (byte)v, 255);

    [Theory]
    // width, height, levels, texels in all
    [InlineData(256, 256, 9, 87381)]
    [InlineData(4, 1, 3, 7)]
    [InlineData(5, 3, 3, 15 + 2 + 1)]
    [InlineData(1, 1, 1, 1)]
    public void Levels_halve_down_to_one_texel(int width, int height, int levels, int total)
    {
        var chain = GpuResources.MipChain(new Color32[width * height], width, height, out int n);
        Assert.Equal(levels, n);
        Assert.Equal(total, chain.Length);
    }

    [Fact]
    public void Each_level_is_the_mean_of_the_one_below_and_the_picture_stays_as_it_was()
    {
        // 4×2: left square 0/100/200/40 (mean 85), right square all 255.
        var pixels = new[] { Grey(0), Grey(100), Grey(255), Grey(255), Grey(200), Grey(40), Grey(255), Grey(255) };
        var chain = GpuResources.MipChain(pixels, 4, 2, out int levels);
        Assert.Equal(3, levels);
        Assert.Equal(pixels, chain[..8]);
        Assert.Equal(85, chain[8].r);
        Assert.Equal(255, chain[9].r);
        Assert.Equal(255, chain[9].a);
        Assert.Equal((85 + 255 + 1) / 2, chain[10].r);
    }
}
