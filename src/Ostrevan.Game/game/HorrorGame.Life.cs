using System.Globalization;
using System.Numerics;
using Ostrevan.Data;
using Ostrevan.Game.IA.Enemy.Interaction;
using Ostrevan.Game.Interaction;

namespace Ostrevan.Game
{
    public partial class HorrorGame
    {
        TaskCompletionSource<bool> lifeEnd;
        bool lifeListening;
        bool exitRequestedEarly;
        bool inputSubscribed;
        ICheckableSimpleEvent gameCompletedEvent;
        CancellationTokenSource tutorialEnd;

        /// <summary>Lives started since the application began.</summary>
        public int LivesStarted { get; private set; }

        /// <summary>One life ("day"): bring enemies and player in, wait for what ends it, then reset the scene.</summary>
        public async Task PlayCurrentLevel(CancellationToken token)
        {
            LivesStarted++;
            // Start of the life
            lifeEnd = new TaskCompletionSource<bool>(token);
            lifeListening = false;
            exitRequestedEarly = false;
            SetPlayerActive(true);
            if (enemiesStarter != null)
            {
                enemiesStarter.OnPlayerIsDead -= EndLevel;
                enemiesStarter.OnPlayerIsDead += EndLevel;
                await enemiesStarter.StartEnemies(token);
            }
            foreach (var trigger in FindObjectsOfType<EnemyDoorTrigger>()) trigger.Init();
            await player.Spawn(playerSpawnTransform);
            var camera = player.PlayerCamera;
            if (camera != null)
            {
                var rotation = camera.GetCameraRotation();
                if (camera.CameraMovement != null) camera.CameraMovement.DesiredRotation = new Vector2(rotation.Y, rotation.X);
                camera.StartCamera();
            }
            if (player.TargetBehaviour != null) player.TargetBehaviour.IsVisible = settings.DifficultyMode != DifficultyMode.Ghost;
            audioProvider?.SetNormalPostEffects();
            chaseAudioBehaviour?.StartCheckingPlayerSeeEnemiesChasing(enemiesStarter?.EnemiesAI ?? new List<IA.Enemy.IAI>(), token);
            SubscribeInput();
            player.OnCatched -= OnPlayerCatched;
            player.OnCatched += OnPlayerCatched;
            await timeAdapter.Delay(1000);
            StartTask(sceneTransitionView.Hide(5.0f, token));
            if (gameInputControllerManager != null)
            {
                await gameInputControllerManager.Show(token);
                await gameInputControllerManager.ShowControlsView(token);
            }
            player.CanMove = true;
            player.CanLook = true;
            canvasRoot?.ShowCenterPoint();
            itemsInteractorPreview?.Begin();
            // Shown before the tutorial, so the player can pause or leave during it.
            var pauseButton = gameInputControllerManager?.GameInputController?.PauseGameInputView;
            if (pauseButton != null) StartTask(pauseButton.Show(token));
            if (settings.Tutorial)
            {
                StartTask(sceneTransitionView.Hide(1.0f, token));
                var tutorial = FindObjectOfType<Tutorial>();
                // A death or a chosen exit ends the tutorial: its waits would otherwise hold the life open.
                using (tutorialEnd = CancellationTokenSource.CreateLinkedTokenSource(token))
                {
                    if (tutorial != null) await tutorial.PlayGameSequence(tutorialEnd.Token);
                }
                tutorialEnd = null;
                settings.Tutorial = false;
                saveLoadService?.SaveService?.SaveBoolProperty("Tutorial", false);
            }
            else if (!player.IsStanding)
            {
                gameInputControllerManager?.GameInputController?.StandUpInputView?.ForceAction();
            }
            OnBackToMainMenu += EndGame;
            gameCompletedEvent = checkableEventsProvider.GetCheckableEvent("GameCompleted");
            gameCompletedEvent.OnAchieve += CompleteGame;
            lifeListening = true;
            // What happened while the life was still starting is not lost.
            if (exitRequestedEarly) EndGame();
            else if (gameCompletedEvent.Achieved) CompleteGame();

            // The wait
            await lifeEnd.Task;

            // End of the life
            lifeListening = false;
            gameCompletedEvent.OnAchieve -= CompleteGame;
            OnBackToMainMenu -= EndGame;
            if (enemiesStarter != null) enemiesStarter.OnPlayerIsDead -= EndLevel;
            player.OnCatched -= OnPlayerCatched;
            canvasRoot?.HideCenterPoint();
            if (gameInputControllerManager != null)
            {
                await gameInputControllerManager.HideControlsView(token);
                if (pauseButton != null) StartTask(pauseButton.Hide(token));
                await gameInputControllerManager.Hide(token);
            }

            if (levelPlaying && settings.CurrentGameLifes > 0)
            {
                var text = Localize("message_player_died_info").Replace("{0}", settings.CurrentGameLifes.ToString(CultureInfo.InvariantCulture));
                await sceneTransitionView.Show(3.0f, token);
                audioProvider?.PlaySound("PianoStinger", 1f, 1f, 0f);
                StartTask(sceneTransitionView.ShowTitle(text, "", token));
                await timeAdapter.Delay(6000, ct);
            }
            else if (levelPlaying) await sceneTransitionView.Show(2.0f, token);
            else StartTask(sceneTransitionView.Show(0f, token));

            // Reset the scene for the next life
            audioProvider?.StopAll();
            audioProvider?.SetNormalPostEffects();
            noiseManager?.SetToSilence();
            foreach (var interactable in FindObjectsOfType<Interactable>())
            {
                var openClose = interactable.GetComponent<IOpenClose>();
                if (openClose != null && interactable.Enabled && openClose.IsOpen) openClose.SetClosed(true);
            }
            // After the last day there is no next day to switch on.
            if (levelPlaying && settings.CurrentGameLifes > 0) gameProgressService?.OnStartNewDay();
            enemiesStarter?.StopEnemies();
            itemsInteractorPreview?.Stop();
            player.Reset();
            foreach (var name in eventsToFailOnRestartLevel) checkableEventsProvider.GetCheckableEvent(name).Fail();
            UnsubscribeInput();
        }

