/*
 * Shows a stored float on a slider and raises the update event when the slider reports a change;
 * with no slider it stays uninitialised and answers 0.
 */
using Ostrevan.Engine.UI;

namespace Ostrevan.UI.Widgets
{
    /// <summary>A stored float on the slider of its object.</summary>
    public class SliderWidget : Widget, IFloatWidget
    {
        protected Slider slider;

        protected override void Start()
        {
            slider = GetComponent<Slider>();
            if (slider == null) { Engine?.Log.Error($"SliderWidget {SceneObject?.Name}: no slider on the object"); return; }
            // Attached before the load, so a change reported while the stored value is applied
            // also reaches OnUpdateValue.
            slider.OnValueChanged += OnValueChanged;
            LoadOnce();
        }

        public override void Load()
        {
            if (slider != null) slider.Value = LoadFloat();
        }

        public float GetFloat() => slider != null ? slider.Value : 0f;

        void OnValueChanged(float value) => UpdateValue();

        protected override void OnDestroy()
        {
            if (slider != null) slider.OnValueChanged -= OnValueChanged;
        }
    }
}
