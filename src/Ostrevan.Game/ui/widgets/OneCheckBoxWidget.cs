using Ostrevan.Engine.UI;

namespace Ostrevan.UI.Widgets
{
    /// <summary>
    /// A check box that locks in one state. With <see cref="inversed"/> the toggle shows the opposite of the
    /// stored value; <see cref="GetBool"/> always answers the value the toggle stands for, so a save
    /// stores what the player meant, not the drawn state.
    /// </summary>
    public class OneCheckBoxWidget : Widget, IBoolWidget
    {
        protected Toggle toggle;
        public bool inversed;
        public bool lockIfToggleIsOn;
        public bool updateValueExternally;

        bool listening;

        protected override void Start()
        {
            toggle = GetComponent<Toggle>();
            if (toggle == null) { Engine?.Log.Error($"OneCheckBoxWidget {SceneObject?.Name}: no toggle on the object"); return; }
            LoadOnce();
        }

        public override void Load()
        {
            if (toggle == null) return;
            bool v = LoadBool();
            Engine?.Log.Info(string.Format("Result is {0}", v));
            toggle.IsOn = v ^ inversed;
            ApplyLock();
        }

        public bool GetBool() => toggle != null && (toggle.IsOn ^ inversed);

        void OnValueChanged(bool state)
        {
            Engine?.Log.Info("On Value changed");
            UpdateValue();
            if (!updateValueExternally) ForceUpdate();
        }

        /// <summary>Shows the stored value again and locks the toggle when it reached the locked state.</summary>
        public void ForceUpdate()
        {
            if (toggle == null) return;
            bool v = LoadBool();
            Engine?.Log.Info(string.Format("Force update -> Result is {0}", v));
            Listen(false);
            toggle.IsOn = v ^ inversed;
            ApplyLock();
        }

        // One rule for both paths: the toggle listens while it is not in its locked state, and is locked otherwise.
        void ApplyLock()
        {
            if (toggle.IsOn == lockIfToggleIsOn) { toggle.interactable = false; Listen(false); }
            else Listen(true);
        }

        void Listen(bool on)
        {
            if (on == listening || toggle == null) return;
            if (on) toggle.OnValueChanged += OnValueChanged;
            else toggle.OnValueChanged -= OnValueChanged;
            listening = on;
        }

        protected override void OnDestroy() => Listen(false);
    }
}
