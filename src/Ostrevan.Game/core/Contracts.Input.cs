// Contracts of the input hub, the control sets, their widgets and the special input screens.
using System.Numerics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Data;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Puzzles;
using Ostrevan.Views;

namespace Ostrevan.Game.Player.Input
{
    /// <summary>
    /// Subscribing here rather than to a widget's OnActionBegin keeps a listener independent of the
    /// control set. A handler put on a widget stays with that widget's set when GameInputController
    /// returns another one.
    /// </summary>
    public interface IGameInputControllerManager
    {
        /// <summary>The control set in use now; read it afresh at every use.</summary>
        IGameInputController GameInputController { get; }
        /// <summary>
        /// The four special screens hang on the manager and not on IGameInputController, so callers
        /// reach them without going through the current control set.
        /// </summary>
        IEnterCodeView EnterCodeView { get; }
        ICatchedInputView CatchedInputView { get; }
        ITelescopeInputView TelescopeView { get; }
        ICutsceneInputView CutsceneView { get; }
        /// <summary>
        /// Movement is the one action here with a matching end event. The others report only their
        /// beginning, so their listeners cannot learn of a release from this contract.
        /// </summary>
        event Action OnMovementActionBegin;
        event Action OnMovementActionEnd;
        event Action OnLookActionBegin;
        event Action OnInteractActionBegin;
        event Action OnDropItemActionBegin;
        event Action OnShootWeaponActionBegin;
        event Action OnClickShowRewardedAdActionBegin;
        event Action OnShowHintActionBegin;
        event Action OnStandUpActionBegin;
        event Action OnBendDownActionBegin;
        event Action OnHidingPlaceActionBegin;
        event Action OnExitHidingPlaceActionBegin;
        event Action OnPauseGameActionBegin;
        event Action OnOpenDiaryGameActionBegin;
        Task ShowMoveCameraInput(CancellationToken cancellationToken);
        Task ShowMovePlayerInput(CancellationToken cancellationToken);
        Task ShowControlsView(CancellationToken cancellationToken);
        Task HideControlsView(CancellationToken cancellationToken);
        Task ShowMovementControlsView(CancellationToken cancellationToken);
        Task HideMovementControlsView(CancellationToken cancellationToken);
        Task ShowInteractionControlsView(CancellationToken cancellationToken);
        Task HideInteractionControlsView(CancellationToken cancellationToken);
        Task ShowItemInfoView(string itemName, CancellationToken cancellationToken);
        Task HideItemInfoView(CancellationToken cancellationToken);
        Task Show(CancellationToken cancellationToken);
        Task Hide(CancellationToken cancellationToken);
        /// <summary>
        /// Takes no token and returns no task, so unlike Hide it can be neither awaited nor
        /// cancelled by the caller.
        /// </summary>
        void ForceHide();
    }

    /// <summary>One complete layout of on-screen controls.</summary>
    public interface IGameInputController
    {
        /// <summary>
        /// Stands for the layout as a whole, while the properties below give its single widgets.
        /// Each widget is an IWindow too and can be shown or hidden without touching the rest.
        /// </summary>
        IGameView ControllerView { get; }
        IGameMovementInputView MovementInput { get; }
        IGameLookInputView LookInput { get; }
        /// <summary>
        /// The action widgets from here on share one type, so a mix-up between two of them
        /// compiles. Only the property name tells them apart.
        /// </summary>
        IGameInputView InteractInputView { get; }
        IGameInputView DropItemInputView { get; }
        IGameInputView ShootWeaponInputView { get; }
        IGameInputView RewardedVideoAdView { get; }
        IGameInputView ActionButtonInputView { get; }
        IGameInputView HintInputView { get; }
        IGameInputView StandUpInputView { get; }
        IGameInputView BendDownInputView { get; }
        IGameInputView HidingPlaceInputView { get; }
        IGameInputView ExitHidingPlaceInputView { get; }
        IGameInputView PauseGameInputView { get; }
        IGameInputView OpenDiaryInputView { get; }
        IGameInputView TrapInputView { get; }
        IGameInputView CheaterInputView { get; }
    }

