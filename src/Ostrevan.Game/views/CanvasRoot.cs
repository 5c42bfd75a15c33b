/*
 * Gives other code one place to reach the canvas, its views and a few images. The public fields
 * hold the concrete objects, and the properties hand the views out through their interfaces, so
 * callers need not know the concrete classes. The only behaviour is the centre point, which starts
 * hidden in Awake and is then switched by ShowCenterPoint and HideCenterPoint.
 */
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Player.Input;

namespace Ostrevan.Views
{
    /// <summary>The game canvas: hands out the HUD views, the in-game screens and a few HUD elements.</summary>
    public class CanvasRoot : Component, ICanvasRoot
    {
        public Canvas canvas;
        public RectTransform centerPoint;
        public GameMessageView gameMessageView;
        public GameNotificationView gameNotificationView;
        public MultipleLinesGameMessageView multipleLinesGameMessageView;
        public CounterTextView counterTextView;
        /// <summary>
        /// Two separate views of one type: each has its own text and countdown, so a line in one
        /// does not replace a line in the other.
        /// </summary>
        public SubtitleMessageView subtitleMessageView;
        public SubtitleMessageView secondarySubtitleMessageView;
        public PauseUIView pauseView;
        public DiaryUIView diaryView;
        public PopupUIView popupView;
        public GameOverUIView gameOverView;
        public CompleteGameUIView completeGameUIView;
        public Image holdingInteractionImage;
        public Image hudsImage;
        public View touchScreenView;
        // The input hub is a service of its own; until it is bound this answers null.
        [Inject(Optional = true)] IGameInputControllerManager gameInputControllerManager;

        public IGameInputControllerManager GameInputControllerManager => gameInputControllerManager;
        /// <summary>
        /// This and the view properties below pass the field on unchecked: a field left unset is
        /// read as null by the caller.
        /// </summary>
        public IGameMessageView GameMessageView => gameMessageView;
        public IGameNotificationView GameNotificationView => gameNotificationView;
        public IMultipleLinesGameMessageView MultipleLinesMessageView => multipleLinesGameMessageView;
        public ICounterTextView CounterTextView => counterTextView;
        public ISubtitleMessageView SubtitleMessageView => subtitleMessageView;
        public ISubtitleMessageView SecondarySubtitleMessageView => secondarySubtitleMessageView;
        public IPauseUIView PauseWebView => pauseView;
        public IWindow TouchScreenView => touchScreenView;
        public IDiaryUIView DiaryView => diaryView;
        public IPopupUIView PopupView => popupView;
        public IGameOverUIView GameOverView => gameOverView;
        public ICompleteGameUIView CompleteGameUIView => completeGameUIView;
        public RectTransform CenterPoint => centerPoint;
        public Image HoldingInteractionImage => holdingInteractionImage;
        public Image HudsImage => hudsImage;
        public Canvas Canvas => canvas;

        /// <summary>
        /// The point stays hidden until something calls ShowCenterPoint.
        /// </summary>
        protected override void Awake() => HideCenterPoint();

        public void HideCenterPoint() => SetCenterPoint(false);

        public void ShowCenterPoint() => SetCenterPoint(true);

        /// <summary>
        /// Switches only the Image component, not the scene object, so centerPoint itself stays
        /// active and CenterPoint can still be used for its position. A missing point or image
        /// makes the call do nothing.
        /// </summary>
        void SetCenterPoint(bool on)
        {
            var image = centerPoint != null ? centerPoint.GetComponent<Image>() : null;
            if (image != null) image.Enabled = on;
        }
    }
}
