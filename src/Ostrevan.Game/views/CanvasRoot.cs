// Filled in with its own module.
namespace Ostrevan.Views
{
    public class CanvasRoot : Ostrevan.Engine.Scene.Component, Ostrevan.Views.ICanvasRoot
    {
        public Ostrevan.Game.Player.Input.IGameInputControllerManager GameInputControllerManager { get; set; }
        public Ostrevan.Views.IGameMessageView GameMessageView { get; set; }
        public Ostrevan.Views.IGameNotificationView GameNotificationView { get; set; }
        public Ostrevan.Views.IMultipleLinesGameMessageView MultipleLinesMessageView { get; set; }
        public Ostrevan.Views.ICounterTextView CounterTextView { get; set; }
        public Ostrevan.Views.ISubtitleMessageView SubtitleMessageView { get; set; }
        public Ostrevan.Views.ISubtitleMessageView SecondarySubtitleMessageView { get; set; }
        public Ostrevan.Views.IPauseUIView PauseWebView { get; set; }
        public Ostrevan.Views.IWindow TouchScreenView { get; set; }
        public Ostrevan.Views.IDiaryUIView DiaryView { get; set; }
        public Ostrevan.Views.IPopupUIView PopupView { get; set; }
        public Ostrevan.Views.IGameOverUIView GameOverView { get; set; }
        public Ostrevan.Views.ICompleteGameUIView CompleteGameUIView { get; set; }
        public Ostrevan.Engine.UI.RectTransform CenterPoint { get; set; }
        public Ostrevan.Engine.UI.Image HoldingInteractionImage { get; set; }
        public Ostrevan.Engine.UI.Image HudsImage { get; set; }
        public Ostrevan.Engine.UI.Canvas Canvas { get; set; }
        public void HideCenterPoint() { }
        public void ShowCenterPoint() { }
    }
}
