using Ostrevan.Audio;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Localization;
using Ostrevan.UI.Widgets;
using Ostrevan.Engine.Time;

namespace Ostrevan.Views
{
    /// <summary>
    /// The main menu's settings: look sensitivity, music, sound, and the doors to the language picker and the
    /// credits, which open over it. Each change goes into the running settings at once; the widgets store it.
    /// </summary>
    public class SettingsUIView : View
    {
        public Button backButton;
        public Button creditsButton;
        public Button languagesButton;
        public SliderWidget sensitivitySlider;
        public CheckBoxWidget musicCheckbox;
        public CheckBoxWidget soundCheckbox;
        public View creditsView;
        public View languagesView;
        [Inject(Optional = true)] protected IAudioProvider audioProvider;
        protected CancellationToken ct;
        bool connected;

        public override async Task Show(CancellationToken cancellationToken)
        {
            ct = cancellationToken;
            // The pause screen may have changed the sensitivity since this slider last read it.
            if (sensitivitySlider != null && sensitivitySlider.Initialized) sensitivitySlider.Load();
            await base.Show(cancellationToken);
        }

        protected override void StartHidden()
        {
            base.StartHidden();
            if (connected) return;
            connected = true;
            ct = default;
            if (backButton != null) backButton.OnClick += BackButtonOnClick;
            if (creditsButton != null) creditsButton.OnClick += CreditsButtonOnClick;
            if (languagesButton != null) languagesButton.OnClick += LanguagesButtonOnClick;
            Connect(true);
        }

        protected override void OnDestroy()
        {
            if (!connected) return;
            if (backButton != null) backButton.OnClick -= BackButtonOnClick;
            if (creditsButton != null) creditsButton.OnClick -= CreditsButtonOnClick;
            if (languagesButton != null) languagesButton.OnClick -= LanguagesButtonOnClick;
            Connect(false);
        }

        void Connect(bool on)
        {
            Hook(sensitivitySlider, OnUpdateSensitivity, on);
            Hook(musicCheckbox, OnUpdateMusic, on);
            Hook(soundCheckbox, OnUpdateSound, on);
        }

        internal static void Hook(Widget widget, Action handler, bool on)
        {
            if (widget == null) return;
            if (on) widget.OnUpdateValue += handler;
            else widget.OnUpdateValue -= handler;
        }

        public void BackButtonOnClick() => Hide(ct).Forget("Closing the settings");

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
    public class LanguagesUIView : View
    {
        public Button backButton;
        public OptionSelectionWidget languageSelection;
        [Inject(Optional = true)] protected ILocalizationService localizationService;
        protected CancellationToken ct;
        bool connected;

        public override async Task Show(CancellationToken cancellationToken)
        {
            ct = cancellationToken;
            await base.Show(cancellationToken);
        }

        protected override void StartHidden()
        {
            base.StartHidden();
            if (connected) return;
            connected = true;
            ct = default;
            if (backButton != null) backButton.OnClick += BackButtonOnClick;
            SettingsUIView.Hook(languageSelection, OnUpdateLanguage, true);
        }

        protected override void OnDestroy()
        {
            if (!connected) return;
            if (backButton != null) backButton.OnClick -= BackButtonOnClick;
            SettingsUIView.Hook(languageSelection, OnUpdateLanguage, false);
        }

        public void BackButtonOnClick() => Hide(ct).Forget("Closing the languages");

        void OnUpdateLanguage()
        {
            if (settings == null) return;
            settings.Language = languageSelection.selected;
            if (localizationService == null) { Engine?.Log.Warning("LanguagesUIView: no localisation service"); return; }
            localizationService.SetLanguage(settings.Language);
        }
    }

    /// <summary>The credits: a page and a back button.</summary>
    public class CreditsUIView : View
    {
        public Button backButton;
        protected CancellationToken ct;
        bool connected;

        public override async Task Show(CancellationToken cancellationToken)
        {
            ct = cancellationToken;
            await base.Show(cancellationToken);
        }

        protected override void StartHidden()
        {
            base.StartHidden();
            if (connected) return;
            connected = true;
            ct = default;
            if (backButton != null) backButton.OnClick += BackButtonOnClick;
        }

        protected override void OnDestroy()
        {
            if (connected && backButton != null) backButton.OnClick -= BackButtonOnClick;
        }

        public void BackButtonOnClick() => Hide(ct).Forget("Closing the credits");
    }
}
