using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Timeline;
using Ostrevan.Subtitles;
using Ostrevan.Utils;

namespace Ostrevan.Game.Cutscenes
{
    /// <summary>
    /// One authored sequence of the game scene, found by <see cref="CutSceneName"/>. It switches its own object off
    /// when created and waits there until the manager plays it.
    /// </summary>
    public class Cutscene : Component, ICutscene
    {
        /// <summary>A skip jumps this long before the end, so the last seconds are what a skipped cutscene shows.</summary>
        public const double SkipTailSeconds = 2.0;

        public PlayableDirector cutsceneAnimation;
        public string cutSceneName = "";
        public bool canSkip;
        public bool isGamePlayCutScene;
        public ICutsceneSubtitles Subtitles { get; private set; }
        public Material skyboxMaterial;
        public Color skyboxColor = new(0, 0, 0, 0);
        public CutsceneSubtitles subtitles;
        TaskCompletionSource<bool> tcs;
        ITimeAdapter timeAdapter;

        public event Action OnEndCutscene;
        public event Action OnBeginCutscene;

        public void Inject(ITimeAdapter timeAdapter) => this.timeAdapter = timeAdapter;

        public string CutSceneName => cutSceneName;
        public bool IsGamePlayCutScene => isGamePlayCutScene;
        public bool IsPlaying => cutsceneAnimation != null && cutsceneAnimation.IsPlaying;
        public bool CanSkip => canSkip;
        public Material SkyboxMaterial => skyboxMaterial;
        public Color SkyboxColor => skyboxColor;

        protected override void Awake()
        {
            Subtitles = subtitles;
            SceneObject.SetActive(false);
        }

        /// <summary>Ends after the main part (the duration minus the fade-out) or on <see cref="Skip"/>.</summary>
        public async Task Play(float fadeOutDuration, CancellationToken cancellationToken)
        {
            if (cutsceneAnimation != null)
            {
                // A replay whose last stop never came (a cancelled fade-out) starts over instead of holding its end.
                if (cutsceneAnimation.IsPlaying) cutsceneAnimation.Stop();
                cutsceneAnimation.RebindGraph();
                cutsceneAnimation.Play();
            }
            else Engine?.Log.Warning($"Cutscene \"{cutSceneName}\": no sequence player; it only waits its fade-out");
            var source = new TaskCompletionSource<bool>();
            tcs = source;
            float main = (float)(cutsceneAnimation?.Duration ?? 0) - fadeOutDuration;
            var wait = timeAdapter != null ? timeAdapter.Delay(TimeSpan.FromSeconds(main)) : Task.CompletedTask;
            OnBeginCutscene?.Invoke();
            await Task.WhenAny(wait, source.Task);
            if (source.Task.IsCompleted)
            {
                // A sequence shorter than the tail would jump to a negative time: start the tail at 0.
                if (cutsceneAnimation != null) cutsceneAnimation.Time = Math.Max(0, cutsceneAnimation.Duration - SkipTailSeconds);
                Forget(EndCutSceneFading((float)SkipTailSeconds, cancellationToken));
            }
            else Forget(EndCutSceneFading(fadeOutDuration, cancellationToken));
            if (tcs == source) tcs = null;
            OnEndCutscene?.Invoke();
        }

        /// <summary>Completes the running play's wait; nothing when no play is waiting.</summary>
        public void Skip()
        {
            var source = tcs;
            if (source == null || source.Task.IsCompleted) return;
            source.TrySetResult(true);
        }

        async Task EndCutSceneFading(float fadeOutDuration, CancellationToken cancellationToken)
        {
            // Whole seconds only: the fraction is dropped before the multiplication.
            int ms = (int)fadeOutDuration * 1000;
            if (timeAdapter != null) await timeAdapter.Delay(ms, cancellationToken);
            if (cutsceneAnimation != null) cutsceneAnimation.Stop();
            Subtitles?.StopSubtitles();
        }

        public Task<bool> PlayAlternativeCutscene(CancellationToken cancellationToken)
        {
            var alternative = GetComponent<IAlternativeCutscene>();
            return alternative == null ? Task.FromResult(false) : alternative.PlayAlternativeCutsceneIfConditionAchieved(cancellationToken);
        }

        void Forget(Task task) => Engine?.Tasks.Forget(task, $"Cutscene \"{cutSceneName}\" fade-out");
    }

    /// <summary>Replaces a cutscene by another when a condition holds.</summary>
    public interface IAlternativeCutscene
    {
        /// <summary>True when it played a replacement.</summary>
        Task<bool> PlayAlternativeCutsceneIfConditionAchieved(CancellationToken cancellationToken);
    }
}
