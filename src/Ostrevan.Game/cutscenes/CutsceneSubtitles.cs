using Ostrevan.Data;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Timeline;
using Ostrevan.Game.Localization;
using Ostrevan.Views;

namespace Ostrevan.Subtitles
{
    [Serializable]
    public class SubtitleText : ISubtitleText
    {
        public string subtitleKey = "";
        public string Key => subtitleKey;
    }

    /// <summary>
    /// The subtitle lines of one cutscene. Its sequence's signals ("StartSubtitlesSignal", "ShowSubtitleSignal",
    /// "EndSubtitlesSignal", and one bound to <see cref="ShowSecondarySubtitle"/>) reach it through the signal
    /// receiver on the same object. Each line stays for its length times <see cref="durationPerCaracter"/>.
    /// </summary>
    public class CutsceneSubtitles : Component, ICutsceneSubtitles
    {
        public List<ISubtitleText> Subtitles { get; set; } = new();
        public List<ISubtitleText> SecondarySubtitles { get; set; } = new();
        public List<SubtitleText> subtitles = new();
        public List<SubtitleText> secondarySubtitles = new();
        public ISubtitleMessageView SubtitleView { get; private set; }
        public ISubtitleMessageView SecondarySubtitleView { get; private set; }
        ISettings settings;
        ILocalizationService localizationService;
        int currentSubtitleID;
        int currentSecondarySubtitleID;
        public float durationPerCaracter = 0.15f;
        CancellationTokenSource cancellationTokenSource;

        public ISubtitleText CurrentSubtitle => At(Subtitles, currentSubtitleID);
        public ISubtitleText CurrentSecondarySubtitle => At(SecondarySubtitles, currentSecondarySubtitleID);

        public void Inject(ICanvasRoot canvasRoot, ISettings settings, ILocalizationService locService)
        {
            SubtitleView = canvasRoot?.SubtitleMessageView;
            SecondarySubtitleView = canvasRoot?.SecondarySubtitleMessageView;
            this.settings = settings;
            localizationService = locService;
        }

        protected override void Awake()
        {
            Subtitles = new List<ISubtitleText>(subtitles ?? new List<SubtitleText>());
            SecondarySubtitles = new List<ISubtitleText>(secondarySubtitles ?? new List<SubtitleText>());
        }

        bool On => settings != null && settings.Subtitles;

        public void StartSubtitles()
        {
            if (!On) return;
            cancellationTokenSource = new CancellationTokenSource();
            currentSubtitleID = 0;
            currentSecondarySubtitleID = 0;
        }

        public void ShowSubtitle()
        {
            if (!On || cancellationTokenSource == null) return;
            if (Show(Subtitles, currentSubtitleID, SubtitleView)) currentSubtitleID++;
        }

        public void ShowSecondarySubtitle()
        {
            if (!On || cancellationTokenSource == null) return;
            if (Show(SecondarySubtitles, currentSecondarySubtitleID, SecondarySubtitleView)) currentSecondarySubtitleID++;
        }

        public void EndSubtitles()
        {
            if (!On || cancellationTokenSource == null) return;
            var token = cancellationTokenSource.Token;
            Forget(SubtitleView?.Hide(0f, token), "hide subtitle");
            Forget(SecondarySubtitleView?.Hide(0f, token), "hide secondary subtitle");
            if (!cancellationTokenSource.IsCancellationRequested) cancellationTokenSource.Cancel();
        }

        public void StopSubtitles() => EndSubtitles();

        bool Show(List<ISubtitleText> lines, int index, ISubtitleMessageView view)
        {
            var line = At(lines, index);
            if (line == null) return false;
            var text = localizationService?.GetLocalizedText(line.Key) ?? line.Key ?? "";
            if (view == null) Engine?.Log.Warning($"CutsceneSubtitles on '{SceneObject?.Path}': no subtitle view; \"{line.Key}\" not shown");
            else Forget(view.ShowMessage(text, durationPerCaracter * text.Length, cancellationTokenSource.Token, new Color(0, 0, 0, 0)), "subtitle");
            return true;
        }

        /// <summary>Authoring aid: fills an empty signal receiver on this object with the three subtitle reactions.</summary>
        public void Config()
        {
            var receiver = GetComponent<SignalReceiver>() ?? SceneObject?.AddComponent<SignalReceiver>();
            if (receiver == null) return;
            if (receiver.reactions is { Count: > 0 })
            {
                Engine?.Log.Error("Vacia la lista para configurar...");
                return;
            }
            receiver.reactions = new List<SignalReaction>
            {
                new() { signal = "StartSubtitlesSignal", method = nameof(StartSubtitles) },
                new() { signal = "ShowSubtitleSignal", method = nameof(ShowSubtitle) },
                new() { signal = "EndSubtitlesSignal", method = nameof(EndSubtitles) },
            };
        }

        static ISubtitleText At(List<ISubtitleText> list, int index) => list != null && index >= 0 && index < list.Count ? list[index] : null;

        // A line that failed at once is logged like one that fails later.
        void Forget(Task task, string what) => Engine?.Tasks.Forget(task, $"CutsceneSubtitles '{SceneObject?.Path}': {what}");
    }
}
