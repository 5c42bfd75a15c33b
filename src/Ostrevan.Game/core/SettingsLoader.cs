using Ostrevan.Audio;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Time;
using Ostrevan.Game.Localization;
using Ostrevan.Utils;
using EngineCore = Ostrevan.Engine.Engine;

namespace Ostrevan.Data
{
    /// <summary>The keys the game keeps in the key-value store.</summary>
    public static class SettingsKeys
    {
        public const string Initialized = "Initialized";
        public const string Age = "Age";
        public const string Language = "Language";
        public const string Tutorial = "Tutorial";
        public const string InteractionPreview = "InteractionPreview";
        public const string Music = "Music";
        public const string Sound = "Sound";
        public const string Darker = "Darker";
        public const string HD = "HD";
        public const string Sensitivity = "Sensitivity";
        public const string Transparency = "Transparency";
        public const string SkipIntro = "SkipIntro";
        /// <summary>Written only by the play menu's checkbox, and at the very first start.</summary>
        public const string Subtitles = "Subtitles";

        /// <summary>"Age" before the player has given one.</summary>
        public const int NoAge = -1;
    }

    /// <summary>
    /// Fills <see cref="ISettings"/> from the key-value store once per start of the application (the game
    /// controller's settings load). The first start writes the defaults and captures the language a
    /// second later. Stored values are checked here: a sensitivity that is not above 0 falls back to the
    /// default, one above <see cref="MaxSensitivity"/> and a transparency outside 0..1 are clamped, each
    /// with a log line.
    /// </summary>
    public sealed class SettingsLoader
    {
        public const int TakeLanguageDelayMs = 1000;
        public const float MaxSensitivity = 100f;

        readonly ISettings settings;
        readonly ISaveLoadService saveLoadService;
        readonly ILocalizationService localizationService;
        readonly IAudioProvider audioProvider;
        readonly ITimeAdapter timeAdapter;
        readonly EngineCore engine;

        public SettingsLoader(ISettings settings, ISaveLoadService saveLoadService, ILocalizationService localizationService,
            IAudioProvider audioProvider, ITimeAdapter timeAdapter, EngineCore engine = null)
        {
            this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
            this.saveLoadService = saveLoadService ?? throw new ArgumentNullException(nameof(saveLoadService));
            this.localizationService = localizationService;
            this.audioProvider = audioProvider;
            this.timeAdapter = timeAdapter;
            this.engine = engine ?? EngineCore.Current;
        }

        Log Log => engine?.Log ?? fallbackLog;
        readonly Log fallbackLog = new();

        /// <summary>
        /// Loads the settings. Returns the language capture when one was started (first start, or a later
        /// start that finds no stored "Language"); it runs on its own, faults logged, and need not be awaited.
        /// </summary>
        public Task LoadSettings()
        {
            if (saveLoadService.LoadService == null || saveLoadService.SaveService == null)
            {
                Log.Warning("Settings: the save/load service was not started before the settings load; starting it now.");
                saveLoadService.Init();
            }
            var load = saveLoadService.LoadService;
            var save = saveLoadService.SaveService;
            Task capture = Task.CompletedTask;

            if (load.LoadIntProperty(SettingsKeys.Initialized) != 0)
            {
                if (load.HasProperty(SettingsKeys.Language)) ApplyStoredLanguage(load.LoadIntProperty(SettingsKeys.Language));
                else
                {
                    // An earlier first start ended before its language was stored: capture it now.
                    Log.Info("Settings: no stored language; taking the current one.");
                    capture = StartTakeLanguage();
                }
            }
            else
            {
                save.SaveBoolProperty(SettingsKeys.Tutorial, settings.Tutorial);
                save.SaveBoolProperty(SettingsKeys.InteractionPreview, settings.InteractionPreview);
                save.SaveBoolProperty(SettingsKeys.Music, settings.Music);
                save.SaveBoolProperty(SettingsKeys.Sound, settings.Sound);
                save.SaveBoolProperty(SettingsKeys.Darker, settings.Darker);
                save.SaveBoolProperty(SettingsKeys.HD, settings.HD);
                save.SaveFloatProperty(SettingsKeys.Sensitivity, settings.SensivityValue);
                save.SaveFloatProperty(SettingsKeys.Transparency, settings.Transparency);
                save.SaveBoolProperty(SettingsKeys.SkipIntro, settings.SkipIntro);
                // The play menu's checkbox reads a missing key as off, which would lose the default of on.
                save.SaveBoolProperty(SettingsKeys.Subtitles, settings.Subtitles);
                capture = StartTakeLanguage();
                save.SaveIntProperty(SettingsKeys.Initialized, 1);
            }

            settings.HD = load.LoadBoolProperty(SettingsKeys.HD);
            if (engine != null) engine.Application.QualityLevel = settings.HD ? 1 : 0;

            settings.Music = load.LoadBoolProperty(SettingsKeys.Music);
            if (!settings.Music) Mute(SettingsKeys.Music);
            settings.Sound = load.LoadBoolProperty(SettingsKeys.Sound);
            if (!settings.Sound) Mute(SettingsKeys.Sound);

            settings.Tutorial = load.LoadBoolProperty(SettingsKeys.Tutorial);
            settings.SkipIntro = load.LoadBoolProperty(SettingsKeys.SkipIntro);
            settings.InteractionPreview = load.LoadBoolProperty(SettingsKeys.InteractionPreview);
            settings.SensivityValue = CheckSensitivity(load.LoadFloatProperty(SettingsKeys.Sensitivity));
            settings.Transparency = CheckTransparency(load.LoadFloatProperty(SettingsKeys.Transparency));
            settings.Darker = load.LoadBoolProperty(SettingsKeys.Darker);
            return capture;
        }

