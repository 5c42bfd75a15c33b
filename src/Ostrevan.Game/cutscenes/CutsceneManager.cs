using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Player.Input;
using Ostrevan.Utils;
using Ostrevan.Views;
using PlayerComponent = Ostrevan.Game.Player.Player;

namespace Ostrevan.Game.Cutscenes
{
    /// <summary>
    /// The game scene's one cutscene player, found by type. While a cutscene plays it takes the game away from the
    /// player (movement, controls, HUD, marked enemies) and gives it back when the main part ends or is skipped;
    /// the sequence's fade-out goes on after <see cref="PlayCutscene"/> has returned.
    /// </summary>
    public class CutsceneManager : Component, ICutsceneManager
    {
        public List<ICutscene> Cutscenes { get; private set; } = new();
        public List<Cutscene> cutscenes = new();
        ICutsceneInputView cutSceneView;
        bool isPlaying;
        TaskCompletionSource<bool> tcs;
        IGameInputControllerManager gameInputControllerManager;
        ICanvasRoot canvasRoot;
        public Color defaultSkyboxColor = new(0.1f, 0.1f, 0.12f, 1f);
        public Material defaultSkyboxMaterial;
        ITimeAdapter timeAdapter;
        PlayerComponent player;
        string lastCutscenePlayedName = "";
        bool showingCheater;

        // The play the skip screen's button belongs to.
        ICutscene skipTarget;
        bool skipped;

        public event Action OnCutsceneBegin;

        public bool IsPlaying => isPlaying;
        /// <summary>The name of the last cutscene that actually played.</summary>
        public string LastCutscenePlayedName => lastCutscenePlayedName;

        public void Inject(IGameInputControllerManager gameInputControllerManager, ICanvasRoot canvasRoot, ITimeAdapter timeAdapter)
        {
            this.gameInputControllerManager = gameInputControllerManager;
            this.canvasRoot = canvasRoot;
            this.timeAdapter = timeAdapter;
        }

        protected override void Awake()
        {
            Cutscenes = new List<ICutscene>();
            if (cutscenes != null) foreach (var c in cutscenes) if (c != null) Cutscenes.Add(c);
            cutSceneView = gameInputControllerManager?.CutsceneView;
        }

        public async Task PlayCutscene(string name, float fadeOutTime, bool keepActiveOnEnd, CancellationToken cancellationToken)
        {
            isPlaying = true;
            ICutscene cutscene = null;
            foreach (var c in Cutscenes) if (c.CutSceneName == name) { cutscene = c; break; }
            if (cutscene == null)
            {
                Engine?.Log.Warning($"CutsceneManager: no cutscene named \"{name}\"; nothing to play");
                isPlaying = false;
                return;
            }
            if (await cutscene.PlayAlternativeCutscene(cancellationToken)) return;

            var source = new TaskCompletionSource<bool>();
            tcs = source;
            var o = cutscene.Transform?.SceneObject;
            if (o != null && !o.ActiveSelf) o.SetActive(true);
            lastCutscenePlayedName = name;
            skipped = false;
            skipTarget = cutscene;
            if (cutscene.CanSkip && cutSceneView != null)
            {
                Forget(cutSceneView.Show(cancellationToken), "show the skip screen");
                cutSceneView.OnSkip += OnSkipCutscene;
            }
            if (cutscene.SkyboxMaterial != null) SetSky(cutscene.SkyboxMaterial, cutscene.SkyboxColor);
            var play = cutscene.Play(fadeOutTime, cancellationToken);
            HideGame(cutscene);
            OnCutsceneBegin?.Invoke();

            await Task.WhenAny(source.Task, play);
            // A skip returns before the play is over: a fault it meets later is still logged.
            Engine?.Tasks.Forget(play, $"Cutscene \"{name}\"");

            isPlaying = false;
            ShowGame(cutscene);
            if (tcs == source) tcs = null;
            if (cutscene.CanSkip && cutSceneView != null)
            {
                Forget(cutSceneView.Hide(cancellationToken), "hide the skip screen");
                cutSceneView.OnSkip -= OnSkipCutscene;
            }
            if (skipTarget == cutscene) skipTarget = null;
            if (!keepActiveOnEnd) Forget(WaitToDisable(cutscene, fadeOutTime, cancellationToken), "deactivate");
            SetSky(defaultSkyboxMaterial, defaultSkyboxColor);
        }

