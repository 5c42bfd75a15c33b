// Filled in with its own module.
namespace Ostrevan.Game.Player.Input
{
    public class GameInputControllerManager : Ostrevan.Engine.Scene.Component, Ostrevan.Game.Player.Input.IGameInputControllerManager
    {
#pragma warning disable CS0067
        public event System.Action OnMovementActionBegin;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnMovementActionEnd;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnLookActionBegin;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnInteractActionBegin;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnDropItemActionBegin;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnShootWeaponActionBegin;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnClickShowRewardedAdActionBegin;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnShowHintActionBegin;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnStandUpActionBegin;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnBendDownActionBegin;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnHidingPlaceActionBegin;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnExitHidingPlaceActionBegin;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnPauseGameActionBegin;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnOpenDiaryGameActionBegin;
#pragma warning restore CS0067
        public Ostrevan.Game.Player.Input.IGameInputController GameInputController { get; set; }
        public Ostrevan.Game.Puzzles.IEnterCodeView EnterCodeView { get; set; }
        public Ostrevan.Game.Interaction.ICatchedInputView CatchedInputView { get; set; }
        public Ostrevan.Game.Interaction.ITelescopeInputView TelescopeView { get; set; }
        public Ostrevan.Game.Interaction.ICutsceneInputView CutsceneView { get; set; }
        public Task ShowMoveCameraInput(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task ShowMovePlayerInput(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task ShowControlsView(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task HideControlsView(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task ShowMovementControlsView(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task HideMovementControlsView(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task ShowInteractionControlsView(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task HideInteractionControlsView(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task ShowItemInfoView(string itemName, CancellationToken cancellationToken) => Task.CompletedTask;
        public Task HideItemInfoView(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task Show(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task Hide(CancellationToken cancellationToken) => Task.CompletedTask;
        public void ForceHide() { }
    }
}
