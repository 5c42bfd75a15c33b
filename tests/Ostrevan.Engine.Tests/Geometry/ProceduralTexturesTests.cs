/*
 * Checks the generated textures for repeatable pixels, reasonable contrast and brightness, and a
 * wrap without a visible seam. It also covers how `Get` shares textures: one per name within the
 * current engine, a separate one in another engine. The last tests compare background painting
 * with direct generation and follow a painter's exception to the first read of `Pixels`.
 */
using Ostrevan.Engine.Rendering;

namespace Ostrevan.Engine.Tests.Geometry;

public class ProceduralTexturesTests
{
    public static TheoryData<string> Patterned()
    {
        var d = new TheoryData<string>();
        // White is left out because a single flat colour cannot meet the colour count and contrast
        // checks.
        foreach (var n in ProceduralTextures.Names) if (n != "white") d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(Patterned))]
    public void Patterned_textures_are_deterministic_varied_muted_and_tile(string name)
    {
        var a = ProceduralTextures.Generate(name);
        var b = ProceduralTextures.Generate(name);
        Assert.Equal(ProceduralTextures.Size, a.Width);
        Assert.Equal(a.Pixels, b.Pixels);
        Assert.All(a.Pixels, p => Assert.Equal(255, p.a));

        var lum = a.Pixels.Select(p => (p.r + p.g + p.b) / 3.0).ToArray();
        double mean = lum.Average();
        // Standard deviation of brightness on the 0 to 255 scale, a measure of contrast that
        // ignores where the pixels lie.
        double sd = Math.Sqrt(lum.Select(l => (l - mean) * (l - mean)).Average());
        Assert.True(a.Pixels.Distinct().Count() > 50, $"{name} is nearly one flat colour");
        Assert.True(sd > 4, $"{name} has almost no contrast (sd {sd:0.0})");
        // A derelict building at night: nothing glaring.
        Assert.InRange(mean, 15, 170);

        // Seamless: the jump across the wrap is like the jump between any two neighbouring columns.
        double Step(int x0, int x1)
        {
            double sum = 0;
            for (int y = 0; y < a.Height; y++) sum += Math.Abs(Lum(a.GetPixel(x0, y)) - Lum(a.GetPixel(x1, y)));
            return sum / a.Height;
        }
        // Averages the neighbouring pairs inside the image, from 0|1 up to the last two columns;
        // the wrap pair is left out so it cannot raise its own limit.
        double typical = Enumerable.Range(0, a.Width - 1).Average(x => Step(x, x + 1));
        // With a typical step of 3 the wrap may jump by up to 16. The added 4 keeps a very smooth
        // texture, whose typical step is near zero, from failing over a tiny difference.
        Assert.True(Step(a.Width - 1, 0) <= typical * 4 + 4, $"{name} shows a seam across the wrap");
    }

    static double Lum(Color32 p) => (p.r + p.g + p.b) / 3.0;

    [Fact]
    public void Textures_are_shared_within_an_engine_and_unknown_names_give_null()
    {
        // A new engine becomes the current one, and `Get` answers from the current engine, so the
        // order of constructions and lookups matters here.
        var first = new Engine();
        var plaster = ProceduralTextures.Get("plaster");
        Assert.Same(plaster, ProceduralTextures.Get("Plaster"));
        Assert.Null(ProceduralTextures.Get("velvet"));
        Assert.Null(ProceduralTextures.Get(""));
        Assert.Null(ProceduralTextures.Get(null));
        Assert.All(ProceduralTextures.Get("white").Pixels, p => Assert.Equal(new byte[] { 255, 255, 255, 255 }, new[] { p.r, p.g, p.b, p.a }));

        var second = new Engine();
        var other = ProceduralTextures.Get("plaster");
        Assert.NotSame(plaster, other);
        Assert.Equal(plaster.Pixels, other.Pixels);
        // Going back to the first engine must bring back its own texture object, not a freshly
        // painted one.
        first.MakeCurrent();
        Assert.Same(plaster, ProceduralTextures.Get("plaster"));
        GC.KeepAlive(second);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shared_texture_painted_in_the_background_reads_as_the_one_made_in_place(bool held)
    {
        var engine = new Engine();
        // Held (a host opening its window): nothing is painted until the read, which paints there and then.
        if (held) Ostrevan.Engine.Hosting.BackgroundStart.Of(engine).Hold();
        // The hold has to be in place before these lookups, otherwise painting could begin at
        // once.
        var shared = ProceduralTextures.Names.Select(ProceduralTextures.Get).ToList();
        // Asserted only when held; without the hold, the background work may or may not have
        // finished by now.
        if (held) Assert.All(shared, t => Assert.False(t.IsPainted));
        foreach (var texture in shared)
        {
            // Checked before `Pixels` is read, so a held texture reports version 1 while still
            // unpainted.
            Assert.Equal(1, texture.Version);
            Assert.Equal(ProceduralTextures.Generate(texture.name).Pixels, texture.Pixels);
            Assert.True(texture.IsPainted);
        }
    }

    [Fact]
    public void A_painter_that_fails_fails_at_the_first_read_of_the_pixels()
    {
        var texture = Texture2D.PaintedInBackground(4, 4, _ => throw new InvalidOperationException("bad brush"));
        // `Assert.Throws` wants the exact exception type, so the painter's exception must arrive
        // unwrapped, not inside an `AggregateException`.
        Assert.Equal("bad brush", Assert.Throws<InvalidOperationException>(() => texture.Pixels).Message);
    }
}
