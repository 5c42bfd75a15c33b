/*
 * Checks the settings, language and credits screens, first on a UI rig with the shipped templates
 * and then in full game runs. In the rig tests, Open brings the main menu up and goes into the
 * settings, so each test begins with that screen showing and the header hidden. The game runs
 * switch the language through the real screens, compare labels with the localization table, and
 * start a second game on the first one's preference file to see that the choice was kept. A last
 * test reads the start-up advertisement card in each language. Screens fade over several frames,
 * so a press is followed by a wait for the state it should lead to.
 */
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Localization;
using Ostrevan.Engine.Persistence;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Tests.Runs;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Monetization.Ads;
using Ostrevan.UI;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Menus;

/// <summary>The main menu's settings, language and credits screens, from the shipped templates.</summary>
public class SettingsScreensTests
{
    sealed class Menus
    {
        public UiRig Rig;
        public MainMenu Main;
        public SettingsUIView Settings;
        public View Header;

        /// <summary>
        /// Paths start at the main menu's transform, for example "Settings/Panel/Music". A path
        /// that is not found fails with its name, which points to a changed template.
        /// </summary>
        public T At<T>(string path) where T : Component
        {
            var t = Main.Transform.Find(path);
            Assert.True(t != null, "no " + path);
            return t.SceneObject.GetComponent<T>();
        }

        public void Press(string path) => At<Button>(path).Press();
    }

    static Menus Open()
    {
        var m = new Menus();
        m.Rig = new UiRig(c =>
        {
            var db = ContentDatabase.Open(c.Engine, TestContent.Root, typeof(GameModule).Assembly);
            c.BindInstance<IAdsService>(new ScriptedAds());
            c.Bind<IPlayMenu>().To<PlayMenu>().FromComponentInNewTemplate(db.GetTemplate("PlayMenu")).AsSingle().NonLazy();
            c.Bind<IMainMenu>().To<MainMenu>().FromComponentInNewTemplate(db.GetTemplate("MainMenu")).AsSingle().NonLazy();
        });
        // A new player's stored values, as the first start writes them.
        m.Rig.Store.SaveBoolProperty("Music", true);
        m.Rig.Store.SaveBoolProperty("Sound", true);
        // Written before the settings open, because the screen takes its sensitivity from the
        // store at that point.
        m.Rig.Store.SaveFloatProperty("Sensitivity", 10f);
        m.Main = (MainMenu)m.Rig.Container.Resolve<IMainMenu>();
        m.Rig.Frames(1);
        UiRig.RunStartStep(m.Main);
        m.Settings = m.At<SettingsUIView>("Settings");
        m.Header = m.At<View>("Header");
        // Neither task is awaited, since both need the frames run below in order to finish. The 40
        // frames let the menu and header appear before the settings button is pressed.
        _ = m.Main.Show(CancellationToken.None);
        _ = m.Main.ShowHeader(CancellationToken.None);
        m.Rig.Frames(40);
        m.Press("Header/Settings Button");
        Assert.True(m.Rig.RunUntil(() => m.Settings.Visible && m.Settings.CanvasGroup.interactable), "settings never showed");
        // Widgets start on the frame after their screen shows, so these frames let a test use the
        // toggles and the slider at once.
        m.Rig.Frames(2);
        return m;
    }

    [Fact]
    public void Settings_opens_from_the_menu_in_place_of_the_header_and_back_brings_the_header_again_each_time()
    {
        var m = Open();
        Assert.False(m.Header.Visible);
        for (int i = 0; i < 2; i++)
        {
            m.Press("Settings/Panel/Back Button");
            // Waiting for ActiveSelf to go false, and not just Visible, means the settings have
            // fully closed before the header's button is pressed again.
            Assert.True(m.Rig.RunUntil(() => !m.Settings.SceneObject.ActiveSelf && m.Header.Visible && m.Header.CanvasGroup.interactable));
            m.Press("Header/Settings Button");
            Assert.True(m.Rig.RunUntil(() => m.Settings.Visible && m.Settings.CanvasGroup.interactable));
            Assert.False(m.Header.Visible);
        }
    }

