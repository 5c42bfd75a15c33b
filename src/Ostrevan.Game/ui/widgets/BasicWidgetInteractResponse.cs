/*
 * Gives option buttons a picked and an unpicked look through virtual Select and Deselect, empty in
 * the base and overridden in the colour variant to tint a label.
 */
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;

namespace Ostrevan.UI.Widgets
{
    /// <summary>An option button's feedback; this base shows nothing.</summary>
    public class BasicWidgetInteractResponse : Component, IWidgetInteractResponse
    {
#pragma warning disable CS0067 // the widget contract's events; options call Select/Deselect directly
        public event Action OnSelect;
        public event Action OnDeselect;
#pragma warning restore CS0067

        protected override void Start()
        {
            // The handlers bind to the virtual methods, so raising the event would run a
            // subclass's override.
            OnSelect += Select;
            OnDeselect += Deselect;
        }

        protected override void OnDestroy()
        {
            // Removing a handler that was never added does nothing, so this also holds when Start
            // has not run.
            OnSelect -= Select;
            OnDeselect -= Deselect;
        }

        public virtual void Deselect() { }
        public virtual void Select() { }
    }

    /// <summary>Colours the option's label.</summary>
    public class ColorFeedbackWidgetInteractResponse : BasicWidgetInteractResponse
    {
        public Text text;
        public Color selectedColor = Color.White;
        public Color deselectedColor = new(0.5f, 0.5f, 0.5f, 1f);

        public override void Select() { if (text != null) text.color = selectedColor; }
        public override void Deselect() { if (text != null) text.color = deselectedColor; }
    }
}
