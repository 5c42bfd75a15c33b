/*
 * Turns clicks on a UI button into the OnActionBegin event that game code subscribes to, and lets
 * that code set the icon, label and availability. StartHidden connects the click and looks for the
 * label, and OnDestroy disconnects the click; drags are passed on separately. A missing button,
 * image or text makes the matching call do nothing.
 */
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Data;
using Ostrevan.Views;

namespace Ostrevan.Game.Player.Input
{
    /// <summary>A touch button: a click raises its action.</summary>
    public class GameInputButtonView : View, IGameInputView, IDragHandler
    {
        public Button button;
        public Text updateText;

        BidimensionalInput input;
        bool listening;

        public event Action OnActionBegin;
        /// <summary>A drag that starts on the button; the drag-to-look area turns the camera with it.</summary>
        public event Action<PointerEventData> OnDragButton;

        public BidimensionalInput Input { get => input; set => input = value; }

        protected override void StartHidden()
        {
            base.StartHidden();
            if (button != null && !listening)
            {
                // Remembered so that a repeated StartHidden does not subscribe twice, which would
                // raise the action twice per click.
                listening = true;
                button.OnClick += OnButtonClick;
            }
            if (updateText == null) updateText = GetComponentInChildren<Text>(true);
        }

        protected override void OnDestroy()
        {
            if (listening && button != null) button.OnClick -= OnButtonClick;
            listening = false;
        }

        /// <summary>
        /// A running raise keeps the list it began with: when PlayerTrapMaker swaps its handler on
        /// the last trap, the new one first answers the next click.
        /// </summary>
        void OnButtonClick() => OnActionBegin?.Invoke();

        /// <summary>
        /// Bypasses the button, so it raises the action even while CanInteract has disabled it.
        /// </summary>
        public void ForceAction() => OnActionBegin?.Invoke();

        public void CanInteract(bool interactionAvailable)
        {
            if (button != null) button.interactable = interactionAvailable;
        }

        public void ChangeIcon(Sprite sprite)
        {
            var image = button?.GetComponent<Image>();
            if (image != null && !ReferenceEquals(image.sprite, sprite)) image.sprite = sprite;
        }

        public void ChangeText(string text)
        {
            if (updateText != null) updateText.text = text ?? "";
        }

        public void OnDrag(PointerEventData eventData) => OnDragButton?.Invoke(eventData);
    }
}
