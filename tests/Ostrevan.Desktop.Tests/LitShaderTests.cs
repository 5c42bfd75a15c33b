using System.Text.RegularExpressions;
using Ostrevan.Desktop.Graphics;

namespace Ostrevan.Desktop.Tests;

/// <summary>The lighting programs made for each kind of draw (their text: building them needs a window).</summary>
public class LitShaderTests
{
    static IEnumerable<(bool lit, int lights, bool textured, bool cones, int fog)> Keys()
    {
        foreach (bool lit in new[] { false, true })
        for (int lights = 0; lights <= LitShader.MaxLights; lights++)
        foreach (bool textured in new[] { false, true })
        foreach (bool cones in new[] { false, true })
        for (int fog = 0; fog < LitShader.FogKinds; fog++)
            yield return (lit, lights, textured, cones, fog);
    }

    static string SourceOf((bool lit, int lights, bool textured, bool cones, int fog) k)
        => LitShader.FragmentSource(k.lit ? k.lights : -1, k.textured, k.fog, k.lit && k.lights > 0 && k.cones);

    [Fact]
    public void Draws_share_a_program_exactly_when_they_compile_to_the_same_shader()
    {
        var sourceAt = new Dictionary<int, string>();
        var slotOf = new Dictionary<string, int>();
        foreach (var k in Keys())
        {
            int slot = LitShader.Slot(k.lit, k.lights, k.textured, k.cones, k.fog);
            Assert.InRange(slot, 0, LitShader.Slots - 1);
            var source = SourceOf(k);
            if (sourceAt.TryGetValue(slot, out var held)) Assert.True(held == source, $"slot {slot} holds two shaders ({k})");
            else sourceAt[slot] = source;
            if (slotOf.TryGetValue(source, out var s)) Assert.True(s == slot, $"one shader in slots {s} and {slot} ({k})");
            else slotOf[source] = slot;
        }
        // Unlit × textured × fog, and lit with 0..16 lights, with or without cones past none.
        Assert.Equal(2 * LitShader.FogKinds * (1 + 1 + 2 * LitShader.MaxLights), sourceAt.Count);
    }

    // The statements of the general program's light loop, each as it reads for light i.
    static string[] GeneralLightStatements()
    {
        var body = Regex.Match(LitShader.GeneralFragmentSource, @"if \(i >= lightCount\) break;(.*?)\n\s*\}", RegexOptions.Singleline).Groups[1].Value;
        return body.Split(';').Select(Norm).Where(x => x.Length > 0).ToArray();
    }

    static string Norm(string statement) => Regex.Replace(statement, @"\s+", " ").Trim();

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(LitShader.MaxLights, true)]
    [InlineData(8, false)]
    public void Each_light_written_out_is_the_general_loops_arithmetic_for_that_light(int lights, bool cones)
    {
        var general = GeneralLightStatements();
        Assert.Contains(general, x => x.StartsWith("float cone", StringComparison.Ordinal));
        var statements = LitShader.FragmentSource(lights, textured: true, fog: 2, cones).Split(';').Select(Norm).ToList();
        int at = 0;
        for (int i = 0; i < lights; i++)
        {
            foreach (var line in general)
            {
                var expected = line.Replace("[i]", $"[{i}]");
                if (!cones)
                {
                    // For a light without a cone the factor is exactly one: it is left out, and nothing else changes.
                    if (expected.Contains("lightDirEdge", StringComparison.Ordinal) || expected.StartsWith("float cone", StringComparison.Ordinal)) continue;
                    expected = expected.Replace(" * cone", "");
                }
                int found = statements.FindIndex(at, x => x.EndsWith(expected, StringComparison.Ordinal));
                Assert.True(found >= 0, $"light {i}: missing or out of order: {expected}");
                at = found + 1;
            }
        }
        var source = string.Join(";", statements);
        Assert.Equal(lights, Regex.Matches(source, @"lightPosRange\[\d+\]").Count - 1);
        Assert.Contains($"lightPosRange[{lights}]", source);
        Assert.Equal(cones, source.Contains("lightDirEdge", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "clamp((fogParams.w - dist) / max(fogParams.w - fogParams.z, 1e-4), 0.0, 1.0)")]
    [InlineData(2, "exp(-fogParams.y * dist)")]
    [InlineData(3, "exp(-e * e)")]
    public void Each_fog_kind_is_the_general_programs_branch_for_it_and_unlit_or_untextured_surfaces_skip_their_work(int fog, string expression)
    {
        if (expression != null) Assert.Contains(expression, LitShader.GeneralFragmentSource);
        foreach (var (lights, textured) in new[] { (-1, false), (0, true), (2, true), (2, false) })
        {
            var source = LitShader.FragmentSource(lights, textured, fog);
            Assert.Equal(expression != null, source.Contains("mix(fogColor.rgb, colour, f)", StringComparison.Ordinal));
            if (expression != null) Assert.Contains(expression, source);
            Assert.DoesNotContain("fogParams.x", source);
            Assert.DoesNotContain("lightCount", source);
            Assert.Equal(textured, source.Contains("texture(texture0, fragTexCoord)", StringComparison.Ordinal));
            // Unlit: no light at all, not even the ambient; lit with none: the ambient alone.
            Assert.Equal(lights >= 0, source.Contains("colour *= light", StringComparison.Ordinal));
            Assert.Equal(lights > 0, source.Contains("normalize(fragNormal)", StringComparison.Ordinal));
        }
    }
}

/// <summary>The programs made with a scene, before its first frame is shown.</summary>
public class LitShaderAheadTests
{
    [Theory]
    // lights in the scene, any of them a spot, lights a draw takes, lit plain, lit textured, unlit plain, unlit textured
    [InlineData(12, true, 8, true, true, true, true)]
    [InlineData(12, false, 4, true, true, false, false)]
    [InlineData(3, true, 8, true, false, false, true)]
    [InlineData(0, false, 8, true, true, true, false)]
    [InlineData(0, true, 8, false, false, true, true)]
    public void Every_program_a_draw_of_the_scene_may_ask_for_is_made_and_no_other(int sceneLights, bool spots, int perDraw, bool litPlain, bool litTextured, bool unlitPlain, bool unlitTextured)
    {
        const int fog = 2;
        // What the drawer may ask for: a surface of each kind the scene has, lit by as many of its lights as reach
        // it (no more than a draw takes), with cones whenever a spot is among them.
        var asked = new HashSet<int>();
        foreach (var (lit, textured, present) in new[] { (true, false, litPlain), (true, true, litTextured), (false, false, unlitPlain), (false, true, unlitTextured) })
        {
            if (!present) continue;
            for (int n = 0; n <= Math.Min(sceneLights, perDraw); n++)
                foreach (bool cones in spots ? new[] { false, true } : new[] { false })
                    asked.Add(LitShader.Slot(lit, n, textured, cones, fog));
        }
        var ahead = LitShader.Ahead(Math.Min(sceneLights, perDraw), spots, litPlain, litTextured, unlitPlain, unlitTextured)
            .Select(k => LitShader.Slot(k.lit, k.lights, k.textured, k.cones, fog)).ToList();
        Assert.Equal(ahead.Count, ahead.Distinct().Count());
        Assert.Equal(asked.OrderBy(x => x), ahead.OrderBy(x => x));
    }
}
