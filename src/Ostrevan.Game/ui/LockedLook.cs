using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;

namespace Ostrevan.UI
{
    /// <summary>
    /// Makes a control switched off by the game read as locked, not merely tinted: its labels take the locked colour
    /// and a lock mark shows beside them. Follows the control's own flag, not the canvas groups above it, so a view
    /// fading in or out does not flash its controls locked.
    /// </summary>
    public class LockedLook : Component
    {
        /// <summary>The control watched; the one on this object when empty.</summary>
        public Selectable selectable;
        public List<Graphic> dimmed = new();
        public Color lockedColor = new(0.55f, 0.5f, 0.48f, 0.45f);
        /// <summary>Shown while locked; may be empty.</summary>
        public SceneObject lockMark;

        Color[] ownColors;
        // 0 not applied yet, 1 locked, 2 open.
        int shown;

        public bool Locked => selectable != null && !selectable.interactable;

        protected override void Awake()
        {
            if (selectable == null) selectable = GetComponent<Selectable>();
            dimmed ??= new List<Graphic>();
            ownColors = new Color[dimmed.Count];
            for (int i = 0; i < dimmed.Count; i++) ownColors[i] = dimmed[i] != null ? dimmed[i].color : Color.White;
        }

        protected override void OnEnable() => Apply();

        // A flag compare a frame: the control's owner switches it wherever it likes.
        protected override void LateUpdate() => Apply();

        void Apply()
        {
            if (selectable == null || ownColors == null) return;
            int now = Locked ? 1 : 2;
            if (now == shown) return;
            shown = now;
            for (int i = 0; i < dimmed.Count && i < ownColors.Length; i++)
                if (dimmed[i] != null) dimmed[i].color = now == 1 ? lockedColor : ownColors[i];
            if (lockMark != null && !lockMark.IsDestroyed) lockMark.SetActive(now == 1);
        }
    }
}
