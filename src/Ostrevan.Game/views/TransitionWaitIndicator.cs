using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;

namespace Ostrevan.Views
{
    /// <summary>
    /// A slow pulse on the transition panel once it has stood fully shown for a moment, so a long load or wait
    /// never reads as a hung black screen; quick fades between shots never show it.
    /// </summary>
    public class TransitionWaitIndicator : Component
    {
        /// <summary>The panel whose wait is shown.</summary>
        public CanvasGroup panel;
        /// <summary>The indicator's own group, faded in and pulsed.</summary>
        public CanvasGroup indicator;
        public float delaySeconds = 0.3f;
        public float fadeInSeconds = 0.4f;
        public float pulsePeriodSeconds = 1.6f;
        public float minAlpha = 0.35f;
        public float maxAlpha = 0.9f;

        float shownFor;

        /// <summary>Seconds the panel has stood fully shown (real time).</summary>
        public float ShownFor => shownFor;

        protected override void Update()
        {
            if (panel == null || indicator == null) return;
            float dt = Engine.Time.UnscaledDeltaTime;
            bool covering = panel.alpha >= 0.99f && panel.SceneObject.ActiveInHierarchy;
            shownFor = covering ? shownFor + dt : 0f;
            if (shownFor <= delaySeconds)
            {
                indicator.alpha = 0f;
                return;
            }
            float t = shownFor - delaySeconds;
            float fade = fadeInSeconds > 0f ? Math.Clamp(t / fadeInSeconds, 0f, 1f) : 1f;
            float wave = 0.5f - 0.5f * MathF.Cos(t * MathF.Tau / MathF.Max(0.1f, pulsePeriodSeconds));
            indicator.alpha = fade * (minAlpha + (maxAlpha - minAlpha) * wave);
        }
    }
}
