/*
 * Keeps a set of rule texts in step with the difficulty picked in a widget. Awake subscribes to
 * the widget and fills the texts once; after that each OnUpdateValue reads the widget's int, finds
 * the entry with that difficulty and rewrites the rows.
 */
using Ostrevan.Data;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Localization;

namespace Ostrevan.UI.Widgets.Tools
{
    /// <summary>Shows the rule texts of the difficulty an option widget has selected.</summary>
    public class UpdateTextsOnUpdateWidget : Component
    {
        [Serializable]
        public struct GameDifficultyRules
        {
            public DifficultyMode difficultyMode;
            public List<string> rules;
        }

        public Widget widget;
        public List<GameDifficultyRules> gameDifficulties = new();
        public List<Text> texts = new();
        [Ostrevan.Engine.Injection.Inject(Optional = true)] ILocalizationService localization;

        protected override void Awake()
        {
            if (widget == null) { Engine?.Log.Error($"UpdateTextsOnUpdateWidget {SceneObject?.Name}: no widget"); return; }
            widget.OnUpdateValue += OnUpdateWidget;
            // Fills the rows for the value already selected, without waiting for a first change.
            OnUpdateWidget();
        }

        protected override void OnDestroy()
        {
            if (widget != null) widget.OnUpdateValue -= OnUpdateWidget;
        }

        public void OnUpdateWidget()
        {
            var source = widget?.SceneObject?.GetComponent<IIntWidget>();
            if (source == null || gameDifficulties == null || texts == null) return;
            int value = source.GetInt();
            int found = gameDifficulties.FindIndex(d => (int)d.difficultyMode == value);
            // A difficulty with no entry leaves the rows as they were.
            if (found < 0) return;
            var rules = gameDifficulties[found].rules ?? new List<string>();
            for (int i = 0; i < texts.Count; i++)
            {
                var text = texts[i];
                if (text == null) continue;
                // The parent, where there is one, is switched as the row. With 2 rules and 3
                // texts, i = 2 fails i < 2 and the third row goes off.
                var row = text.SceneObject.Parent ?? text.SceneObject;
                bool shown = i < rules.Count;
                row.SetActive(shown);
                if (!shown) continue;
                var key = rules[i] ?? "";
                text.text = localization?.GetLocalizedText(key) ?? key;
                // A LocalizeText on the label gets the same key, so it does not keep the previous
                // rule's.
                var term = text.GetComponent<LocalizeText>();
                if (term != null) term.key = key;
            }
        }
    }
}