        /// <summary>
        /// Waits a second of game time, then stores the id of the language in use under "Language",
        /// applies it and keeps <see cref="ISettings.Language"/> in step.
        /// </summary>
        public async Task TakeLanguage()
        {
            if (timeAdapter != null) await timeAdapter.Delay(TakeLanguageDelayMs);
            else await new WaitForTaskSeconds(TakeLanguageDelayMs / 1000f);
            if (localizationService == null)
            {
                Log.Warning("Settings: no localisation service; the language is not stored.");
                return;
            }
            int id = localizationService.GetLanguageID(localizationService.CurrentLanguage);
            saveLoadService.SaveService?.SaveIntProperty(SettingsKeys.Language, id);
            localizationService.SetLanguage(id);
            settings.Language = id;
        }

        Task StartTakeLanguage()
        {
            var task = TakeLanguage();
            if (engine != null) engine.Tasks.Forget(task, "Settings: taking the language failed");
            return task;
        }

        void ApplyStoredLanguage(int stored)
        {
            settings.Language = stored;
            if (localizationService == null)
            {
                Log.Warning("Settings: no localisation service; the stored language is not applied.");
                return;
            }
            localizationService.SetLanguage(stored);
            // An id the language table does not know keeps the language in use; the settings follow it.
            int inUse = localizationService.GetLanguageID(localizationService.CurrentLanguage);
            if (inUse != stored)
            {
                Log.Warning($"Settings: the stored language {stored} is not in the language table; keeping {inUse} (\"{localizationService.CurrentLanguage}\").");
                settings.Language = inUse;
            }
        }

        void Mute(string what)
        {
            if (audioProvider == null)
            {
                Log.Warning($"Settings: no audio provider; the stored \"{what}\" off is not applied.");
                return;
            }
            if (what == SettingsKeys.Music) audioProvider.MuteMusic();
            else audioProvider.MuteSound();
        }

        float CheckSensitivity(float value)
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"Settings: the stored \"{SettingsKeys.Sensitivity}\" {value} is not above 0; using {Settings.DefaultSensitivity}.");
                return Settings.DefaultSensitivity;
            }
            if (value > MaxSensitivity)
            {
                Log.Warning($"Settings: the stored \"{SettingsKeys.Sensitivity}\" {value} is above {MaxSensitivity}; using {MaxSensitivity}.");
                return MaxSensitivity;
            }
            return value;
        }

        float CheckTransparency(float value)
        {
            if (float.IsFinite(value) && value >= 0f && value <= 1f) return value;
            float safe = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : Settings.DefaultTransparency;
            Log.Warning($"Settings: the stored \"{SettingsKeys.Transparency}\" {value} is outside 0..1; using {safe}.");
            return safe;
        }
    }
}
