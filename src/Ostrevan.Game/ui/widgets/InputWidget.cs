using Ostrevan.Engine.UI;

namespace Ostrevan.UI.Widgets
{
    /// <summary>A stored string on the text field of its object, raised when an edit ends.</summary>
    public class InputWidget : Widget, IStringWidget
    {
        protected InputField input;

        protected override void Start()
        {
            input = GetComponent<InputField>();
            if (input == null) { Engine?.Log.Error($"InputWidget {SceneObject?.Name}: no text field on the object"); return; }
            input.OnEndEdit += OnEndEdit;
            LoadOnce();
        }

        // The field cleans what it is given (length limit, content rules), so a damaged stored name is tamed here.
        public override void Load()
        {
            if (input != null) input.SetTextWithoutNotify(LoadString());
        }

        public string GetString() => input != null ? input.Text : "";

        void OnEndEdit(string text)
        {
            Engine?.Log.Info("On End edit");
            UpdateValue();
        }

        protected override void OnDestroy()
        {
            if (input != null) input.OnEndEdit -= OnEndEdit;
        }
    }
}