        void OnPlayerCatched() => StartTask(HideHudWhileHeld(lifeEnd));

        /// <summary>
        /// A grab takes the screen: no controls, markers or crosshair over it. A hold that ends with the player
        /// freed in the same life gives them back.
        /// </summary>
        async Task HideHudWhileHeld(TaskCompletionSource<bool> life)
        {
            canvasRoot?.HideCenterPoint();
            var input = gameInputControllerManager;
            if (input == null) return;
            await Task.WhenAll(
                input.HideControlsView(ct),
                input.HideMovementControlsView(ct),
                input.HideInteractionControlsView(ct),
                input.HideItemInfoView(ct));
            await new Ostrevan.Engine.Time.WaitUntil(() => life.Task.IsCompleted || (player.Alive && player.CanMove));
            if (life.Task.IsCompleted || life != lifeEnd) return;
            await input.ShowControlsView(ct);
            await input.ShowMovementControlsView(ct);
            canvasRoot?.ShowCenterPoint();
        }

        void EndLevel()
        {
            settings.CurrentGameLifes -= 1;
            if (enemiesStarter != null) enemiesStarter.OnPlayerIsDead -= EndLevel;
            lifeEnd?.TrySetResult(true);
            tutorialEnd?.Cancel();
        }

        void EndGame()
        {
            levelPlaying = false;
            if (player?.PlayerMovement != null) player.PlayerMovement.CanMove = false;
            lifeEnd?.TrySetResult(true);
        }

        void CompleteGame()
        {
            levelPlaying = false;
            gameCompleted = true;
            if (player?.PlayerMovement != null) player.PlayerMovement.CanMove = false;
            lifeEnd?.TrySetResult(true);
        }

