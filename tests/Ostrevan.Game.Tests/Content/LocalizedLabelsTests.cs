/*
 * Checks label localisation from two sides. The first tests parse the shipped template and scene
 * JSON and look for labels whose key is missing or untranslated, or that carry fixed words without
 * a key. The others run the game through GameRig, switch the language and read the text on live
 * labels, where index 0 gives English and 1 Spanish.
 */
using System.Text.Json;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Localization;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Player.Input;
using Ostrevan.Game.Tests.Runs;
using Ostrevan.Game.Tests.Support;
using Ostrevan.UI;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Content;

/// <summary>Fixed labels in the shipped screens carry a key that the terms file knows, and follow the language.</summary>
public class LocalizedLabelsTests
{
    /// <summary>
    /// JsonDocument rejects comments and trailing commas by default, so a data file containing
    /// either would otherwise fail to parse.
    /// </summary>
    static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    static IEnumerable<string> ShippedDataFiles()
    {
        var root = TestPaths.ContentRoot;
        return Directory.EnumerateFiles(Path.Combine(root, "templates"), "*.json", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(root, "scenes"), "*.json", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Compares the end of the type name, so the namespace does not matter. With its leading dot,
    /// ".LocalizeText" matches "A.LocalizeText" but not "A.MyLocalizeText". Elements that are not
    /// objects give false instead of throwing.
    /// </summary>
    static bool IsType(JsonElement component, string suffix)
        => component.ValueKind == JsonValueKind.Object && component.TryGetProperty("type", out var t)
           && t.ValueKind == JsonValueKind.String && (t.GetString() ?? "").EndsWith(suffix, StringComparison.Ordinal);

    /// <summary>Every object that has a component list, with its name.</summary>
    static IEnumerable<(string name, JsonElement[] components)> Objects(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
                foreach (var o in Objects(item)) yield return o;
            yield break;
        }
        if (e.ValueKind != JsonValueKind.Object) yield break;
        // An object without a component list is not returned, but its properties are still walked
        // below, so objects nested at any depth are found, parents before children.
        if (e.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
        {
            var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : "";
            yield return (name, comps.EnumerateArray().ToArray());
        }
        foreach (var p in e.EnumerateObject())
            foreach (var o in Objects(p.Value)) yield return o;
    }

    /// <summary>
    /// The caller must keep the document undisposed while it walks the elements, since they read
    /// from its memory and Objects yields them lazily.
    /// </summary>
    static JsonDocument Parse(string file) => JsonDocument.Parse(File.ReadAllText(file), Lenient);

    [Fact]
    public void Every_label_key_in_the_shipped_templates_and_scenes_has_English_and_Spanish()
    {
        var log = new Log();
        var table = LocalizationTable.LoadFromContent(TestPaths.ContentRoot, log);
        // Guards against an empty pass: if the type name or folder layout changed and nothing
        // matched, there would be no problems to report either.
        var found = 0;
        var problems = new List<string>();
        foreach (var file in ShippedDataFiles())
        {
            using var doc = Parse(file);
            foreach (var (name, components) in Objects(doc.RootElement))
                foreach (var c in components.Where(c => IsType(c, ".LocalizeText")))
                {
                    found++;
                    var key = c.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null;
                    var where = $"{Path.GetFileName(file)} '{name}'";
                    // Problems are collected rather than asserted on the spot, so one run lists
                    // every bad label with its file and object name.
                    if (string.IsNullOrWhiteSpace(key)) { problems.Add($"{where}: no key"); continue; }
                    foreach (var language in new[] { "English", "Spanish" })
                        if (!table.TryGetText(key, language, out var text) || string.IsNullOrWhiteSpace(text))
                            problems.Add($"{where}: \"{key}\" has no {language} text");
                }
        }
        Assert.True(found > 0, "no localised label found in the shipped data");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("templates/ui/CanvasRoot.json")]
    [InlineData("templates/services/GameInputControllerManager.json")]
    [InlineData("templates/ui/SceneTransitionView.json")]
    [InlineData("scenes/0-Startup.json")]
    public void Fixed_words_on_the_in_game_screens_are_localised(string file)
    {
        using var doc = Parse(Path.Combine(TestPaths.ContentRoot, file));
        var bare = new List<string>();
        foreach (var (name, components) in Objects(doc.RootElement))
        {
            // JsonElement is a struct, so when there is no Text component this yields a default
            // element of kind Undefined, not null. The check below skips it.
            var text = components.FirstOrDefault(c => IsType(c, "UI.Text"));
            if (text.ValueKind != JsonValueKind.Object || !text.TryGetProperty("text", out var t)) continue;
            var s = t.GetString() ?? "";
            // Key caps name keys, glyphs have no words, and the game's name is the same everywhere.
            if (name == "Cap" || !s.Any(char.IsLetter) || s is "OSTREVAN" or "II") continue;
            // The key must sit on the same object as the text; one on a parent or child does not
            // count.
            if (!components.Any(c => IsType(c, ".LocalizeText"))) bare.Add($"'{name}': \"{s}\"");
        }
        Assert.True(bare.Count == 0, "labels without a key:\n" + string.Join("\n", bare));
    }

    [Fact]
    public void Switching_to_Spanish_in_a_life_relabels_shown_and_hidden_screens_and_back()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Medium");
        var hub = (GameInputControllerManager)rig.Resolve<ICanvasRoot>().GameInputControllerManager;
        var pauseKey = (GameInputKeyboardView)hub.GameInputController.PauseGameInputView;
        Assert.True(rig.Until(() => hub.Connected && pauseKey.Visible), "the pause key widget never showed");
        var pause = (PauseUIView)rig.Resolve<ICanvasRoot>().PauseWebView;
        var title = pause.Transform.Find("Panel/Title").SceneObject.GetComponent<Text>();
        Assert.Equal("Pause", pauseKey.updateText.text);

        var localization = rig.Resolve<ILocalizationService>();
        // The pause panel is still hidden here, so its title and buttons, read once Escape has
        // opened it, cover labels that were not on show during the change.
        localization.SetLanguage(1);
        Assert.Equal("Spanish", localization.CurrentLanguage);
        rig.Frames(1);
        // Shown label: relabelled by the language change itself.
        Assert.Equal("Pausa", pauseKey.updateText.text);

        rig.Input.Tap(Key.Escape);
        Assert.True(rig.Until(() => pause.Visible && pause.CanvasGroup.interactable, 600), "Escape did not pause");
        Assert.Equal("Pausa", title.text);
        Assert.Equal("Continuar", pause.Transform.Find("Panel/Continue/Text").SceneObject.GetComponent<Text>().text);
        Assert.Equal("Volver al menú", pause.Transform.Find("Panel/BackToMenu/Text").SceneObject.GetComponent<Text>().text);

        // A label shown again keeps the language, and a change while shown goes back too.
        title.SceneObject.SetActive(false);
        // Showing the label again must not bring back the text stored in the template.
        title.SceneObject.SetActive(true);
        Assert.Equal("Pausa", title.text);
        localization.SetLanguage(0);
        // The two labels share "Pausa" in Spanish but differ in English, so going back works only
        // if each is looked up by its own key.
        Assert.Equal("Paused", title.text);
        Assert.Equal("Pause", pauseKey.updateText.text);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void A_label_whose_key_has_no_text_keeps_the_designer_text_and_a_destroyed_label_is_left_alone()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        var main = (MainMenu)rig.Resolve<IMainMenu>();
        Assert.True(rig.Until(() => main.Visible && main.SceneObject.ActiveInHierarchy), "the main menu never showed");
        var localization = rig.Resolve<ILocalizationService>();

        var label = main.Transform.Find("Header/Play Button/Label").SceneObject;
        var text = label.GetComponent<Text>();
        var term = label.GetComponent<LocalizeText>();
        Assert.Equal("Play", text.text);

        text.text = "Designer text";
        // With an unknown key the language change finds no text, and must leave what is there
        // rather than blank it or show the key.
        term.Term = "ui_no_such_label";
        localization.SetLanguage(1);
        Assert.Equal("Designer text", text.text);

        // Setting the term relabels at once in the current language, Spanish, with no further
        // language change.
        term.Term = "ui_menu_play";
        Assert.Equal("Jugar", text.text);
        rig.Engine.Destroy(label);
        // Gives the destruction a frame to take effect. The Text reference can still be written
        // to, so "gone" surviving the next change shows that the label no longer follows the
        // language.
        rig.Frames(1);
        text.text = "gone";
        localization.SetLanguage(0);
        Assert.Equal("gone", text.text);
    }

    [Fact]
    public void A_count_the_game_puts_on_a_button_outlasts_hiding_the_controls_and_a_language_change()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Medium");
        var hub = (GameInputControllerManager)rig.Resolve<ICanvasRoot>().GameInputControllerManager;
        var trap = (GameInputKeyboardView)hub.GameInputController.TrapInputView;
        Assert.True(rig.Until(() => hub.Connected && trap.Visible), "the trap key never showed");

        trap.ChangeText("4");
        // Hiding and showing finish over several frames, so the test steps the rig until the task
        // completes; blocking on it would stop the frames it needs.
        var hide = hub.HideControlsView(CancellationToken.None);
        Assert.True(rig.Until(() => hide.IsCompleted, 600));
        var show = hub.ShowControlsView(CancellationToken.None);
        Assert.True(rig.Until(() => show.IsCompleted && trap.Visible, 600));
        Assert.Equal("4", trap.updateText.text);

        rig.Resolve<ILocalizationService>().SetLanguage(1);
        Assert.Equal("4", trap.updateText.text);
        // Keyed again, the label is the translation's once more.
        var term = trap.updateText.GetComponent<LocalizeText>();
        // Assigning the term to itself is not idle: the setter looks the text up again, which is
        // what replaces the count with the translation.
        term.Term = term.Term;
        Assert.NotEqual("4", trap.updateText.text);
    }
}
