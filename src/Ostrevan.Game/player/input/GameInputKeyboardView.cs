/*
 * Turns a key press, or a press of an optional mouse button, into the action event that the rest
 * of the input code listens to. Update polls the input system and raises OnActionBegin on the
 * frame the key goes down, while ForceAction raises the same event from code. The icon and label
 * can be changed at run time.
 */
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Data;
using Ostrevan.Views;

namespace Ostrevan.Game.Player.Input
{
    /// <summary>A key (or a mouse button) that raises its action when it goes down; polled only while shown.</summary>
    public class GameInputKeyboardView : View, IGameInputView, IGameView
    {
        public Key key;
        /// <summary>When set, this mouse button raises the action too.</summary>
        public MouseButton? mouseButton;
        public Image icon;
        public Text updateText;

        BidimensionalInput input;
        bool canInteract = true;

        public event Action OnActionBegin;

        public BidimensionalInput Input { get => input; set => input = value; }

        protected override void StartHidden()
        {
            base.StartHidden();
            if (updateText == null) updateText = GetComponentInChildren<Text>(true);
        }

        protected override void Update()
        {
            // Blocks polling only: ForceAction still raises the action while interaction is
            // switched off.
            if (!canInteract) return;
            var keys = Engine?.GetService<InputSystem>();
            if (keys == null) return;
            bool down = key != Key.None && keys.GetKeyDown(key);
            // Asked only when the key is not down, so pressing both in one frame raises the action
            // once.
            if (!down && mouseButton is MouseButton b) down = keys.GetMouseButtonDown(b);
            if (down) OnActionBegin?.Invoke();
        }

        public void ForceAction() => OnActionBegin?.Invoke();

        public void CanInteract(bool interactionAvailable) => canInteract = interactionAvailable;

        public void ChangeIcon(Sprite sprite)
        {
            // Skips the assignment when the same sprite is already set.
            if (icon != null && !ReferenceEquals(icon.sprite, sprite)) icon.sprite = sprite;
        }

        public void ChangeText(string text)
        {
            if (updateText != null) updateText.text = text ?? "";
        }
    }
}