    [Theory]
    [InlineData("Languages")]
    [InlineData("Credits")]
    public void Languages_and_credits_open_over_the_settings_and_their_back_hides_only_them(string screen)
    {
        var m = Open();
        // Both screens are children of Settings and follow the same naming, so one word picks the
        // view, the button that opens it and its back button. Hiding the settings object would
        // take them with it, which is why the test also checks that it stays active.
        var view = m.At<View>("Settings/" + screen);
        m.Press($"Settings/Panel/{screen} Button");
        Assert.True(m.Rig.RunUntil(() => view.Visible && view.CanvasGroup.interactable));
        Assert.True(m.Settings.Visible && m.Settings.SceneObject.ActiveSelf);
        m.Press($"Settings/{screen}/Panel/Back Button");
        Assert.True(m.Rig.RunUntil(() => !view.SceneObject.ActiveSelf));
        Assert.True(m.Settings.Visible && m.Settings.SceneObject.ActiveSelf);
        Assert.False(m.Header.Visible);
    }

    [Fact]
    public void Music_sound_and_sensitivity_apply_at_once_are_stored_and_each_change_runs_once_after_several_shows()
    {
        var m = Open();
        // Hidden and shown again twice: the handlers stay connected once.
        for (int i = 0; i < 2; i++)
        {
            m.Press("Settings/Panel/Back Button");
            Assert.True(m.Rig.RunUntil(() => m.Header.Visible && m.Header.CanvasGroup.interactable));
            m.Press("Header/Settings Button");
            Assert.True(m.Rig.RunUntil(() => m.Settings.Visible && m.Settings.CanvasGroup.interactable));
        }
        var music = m.At<Toggle>("Settings/Panel/Music");
        var sound = m.At<Toggle>("Settings/Panel/Sound");
        var sensitivity = m.At<Slider>("Settings/Panel/SensitivityRow/Slider");
        var calls = m.Rig.AudioCalls;
        // Drops the calls made by opening and closing the screens, so the lists below hold only
        // what the toggles cause.
        calls.Clear();

        music.IsOn = false;
        // "Mute" also matches "UnMuteMusic" and "UnMuteSound", while the click's "PlaySound" is
        // filtered out.
        Assert.Equal(new[] { "MuteMusic" }, calls.Where(c => c.Contains("Mute")));
        Assert.False(m.Rig.Settings.Music);
        Assert.Equal(0, m.Rig.Store.Values["Music"]);
        music.IsOn = true;
        sound.IsOn = false;
        sound.IsOn = true;
        // The list has grown since the Clear, so the first "MuteMusic" appears again. A handler
        // connected a second time by the repeated shows would put its call in twice.
        Assert.Equal(new[] { "MuteMusic", "UnMuteMusic", "MuteSound", "UnMuteSound" }, calls.Where(c => c.Contains("Mute")));
        Assert.True(m.Rig.Settings.Music && m.Rig.Settings.Sound);
        // The store keeps bools as ints, and the casts unbox them, so a value stored as a bool
        // would throw here.
        Assert.Equal((1, 1), ((int)m.Rig.Store.Values["Music"], (int)m.Rig.Store.Values["Sound"]));
        // Turning a box on clicks, turning it off is silent.
        Assert.Equal(2, calls.Count(c => c == "PlaySound"));

        sensitivity.Value = 22f;
        // No frame runs between the change and these checks: the slider's handler itself has to
        // update both the live setting and the store.
        Assert.Equal(22f, m.Rig.Settings.SensivityValue);
        Assert.Equal(22f, m.Rig.Store.Values["Sensitivity"]);
    }

