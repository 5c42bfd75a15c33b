using Ostrevan.Engine.UI;

namespace Ostrevan.UI.Widgets
{
    /// <summary>A stored bool on the toggle of its object.</summary>
    public class CheckBoxWidget : Widget, IBoolWidget
    {
        protected Toggle toggle;

        protected override void Start()
        {
            toggle = GetComponent<Toggle>();
            if (toggle == null) { Engine?.Log.Error($"CheckBoxWidget {SceneObject?.Name}: no toggle on the object"); return; }
            // Listening before the load, so a stored value that differs from the scene's reaches the host.
            toggle.OnValueChanged += OnValueChanged;
            LoadOnce();
        }

        public override void Load()
        {
            if (toggle == null) return;
            toggle.IsOn = LoadBool();
            Engine?.Log.Info(string.Format("Widget {0} is ON = {1}", SceneObject?.Name, toggle.IsOn));
        }

        // A value changed on another screen shows when this one comes back.
        protected override void OnEnable()
        {
            if (initialized && toggle != null) toggle.IsOn = LoadBool();
        }

        public bool GetBool() => toggle != null && toggle.IsOn;

        void OnValueChanged(bool state) => UpdateValue();

        protected override void OnDestroy()
        {
            if (toggle != null) toggle.OnValueChanged -= OnValueChanged;
        }
    }
}
