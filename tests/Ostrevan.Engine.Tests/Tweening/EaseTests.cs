/*
 * Checks the easing curves as plain functions, then their use by tweens on a headless host. The
 * curve tests cover end points, clamping, the symmetry between in, out and in-out forms, and the
 * extra curve parameter. The last test reads default eases and compares a tween's value halfway
 * with the curve's.
 */
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Tweening;

namespace Ostrevan.Engine.Tests.Tweening;

public class EaseTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // The list comes from the enum itself, so an ease added later is tested without a change
        // here.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_ends_at_1_and_stays_finite(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        for (int i = 0; i <= 100; i++)
        {
            float v = Easing.Evaluate(ease, i / 100f);
            Assert.True(float.IsFinite(v), $"{ease} at {i / 100f}");
            // The range is wider than 0 to 1 because back and elastic curves overshoot their ends.
            Assert.InRange(v, -1f, 2f);
        }
        // Out of range and NaN inputs are clamped.
        Assert.Equal(0f, Easing.Evaluate(ease, -3f));
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
        Assert.Equal(1f, Easing.Evaluate(ease, 7f));
    }

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine, Ease.InOutSine, true)]
    [InlineData(Ease.InQuad, Ease.OutQuad, Ease.InOutQuad, true)]
    [InlineData(Ease.InCubic, Ease.OutCubic, Ease.InOutCubic, true)]
    [InlineData(Ease.InQuart, Ease.OutQuart, Ease.InOutQuart, true)]
    [InlineData(Ease.InExpo, Ease.OutExpo, Ease.InOutExpo, true)]
    [InlineData(Ease.InBack, Ease.OutBack, Ease.InOutBack, false)] // the in-out overshoot is scaled to look alike
    [InlineData(Ease.InElastic, Ease.OutElastic, Ease.InOutElastic, true)]
    [InlineData(Ease.InBounce, Ease.OutBounce, Ease.InOutBounce, true)]
    public void Out_mirrors_in_and_in_out_is_both_halves(Ease @in, Ease @out, Ease inOut, bool halves)
    {
        for (int i = 1; i < 20; i++)
        {
            float t = i / 20f;
            // Out is in turned around: out(t) = 1 - in(1 - t). For quad at 0.25 that is 1 - 0.75 *
            // 0.75 = 0.4375.
            Assert.True(MathF.Abs(1f - Easing.Evaluate(@in, 1f - t) - Easing.Evaluate(@out, t)) < 1e-4f, $"{@out} at {t}");
            if (!halves) continue;
            // Each half is a full curve at double speed and half height. For quad, 0.25 gives
            // in(0.5) / 2 = 0.125, and 0.75 gives 0.5 + out(0.5) / 2 = 0.875.
            float expected = t < 0.5f ? Easing.Evaluate(@in, 2f * t) / 2f : 0.5f + Easing.Evaluate(@out, 2f * t - 1f) / 2f;
            Assert.True(MathF.Abs(expected - Easing.Evaluate(inOut, t)) < 1e-4f, $"{inOut} at {t}");
        }
        // The middle is checked for the back curves too, whose halves were skipped above.
        Assert.Equal(0.5f, Easing.Evaluate(inOut, 0.5f), 4);
    }

    [Fact]
    public void Ease_parameters_change_the_curve_and_flash_returns_to_the_start_between_flashes()
    {
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.6f, 3f) > Easing.Evaluate(Ease.OutBack, 0.6f));
        // Two flashes: back at the start at 2/5 and 4/5 of the way, at the end at 1/5, 3/5 and 1.
        Assert.Equal(1f, Easing.Evaluate(Ease.Flash, 0.2f), 4);
        Assert.Equal(0f, Easing.Evaluate(Ease.Flash, 0.4f), 4);
        Assert.Equal(0f, Easing.Evaluate(Ease.Flash, 0.8f), 4);
        // With one flash the way has three legs instead of five, so the end is first reached at
        // 1/3.
        Assert.Equal(1f, Easing.Evaluate(Ease.Flash, 1f / 3f, 1f), 4);
    }

    [Fact]
    public void New_tweens_ease_out_quad_by_default_and_sequences_and_shakes_run_linear()
    {
        var host = new HeadlessHost();
        float v = 0f;
        var tween = Tweens.To(() => v, x => v = x, 1f, 1f);
        Assert.Equal(Ease.OutQuad, Easing.Default);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        Assert.Equal(Ease.Linear, Tweens.Sequence().Ease);
        Assert.Equal(Ease.Linear, new Scene.SceneObject("s").Transform.DoShakePosition(1f).Ease);
        host.RunFrames(30);
        // 30 frames are half of the one-second tween, and out-quad gives 1 - 0.5 * 0.5 = 0.75.
        Assert.Equal(0.75f, v, 4);

        float w = 0f;
        // A function can replace the named ease: halfway it gives 0.5 * 0.5 * 0.5 = 0.125.
        Tweens.To(() => w, x => w = x, 1f, 1f).SetEase(t => t * t * t);
        host.RunFrames(30);
        Assert.Equal(0.125f, w, 4);
    }
}
