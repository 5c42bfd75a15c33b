using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.UI;

/// <summary>
/// Alpha, interactivity and pointer blocking for a subtree. Each multiplies into its parents' groups unless it
/// ignores them.
/// </summary>
public class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    /// <summary>The alpha this group's subtree draws with: its own times its parents' unless it ignores them.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = 1f;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var g = UiSystem.GroupOn(t.SceneObject);
                if (g == null) continue;
                a *= Clamp01(g.alpha);
                if (g.ignoreParentGroups) break;
            }
            return a;
        }
    }

    internal static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
