using Ostrevan.Views;

namespace Ostrevan.Game.Player.Input
{
    /// <summary>The touch set: joystick, drag-to-look area and touch buttons.</summary>
    public class GameInputControllerMobile : Engine.Scene.Component, IGameInputController
    {
        public GameMovementInputMobile movementInput;
        public GameLookInputMobile lookInput;
        public GameInputButtonView interactInputView;
        public GameInputButtonView dropItemInputView;
        public GameInputButtonView shootWeaponInputView;
        public GameInputButtonView rechargeWeaponAdView;
        public GameInputButtonView actionButtonInputView;
        public GameInputButtonView hintInputView;
        public GameInputButtonView standUpInputView;
        public GameInputButtonView bendDownInputView;
        public GameInputButtonView hidingPlaceInputView;
        public GameInputButtonView exitHidingPlaceInputView;
        public GameInputButtonView pauseGameInputView;
        public GameInputButtonView openDiaryInputView;
        public GameInputButtonView trapInputView;
        public GameInputButtonView cheaterInputView;
        public GameView controllerView;

        public IGameView ControllerView => controllerView;
        public IGameMovementInputView MovementInput => movementInput;
        public IGameLookInputView LookInput => lookInput;
        public IGameInputView InteractInputView => interactInputView;
        public IGameInputView DropItemInputView => dropItemInputView;
        public IGameInputView ShootWeaponInputView => shootWeaponInputView;
        public IGameInputView RewardedVideoAdView => rechargeWeaponAdView;
        public IGameInputView ActionButtonInputView => actionButtonInputView;
        public IGameInputView HintInputView => hintInputView;
        public IGameInputView StandUpInputView => standUpInputView;
        public IGameInputView BendDownInputView => bendDownInputView;
        public IGameInputView HidingPlaceInputView => hidingPlaceInputView;
        public IGameInputView ExitHidingPlaceInputView => exitHidingPlaceInputView;
        public IGameInputView PauseGameInputView => pauseGameInputView;
        public IGameInputView OpenDiaryInputView => openDiaryInputView;
        public IGameInputView TrapInputView => trapInputView;
        public IGameInputView CheaterInputView => cheaterInputView;
    }

    /// <summary>The keyboard-and-mouse set. It holds the pointer (hidden, locked) while its panel is shown.</summary>
    public class GameInputControllerPC : Engine.Scene.Component, IGameInputController
    {
        public GameMovementInputPC movementInput;
        public GameLookInputPC lookInput;
        public GameInputKeyboardView interactInputView;
        public GameInputKeyboardView dropItemInputView;
        public GameInputKeyboardView shootWeaponInputView;
        public GameInputKeyboardView rewardedVideoAdView;
        public GameInputKeyboardView actionButtonInputView;
        public GameInputKeyboardView hintInputView;
        public GameInputKeyboardView standUpInputView;
        public GameInputKeyboardView bendDownInputView;
        public GameInputKeyboardView hidingPlaceInputView;
        public GameInputKeyboardView exitHidingPlaceInputView;
        public GameInputKeyboardView pauseGameInputView;
        public GameInputKeyboardView openDiaryInputView;
        public GameInputKeyboardView trapInputView;
        public GameInputKeyboardView cheaterInputView;
        public GameView controllerView;

        bool subscribed;

        public IGameView ControllerView => controllerView;
        public IGameMovementInputView MovementInput => movementInput;
        public IGameLookInputView LookInput => lookInput;
        public IGameInputView InteractInputView => interactInputView;
        public IGameInputView DropItemInputView => dropItemInputView;
        public IGameInputView ShootWeaponInputView => shootWeaponInputView;
        public IGameInputView RewardedVideoAdView => rewardedVideoAdView;
        public IGameInputView ActionButtonInputView => actionButtonInputView;
        public IGameInputView HintInputView => hintInputView;
        public IGameInputView StandUpInputView => standUpInputView;
        public IGameInputView BendDownInputView => bendDownInputView;
        public IGameInputView HidingPlaceInputView => hidingPlaceInputView;
        public IGameInputView ExitHidingPlaceInputView => exitHidingPlaceInputView;
        public IGameInputView PauseGameInputView => pauseGameInputView;
        public IGameInputView OpenDiaryInputView => openDiaryInputView;
        public IGameInputView TrapInputView => trapInputView;
        public IGameInputView CheaterInputView => cheaterInputView;

        /// <summary>From the end of the panel's fade-in to the end of its fade-out. The hub applies it.</summary>
        public bool HoldsPointer { get; private set; }

        protected override void Awake()
        {
            if (controllerView == null || subscribed) return;
            subscribed = true;
            controllerView.OnShow += OnShowControllerView;
            controllerView.OnHide += OnHideControllerView;
        }

        public void OnShowControllerView() => HoldsPointer = true;

        public void OnHideControllerView() => HoldsPointer = false;
    }
}
