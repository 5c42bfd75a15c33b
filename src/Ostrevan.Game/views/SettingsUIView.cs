using Ostrevan.Audio;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Localization;
using Ostrevan.UI.Widgets;
using Ostrevan.Engine.Time;

namespace Ostrevan.Views
{
    /// <summary>
    /// A screen opened over the settings with a back button that closes it: keeps the token it was shown with
    /// and connects its widgets once, at its first hidden start, until it is destroyed.
    /// </summary>
    public abstract class SettingsSubView : View
    {
        public Button backButton;
        protected CancellationToken ct;
        bool connected;

        protected abstract string BackLabel { get; }

        BackOnEscape escape;

        protected override void OnEnable() => (escape ??= new BackOnEscape(this, BackButtonOnClick)).Enable();
        protected override void OnDisable() => escape?.Disable();

        public override async Task Show(CancellationToken cancellationToken)
        {
            ct = cancellationToken;
            BeforeShow();
            await base.Show(cancellationToken);
        }

        protected virtual void BeforeShow() { }

        protected override void StartHidden()
        {
            base.StartHidden();
            if (connected) return;
            connected = true;
            ct = default;
            if (backButton != null) backButton.OnClick += BackButtonOnClick;
            Connect(true);
        }

        protected override void OnDestroy()
        {
            if (!connected) return;
            if (backButton != null) backButton.OnClick -= BackButtonOnClick;
            Connect(false);
        }

        /// <summary>Subscribes (on) or unsubscribes the screen's own widgets.</summary>
        protected virtual void Connect(bool on) { }

        public void BackButtonOnClick() => Hide(ct).Forget(BackLabel);

        internal static void Hook(Widget widget, Action handler, bool on)
        {
            if (widget == null) return;
            if (on) widget.OnUpdateValue += handler;
            else widget.OnUpdateValue -= handler;
        }

        internal static void Hook(Button button, Action handler, bool on)
        {
            if (button == null) return;
            if (on) button.OnClick += handler;
            else button.OnClick -= handler;
        }
    }

    /// <summary>
    /// The main menu's settings: look sensitivity, music, sound, and the doors to the language picker and the
    /// credits, which open over it. Each change goes into the running settings at once; the widgets store it.
    /// </summary>
    public class SettingsUIView : SettingsSubView
    {
        public Button creditsButton;
        public Button languagesButton;
        public SliderWidget sensitivitySlider;
        public CheckBoxWidget musicCheckbox;
        public CheckBoxWidget soundCheckbox;
        public View creditsView;
        public View languagesView;
        [Inject(Optional = true)] protected IAudioProvider audioProvider;

        protected override string BackLabel => "Closing the settings";

        // The pause screen may have changed the sensitivity since this slider last read it.
        protected override void BeforeShow()
        {
            if (sensitivitySlider != null && sensitivitySlider.Initialized) sensitivitySlider.Load();
        }

        protected override void Connect(bool on)
        {
            Hook(creditsButton, CreditsButtonOnClick, on);
            Hook(languagesButton, LanguagesButtonOnClick, on);
            Hook(sensitivitySlider, OnUpdateSensitivity, on);
            Hook(musicCheckbox, OnUpdateMusic, on);
            Hook(soundCheckbox, OnUpdateSound, on);
        }

        public void CreditsButtonOnClick()
        {
            if (creditsView == null) { Engine?.Log.Warning("SettingsUIView: no credits screen"); return; }
            creditsView.Show(ct).Forget("Showing the credits");
        }

        public void LanguagesButtonOnClick()
        {
            if (languagesView == null) { Engine?.Log.Warning("SettingsUIView: no language screen"); return; }
            languagesView.Show(ct).Forget("Showing the languages");
        }

        void OnUpdateSensitivity()
        {
            float value = sensitivitySlider.GetFloat();
            if (settings != null && float.IsFinite(value) && value > 0f) settings.SensivityValue = value;
        }

        void OnUpdateMusic() => ApplyMusic(settings, audioProvider, musicCheckbox.GetBool());

        void OnUpdateSound() => ApplySound(settings, audioProvider, soundCheckbox.GetBool());

        /// <summary>Stores the music switch and mutes or unmutes the playlists (this screen and the pause screen).</summary>
        internal static void ApplyMusic(Ostrevan.Data.ISettings settings, IAudioProvider audioProvider, bool on)
        {
            if (settings != null) settings.Music = on;
            if (on) audioProvider?.UnMuteMusic();
            else audioProvider?.MuteMusic();
        }

        /// <summary>Stores the sound switch and mutes or unmutes the sound buses.</summary>
        internal static void ApplySound(Ostrevan.Data.ISettings settings, IAudioProvider audioProvider, bool on)
        {
            if (settings != null) settings.Sound = on;
            if (on) audioProvider?.UnMuteSound();
            else audioProvider?.MuteSound();
        }
    }

    /// <summary>The language picker: one option per language, the option value being the language id.</summary>
    public class LanguagesUIView : SettingsSubView
    {
        public OptionSelectionWidget languageSelection;
        [Inject(Optional = true)] protected ILocalizationService localizationService;

        protected override string BackLabel => "Closing the languages";

        protected override void Connect(bool on) => Hook(languageSelection, OnUpdateLanguage, on);

        void OnUpdateLanguage()
        {
            if (settings == null) return;
            settings.Language = languageSelection.selected;
            if (localizationService == null) { Engine?.Log.Warning("LanguagesUIView: no localisation service"); return; }
            localizationService.SetLanguage(settings.Language);
        }
    }

    /// <summary>The credits: a page and a back button.</summary>
    public class CreditsUIView : SettingsSubView
    {
        protected override string BackLabel => "Closing the credits";
    }
}