    /// <summary>One action: a touch button or a key.</summary>
    public interface IGameInputView : IWindow
    {
        event Action OnActionBegin;
        Transform Transform { get; }
        /// <summary>
        /// Has no setter; visibility changes through the Show and Hide methods inherited from
        /// IWindow.
        /// </summary>
        bool Visible { get; }
        /// <summary>
        /// Writable directly, whereas the look and movement widgets expose Input read-only and take
        /// new values through SetInput.
        /// </summary>
        BidimensionalInput Input { get; set; }
        void ChangeIcon(Sprite sprite);
        void ChangeText(string text);
        void ForceAction();
        /// <summary>
        /// A command despite its question-like name: it receives the availability flag and returns
        /// nothing, so it cannot be used to ask whether the widget is usable.
        /// </summary>
        void CanInteract(bool interactionAvailable);
    }

    /// <summary>Camera look: a drag area or the mouse.</summary>
    public interface IGameLookInputView : IWindow
    {
        event Action OnActionBegin;
        bool Visible { get; }
        /// <summary>
        /// Separate from Visible and writable by callers, so a look area can be on screen while
        /// look input is switched off.
        /// </summary>
        bool Available { get; set; }
        BidimensionalInput Input { get; }
        /// <summary>
        /// The axes go in as two floats and come out together as one BidimensionalInput through
        /// Input, the type ICamera.MoveCamera accepts.
        /// </summary>
        void SetInput(float horizontal, float vertical);
    }

    /// <summary>Walking: a virtual joystick or the W, A, S, D keys.</summary>
    public interface IGameMovementInputView : IWindow
    {
        event Action OnActionBegin;
        /// <summary>
        /// Pairs with OnActionBegin, so a listener that starts something on the first event has a
        /// place to stop it.
        /// </summary>
        event Action OnActionEnd;
        bool Visible { get; }
        BidimensionalInput Input { get; }
        void SetInput(float horizontal, float vertical);
        void SetToOrigin();
    }
}

namespace Ostrevan.Game.Interaction
{
    /// <summary>The break-free screen shown while an enemy holds the player.</summary>
    public interface ICatchedInputView : IWindow
    {
        /// <summary>
        /// Shares its name with IGameInputView.ForceAction, but the two interfaces are unrelated
        /// and this one cannot be passed where an action widget is expected.
        /// </summary>
        void ForceAction();
    }

    /// <summary>
    /// Carries only the request to skip. Whether a cutscene may be skipped is told by
    /// ICutscene.CanSkip, so a listener to OnSkip has to consult that itself.
    /// </summary>
    public interface ICutsceneInputView : IWindow
    {
        void Skip();
        event Action OnSkip;
    }

    public interface ITelescopeInputView : IWindow
    {
        void Leave();
        event Action OnLeave;
    }

    /// <summary>A scripted player animation that ends at a given pose.</summary>
    public interface IPlayAnimation
    {
        /// <summary>
        /// Preparing, playing and ending are three separate tasks that nothing in the contract
        /// chains together, so the caller sets the order by awaiting each one.
        /// </summary>
        Task EndAnimation(CancellationToken cancellationToken);
        Task PreparePlayerForAnimation(CancellationToken cancellationToken);
        Task Play(CancellationToken cancellationToken);
        Transform Transform { get; }
        /// <summary>
        /// Together with AnimationEndRotation this matches the arguments of
        /// IPlayerMovement.SetCharacterControllerPositionAndRotation, position plus Euler degrees,
        /// so the end pose can be handed over without conversion.
        /// </summary>
        Vector3 AnimationEndPosition { get; }
        /// <summary>Euler angles in degrees.</summary>
        Vector3 AnimationEndRotation { get; }
    }
}