        void OnSkipCutscene()
        {
            var source = tcs;
            if (source == null || source.Task.IsCompleted) return;
            // Completing the source resumes the play inline, which lets go of its cutscene: take it first.
            var target = skipTarget;
            skipped = true;
            source.TrySetResult(true);
            target?.Skip();
        }

        /// <summary>Whether the last play was ended by the skip screen.</summary>
        public bool LastPlaySkipped => skipped;

        async Task WaitToDisable(ICutscene cutscene, float waitSeconds, CancellationToken cancellationToken)
        {
            if (timeAdapter != null) await timeAdapter.Delay((int)(waitSeconds * 1000), cancellationToken);
            cutscene.Transform?.SceneObject?.SetActive(false);
        }

        public void StopCutscene(ICutscene cutscene)
        {
            var o = cutscene?.Transform?.SceneObject;
            if (o != null && o.ActiveSelf)
            {
                if (cutscene.IsPlaying) cutscene.Skip();
                o.SetActive(false);
            }
            SetSky(defaultSkyboxMaterial, defaultSkyboxColor);
            isPlaying = false;
        }

        void SetSky(Material material, Color color)
        {
            var render = Engine?.GetService<RenderWorld>();
            if (render == null) return;
            render.Settings.skybox = material;
            render.Settings.ambientLight = color;
        }

        void HideGame(ICutscene cutscene)
        {
            player = FindObjectOfType<PlayerComponent>();
            if (player != null)
            {
                var movement = player.PlayerMovement;
                if (movement != null)
                {
                    movement.CanMove = false;
                    movement.StopMovement();
                }
            }
            if (cutscene.IsGamePlayCutScene) FindObjectOfType<EnemiesStarter>()?.HideEnemiesOnCutscene();
            var controls = gameInputControllerManager?.GameInputController;
            if (player != null)
            {
                player.ItemsSelector?.Stop();
                if (player.ItemsGrabber != null && player.ItemsGrabber.CarryingItem) Hide(controls?.DropItemInputView);
            }
            if (controls != null)
            {
                Hide(controls.LookInput);
                Hide(controls.MovementInput);
                Hide(controls.BendDownInputView);
                Hide(controls.StandUpInputView);
                Hide(controls.PauseGameInputView);
                Hide(controls.TrapInputView);
                Hide(controls.OpenDiaryInputView);
                if (controls.CheaterInputView != null && controls.CheaterInputView.Visible)
                {
                    showingCheater = true;
                    Hide(controls.CheaterInputView);
                }
            }
            canvasRoot?.HudsImage?.SceneObject?.SetActive(false);
        }

        void ShowGame(ICutscene cutscene)
        {
            var controls = gameInputControllerManager?.GameInputController;
            Show(controls?.LookInput);
            Show(controls?.MovementInput);
            if (player != null)
            {
                if (player.PlayerMovement != null) player.PlayerMovement.CanMove = true;
                Show(player.IsStanding ? controls?.BendDownInputView : controls?.StandUpInputView);
            }
            Show(controls?.PauseGameInputView);
            Show(controls?.TrapInputView);
            Show(controls?.OpenDiaryInputView);
            if (showingCheater)
            {
                showingCheater = false;
                Show(controls?.CheaterInputView);
            }
            if (player != null)
            {
                player.ItemsSelector?.Begin();
                if (player.ItemsGrabber != null && player.ItemsGrabber.CarryingItem) Show(controls?.DropItemInputView);
            }
            canvasRoot?.HudsImage?.SceneObject?.SetActive(true);
            if (cutscene.IsGamePlayCutScene) FindObjectOfType<EnemiesStarter>()?.ShowEnemiesAfterCutscene();
        }

        void Hide(IWindow window) => Forget(window?.Hide(CancellationToken.None), "hide a control");
        void Show(IWindow window) => Forget(window?.Show(CancellationToken.None), "show a control");

        void Forget(Task task, string what) => Engine?.Tasks.Forget(task, $"CutsceneManager: {what}");
    }
}