    [Fact]
    public void A_sensitivity_stored_elsewhere_shows_when_the_settings_open_again()
    {
        var m = Open();
        m.Press("Settings/Panel/Back Button");
        Assert.True(m.Rig.RunUntil(() => m.Header.Visible && m.Header.CanvasGroup.interactable));
        m.Rig.Store.SaveFloatProperty("Sensitivity", 4f); // the pause screen's slider, in a run
        m.Press("Header/Settings Button");
        Assert.True(m.Rig.RunUntil(() => m.Settings.Visible));
        // The new value went straight into the store, past the slider and the settings object, so
        // 4 can appear only if the screen reads the store again as it opens.
        Assert.Equal(4f, m.At<Slider>("Settings/Panel/SensitivityRow/Slider").Value);
    }
}

/// <summary>Switching the language in the real game: every text follows, and the choice is there after a restart.</summary>
public class LanguageScreenRunTests
{
    // Every label with a key, in the scene now, shows that key's text in the language.
    static List<string> WrongLabels(GameRig rig, string language, bool onlyActive)
    {
        // Problems are collected and returned rather than asserted one at a time, so a single
        // failure lists each wrong label with its path, its text and the text expected.
        var table = rig.Engine.GetService<Localizer>().Table;
        var wrong = new List<string>();
        // The argument true brings in labels on inactive objects as well; onlyActive then decides
        // whether they count.
        foreach (var l in rig.Engine.Scenes.FindObjectsOfType<LocalizeText>(true))
        {
            if (onlyActive && !l.SceneObject.ActiveInHierarchy) continue;
            // The age gate never opened (an age is stored); a label reads its text when it is first shown.
            if (l.SceneObject.Path.StartsWith("/Age Gate", StringComparison.Ordinal) && !l.SceneObject.ActiveInHierarchy) continue;
            var text = l.GetComponent<Text>();
            // Labels with no Text, no key or no entry in the table for this language are passed
            // over, so a missing translation is not reported here.
            if (text == null || string.IsNullOrEmpty(l.key) || !table.TryGetText(l.key, language, out var expected)) continue;
            if (text.text != expected) wrong.Add($"{l.SceneObject.Path}: \"{text.text}\" is not \"{expected}\"");
        }
        return wrong;
    }

