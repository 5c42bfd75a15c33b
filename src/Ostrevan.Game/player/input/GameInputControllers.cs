/*
 * Gathers one input view per player action behind a single contract, so code that uses it need not
 * know whether touch buttons or keys stand behind an action. The generic base holds the widgets in
 * public fields and exposes them through read-only properties; the touch and keyboard subclasses
 * fix the widget type and supply the movement, look and rewarded-ad views themselves. The keyboard
 * set also listens to its panel's show and hide events and keeps a flag from them. It only keeps
 * that flag and does not touch the pointer itself.
 */
using Ostrevan.Views;

namespace Ostrevan.Game.Player.Input
{
    /// <summary>What both control sets share: the panel and one view per action, handed to the hub through its contract.</summary>
    public abstract class GameInputControllerBase<TView> : Engine.Scene.Component, IGameInputController where TView : class, IGameInputView
    {
        public TView interactInputView;
        public TView dropItemInputView;
        public TView shootWeaponInputView;
        public TView actionButtonInputView;
        public TView hintInputView;
        public TView standUpInputView;
        public TView bendDownInputView;
        public TView hidingPlaceInputView;
        public TView exitHidingPlaceInputView;
        public TView pauseGameInputView;
        public TView openDiaryInputView;
        public TView trapInputView;
        public TView cheaterInputView;
        public GameView controllerView;

        /// <summary>
        /// Each property reads its field at the moment of the call, so a widget assigned later is
        /// seen at once, and a field left unassigned comes through as null. Users of the contract
        /// have to check for that, as the telescope view does.
        /// </summary>
        public IGameView ControllerView => controllerView;
        public abstract IGameMovementInputView MovementInput { get; }
        public abstract IGameLookInputView LookInput { get; }
        public abstract IGameInputView RewardedVideoAdView { get; }
        public IGameInputView InteractInputView => interactInputView;
        public IGameInputView DropItemInputView => dropItemInputView;
        public IGameInputView ShootWeaponInputView => shootWeaponInputView;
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

    /// <summary>The touch set: joystick, drag-to-look area and touch buttons.</summary>
    public class GameInputControllerMobile : GameInputControllerBase<GameInputButtonView>
    {
        public GameMovementInputMobile movementInput;
        public GameLookInputMobile lookInput;
        public GameInputButtonView rechargeWeaponAdView;

        public override IGameMovementInputView MovementInput => movementInput;
        public override IGameLookInputView LookInput => lookInput;
        /// <summary>
        /// The touch set fills the contract's rewarded-video slot with its recharge button, so the
        /// field and the property have different names here.
        /// </summary>
        public override IGameInputView RewardedVideoAdView => rechargeWeaponAdView;
    }

    /// <summary>The keyboard-and-mouse set. It holds the pointer (hidden, locked) while its panel is shown.</summary>
    public class GameInputControllerPC : GameInputControllerBase<GameInputKeyboardView>
    {
        public GameMovementInputPC movementInput;
        public GameLookInputPC lookInput;
        public GameInputKeyboardView rewardedVideoAdView;

        /// <summary>
        /// Keeps a repeated Awake from attaching the two panel handlers twice.
        /// </summary>
        bool subscribed;

        public override IGameMovementInputView MovementInput => movementInput;
        public override IGameLookInputView LookInput => lookInput;
        public override IGameInputView RewardedVideoAdView => rewardedVideoAdView;

        /// <summary>From the end of the panel's fade-in to the end of its fade-out. The hub applies it.</summary>
        public bool HoldsPointer { get; private set; }

        protected override void Awake()
        {
            // Without a panel this returns before the flag is set: nothing is attached, and
            // HoldsPointer keeps its starting value of false unless the public handlers are called
            // directly.
            if (controllerView == null || subscribed) return;
            subscribed = true;
            controllerView.OnShow += OnShowControllerView;
            controllerView.OnHide += OnHideControllerView;
        }

        public void OnShowControllerView() => HoldsPointer = true;

        public void OnHideControllerView() => HoldsPointer = false;
    }
}
