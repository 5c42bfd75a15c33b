/*
 * Builds tweens from a getter and a setter closure over one property of a UI element, then tags
 * each with that element through SetTarget. The DoKill overloads pass the same element to the
 * current TweenManager, so the tag is what links a running tween to its kill. A null element takes
 * a separate path: a tween with a constant getter and an empty setter goes to Tweens.Missing with
 * the method's name.
 */
using System.Numerics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Tweening;

namespace Ostrevan.Engine.UI;

/// <summary>Tween shortcuts for UI elements; each tween targets the element, so killing its tweens stops them.</summary>
public static class UiTweens
{
    /// <summary>Fades a canvas group's alpha.</summary>
    public static Tweener<float> DoFade(this CanvasGroup g, float endAlpha, float duration)
    {
        if (g == null) return Tweens.Missing(Tweens.To(() => 0f, _ => { }, endAlpha, duration), nameof(DoFade));
        return Tweens.To(() => g.alpha, a => g.alpha = a, endAlpha, duration).SetTarget(g);
    }

    /// <summary>Fades a graphic's colour alpha, keeping its other channels.</summary>
    public static Tweener<Color> DoFade(this Graphic g, float endAlpha, float duration)
    {
        if (g == null) return Tweens.Missing(Tweens.ToAlpha(() => Color.White, _ => { }, endAlpha, duration), nameof(DoFade));
        return Tweens.ToAlpha(() => g.color, c => g.color = c, endAlpha, duration).SetTarget(g);
    }

    /// <summary>
    /// Tweens the whole colour, alpha included, so it competes with a DoFade running on the same
    /// graphic: both assign g.color.
    /// </summary>
    public static Tweener<Color> DoColor(this Graphic g, Color end, float duration)
    {
        if (g == null) return Tweens.Missing(Tweens.To(() => Color.White, _ => { }, end, duration), nameof(DoColor));
        return Tweens.To(() => g.color, c => g.color = c, end, duration).SetTarget(g);
    }

    /// <summary>Tweens an image's fill amount (kept in [0, 1]).</summary>
    public static Tweener<float> DoFillAmount(this Image image, float end, float duration)
    {
        if (image == null) return Tweens.Missing(Tweens.To(() => 0f, _ => { }, end, duration), nameof(DoFillAmount));
        // The target is clamped first, so an end of 1.5 tweens to 1 over the full duration.
        return Tweens.To(() => image.fillAmount, v => image.FillAmount = v, CanvasGroup.Clamp01(end), duration).SetTarget(image);
    }

    /// <summary>Moves a rect's anchored position (canvas units).</summary>
    public static Tweener<Vector2> DoAnchorPos(this RectTransform rt, Vector2 end, float duration)
    {
        if (rt == null) return Tweens.Missing(Tweens.To(() => Vector2.Zero, _ => { }, end, duration), nameof(DoAnchorPos));
        return Tweens.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, end, duration).SetTarget(rt);
    }

    /// <summary>
    /// Gives 0 for a null group or when there is no current manager.
    /// </summary>
    public static int DoKill(this CanvasGroup g, bool complete = false) => g == null ? 0 : TweenManager.Current?.KillTweensOf(g, complete) ?? 0;
    public static int DoKill(this Graphic g, bool complete = false) => g == null ? 0 : TweenManager.Current?.KillTweensOf(g, complete) ?? 0;
    public static int DoKill(this RectTransform rt, bool complete = false) => rt == null ? 0 : TweenManager.Current?.KillTweensOf(rt, complete) ?? 0;
}