        void SubscribeInput()
        {
            var hub = gameInputControllerManager;
            if (hub == null || inputSubscribed) return;
            inputSubscribed = true;
            hub.OnMovementActionBegin += MovementInputOnActionBegin;
            hub.OnMovementActionEnd += MovementInputOnActionEnd;
            hub.OnLookActionBegin += LookInputOnActionBegin;
            var look = hub.GameInputController?.LookInput;
            if (look != null) look.Available = true;
            hub.OnStandUpActionBegin += StandUpActionBegin;
            hub.OnBendDownActionBegin += BendDownActionBegin;
            hub.OnPauseGameActionBegin += PauseActionBegin;
            hub.OnOpenDiaryGameActionBegin += OpenDiaryActionBegin;
            if (Engine != null) Engine.Application.OnFocusChanged += FocusChanged;
        }

        void UnsubscribeInput()
        {
            var hub = gameInputControllerManager;
            if (hub == null || !inputSubscribed) return;
            inputSubscribed = false;
            hub.OnMovementActionBegin -= MovementInputOnActionBegin;
            hub.OnMovementActionEnd -= MovementInputOnActionEnd;
            hub.OnLookActionBegin -= LookInputOnActionBegin;
            hub.OnStandUpActionBegin -= StandUpActionBegin;
            hub.OnBendDownActionBegin -= BendDownActionBegin;
            hub.OnPauseGameActionBegin -= PauseActionBegin;
            hub.OnOpenDiaryGameActionBegin -= OpenDiaryActionBegin;
            if (Engine != null) Engine.Application.OnFocusChanged -= FocusChanged;
        }

        /// <summary>How many of the seven input handlers are connected now (0 or 7).</summary>
        public bool InputHandlersConnected => inputSubscribed;

        void MovementInputOnActionBegin()
        {
            var input = gameInputControllerManager?.GameInputController?.MovementInput;
            if (input != null) player?.PlayerMovement?.Move(input.Input);
        }

        void MovementInputOnActionEnd() => player?.PlayerMovement?.StopMovement();

        void LookInputOnActionBegin()
        {
            var input = gameInputControllerManager?.GameInputController?.LookInput;
            if (input != null) player?.PlayerCamera?.MoveCamera(input.Input);
        }

        void StandUpActionBegin()
        {
            if (standingOrBending || !player.CanStandup()) return;
            StartTask(StandUp());
        }

        async Task StandUp()
        {
            standingOrBending = true;
            try
            {
                var set = gameInputControllerManager?.GameInputController;
                if (set?.StandUpInputView != null) await set.StandUpInputView.Hide(ct);
                if (set?.BendDownInputView != null) await set.BendDownInputView.Show(ct);
                await player.StandUp(ct);
            }
            finally { standingOrBending = false; }
        }

        void BendDownActionBegin()
        {
            if (standingOrBending) return;
            StartTask(BendDown());
        }

        async Task BendDown()
        {
            standingOrBending = true;
            try
            {
                var set = gameInputControllerManager?.GameInputController;
                if (set?.BendDownInputView != null) await set.BendDownInputView.Hide(ct);
                if (set?.StandUpInputView != null) await set.StandUpInputView.Show(ct);
                await player.BendDown(ct);
            }
            finally { standingOrBending = false; }
        }

        void PauseActionBegin() => StartTask(Pause());

        // Another window took the keyboard: pause as the pause key would, so nothing happens to an absent player.
        void FocusChanged(bool focused)
        {
            if (focused || pauseController == null || pauseController.IsPaused) return;
            var pauseKey = gameInputControllerManager?.GameInputController?.PauseGameInputView;
            if (pauseKey == null || !pauseKey.Visible) return;
            PauseActionBegin();
        }

        async Task Pause()
        {
            bool keepPlaying = await pauseController.PauseGame(ct);
            if (keepPlaying) return;
            // An exit chosen while the life is still starting ends the life once it listens.
            if (!lifeListening) exitRequestedEarly = true;
            tutorialEnd?.Cancel();
            OnBackToMainMenu?.Invoke();
        }

        void OpenDiaryActionBegin() => hintsManager?.OpenHintsMenu(ct);
    }
}