    [Fact]
    public void Spanish_from_the_language_screen_relabels_every_screen_and_is_kept_after_a_restart()
    {
        var first = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        var main = (MainMenu)first.Resolve<IMainMenu>();
        Assert.True(first.Until(() => first.Game.Phase == GamePhase.Menu && main.Visible && main.SceneObject.ActiveInHierarchy));
        // Gives the menu time to finish appearing, so that its labels have read their texts before
        // they are compared.
        first.Frames(60);
        // Only active labels are compared at this point, because a label on a screen that has not
        // been shown may not have read its text yet. After the switch to Spanish the hidden ones
        // are compared too.
        Assert.Empty(WrongLabels(first, "English", onlyActive: true));
        first.FindButton(main, "Header/Settings Button").Press();
        var settings = main.Transform.Find("Settings").SceneObject.GetComponent<SettingsUIView>();
        Assert.True(first.Until(() => settings.Visible && settings.CanvasGroup.interactable));
        first.Frames(2);
        first.FindButton(settings, "Panel/Languages Button").Press();
        var languages = settings.Transform.Find("Languages").SceneObject.GetComponent<LanguagesUIView>();
        Assert.True(first.Until(() => languages.Visible && languages.CanvasGroup.interactable));
        var settingsTitle = settings.Transform.Find("Panel/Title").SceneObject.GetComponent<Text>();
        Assert.Equal("SETTINGS", settingsTitle.text.ToUpperInvariant());

        // Widgets start on the frame after their screen shows.
        first.Frames(2);
        first.FindButton(languages, "Panel/Options/Spanish").Press();
        // The setting and the service are checked with no frame after the press, so both must
        // change within it; the labels are given one frame to follow.
        Assert.Equal(1, first.Settings.Language);
        Assert.Equal("Spanish", first.Resolve<ILocalizationService>().CurrentLanguage);
        first.Frames(1);
        Assert.Equal("Ajustes", settingsTitle.text);
        // Shown and hidden screens alike: the menu, the play menu, the HUD and the pause screen.
        var wrong = WrongLabels(first, "Spanish", onlyActive: false);
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        var spanishSelected = languages.Transform.Find("Panel/Options/Spanish/Label").SceneObject.GetComponent<Text>();
        var englishOption = languages.Transform.Find("Panel/Options/English/Label").SceneObject.GetComponent<Text>();
        // The selected language stands out by its label colour, so the two options must differ
        // after the choice.
        Assert.NotEqual(englishOption.color, spanishSelected.color);

        first.FindButton(languages, "Panel/Back Button").Press();
        Assert.True(first.Until(() => !languages.SceneObject.ActiveSelf));
        first.FindButton(settings, "Panel/Credits Button").Press();
        var credits = settings.Transform.Find("Credits").SceneObject.GetComponent<CreditsUIView>();
        Assert.True(first.Until(() => credits.Visible && credits.CanvasGroup.interactable));
        Assert.Contains("Gracias", credits.Transform.Find("Panel/Body").SceneObject.GetComponent<Text>().text);
        // Writes the preferences out before the second game opens the same file. Without it the
        // language could still be only in the first game's memory.
        first.Engine.GetService<PreferenceStore>().Flush();

        // The second game gets only the file's path and no starting values, so its age and
        // language have to come from what the first game saved.
        var second = new GameRig(prefsPath: first.PrefsPath);
        main = (MainMenu)second.Resolve<IMainMenu>();
        Assert.True(second.Until(() => second.Game.Phase == GamePhase.Menu && main.Visible && main.SceneObject.ActiveInHierarchy));
        second.Frames(60);
        Assert.Equal(1, second.Settings.Language);
        Assert.Equal("Spanish", second.Resolve<ILocalizationService>().CurrentLanguage);
        // Hidden screens count here too: a language loaded at start-up must reach them just as a
        // switch made during play does.
        wrong = WrongLabels(second, "Spanish", onlyActive: false);
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.Empty(second.Log.Errors);
    }
}

/// <summary>The house advertisement speaks the player's language.</summary>
public class AdCardLanguageTests
{
    /// <summary>
    /// The first number is the stored language: 0 for English, 1 for Spanish.
    /// </summary>
    [Theory]
    [InlineData(0, "Something in the crypt is still awake. It is waiting for you to come back.", "Close")]
    [InlineData(1, "Algo en la cripta sigue despierto. Espera a que vuelvas.", "Cerrar")]
    public void The_start_up_card_shows_its_words_in_the_stored_language(int language, string line, string close)
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30, ["Initialized"] = 1, ["Language"] = language }, ads: true);
        var sdk = Ostrevan.Engine.Sdk.AdMediationSdk.Of(rig.Engine);
        Assert.True(rig.Until(() => sdk?.ShowingCard != null, 1200), "no card showed at start-up");
        var card = sdk.ShowingCard;
        // The card opens during the splash; the stored language comes with the settings, while it is still up.
        var localization = rig.Resolve<ILocalizationService>();
        // && binds tighter than ||, so the wait ends either when the language is right and the
        // splash is over, or as soon as the card is destroyed. The second case stops the wait
        // early, and the next line turns it into a failure.
        Assert.True(rig.Until(() => localization.CurrentLanguage == (language == 1 ? "Spanish" : "English") && rig.Game.Phase != GamePhase.Splash || card.IsDestroyed, 1200));
        Assert.False(card.IsDestroyed);
        Assert.Equal(line, card.LineText.text);
        Assert.Equal(close, card.CloseLabel.text);
        // The countdown's wording is not compared in full; the check is that no raw localization
        // key, recognisable by "screens_", is left in it.
        Assert.DoesNotContain("screens_", card.CountdownText.text);
        // The title is the same in both languages, so it is not part of the test data.
        Assert.Equal("OSTREVAN", card.TitleText.text);
    }
}
