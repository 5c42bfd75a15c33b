/*
 * Keeps one int in step with a set of buttons. A click sends the button's optionValue through the
 * option's own event to OnOptionSelected, which keeps it, raises the update event and then
 * refreshes each option's look. The widget reads the store but does not write it; a listener can
 * take the new value from GetInt.
 */
using Ostrevan.Engine.UI;

namespace Ostrevan.UI.Widgets
{
    /// <summary>A stored int picked with one button per option.</summary>
    public class OptionSelectionWidget : Widget, IIntWidget
    {
        [Serializable]
        public class SelectOption
        {
            public Button button;
            /// <summary>The value this button selects.</summary>
            public int optionValue;
            public BasicWidgetInteractResponse response;

            public event Action<int> OnSelectOption;

            public void ClickSelectOption() => OnSelectOption?.Invoke(optionValue);
        }

        public int selected;
        public List<SelectOption> options = new();

        protected override void Start()
        {
            foreach (var option in Options())
            {
                if (option.button != null) option.button.OnClick += option.ClickSelectOption;
                option.OnSelectOption += OnOptionSelected;
            }
            LoadOnce();
        }

        public override void Load()
        {
            selected = LoadInt();
            // Loading raises OnUpdateValue just as a click does, and on the first load Initialized
            // is still false at that moment.
            OnOptionSelected(selected);
        }

        public int GetInt() => selected;

        /// <summary>Selects a value from code; raises <see cref="Widget.OnUpdateValue"/> also when it did not change.</summary>
        public void OnOptionSelected(int value)
        {
            // Assigned before UpdateValue, so a listener calling GetInt already gets the new
            // value.
            selected = value;
            UpdateValue();
            foreach (var option in Options())
            {
                if (option.response == null) continue;
                // Matches by value, not list position: with options 10, 20 and 30, value 20
                // selects the second. An unset key loads as 0, which would deselect all three.
                if (option.optionValue == selected) option.response.Select();
                else option.response.Deselect();
            }
        }

        /// <summary>The option at that list position, or null past the end.</summary>
        public SelectOption GetOption(int id) => options != null && id >= 0 && id < options.Count ? options[id] : null;

        protected override void OnDestroy()
        {
            foreach (var option in Options())
            {
                if (option.button != null) option.button.OnClick -= option.ClickSelectOption;
                option.OnSelectOption -= OnOptionSelected;
            }
        }

        IEnumerable<SelectOption> Options()
        {
            if (options == null) yield break;
            foreach (var option in options)
                if (option != null) yield return option;
        }
    }
}
