/*
 * Polls the four walking keys each frame and turns them into a direction with -1, 0 or 1 on each
 * axis. Held keys raise OnActionBegin, and a frame with none of them held raises OnActionEnd.
 */
using Ostrevan.Engine.Input;
using Ostrevan.Game.Data;
using Ostrevan.Views;

namespace Ostrevan.Game.Player.Input
{
    /// <summary>Walking with W, A, S, D (fixed keys), polled every frame while shown.</summary>
    public class GameMovementInputPC : View, IGameMovementInputView
    {
        BidimensionalInput input;

        public event Action OnActionBegin;
        public event Action OnActionEnd;

        public BidimensionalInput Input => input;

        protected override void Update()
        {
            var keys = Engine?.GetService<InputSystem>();
            if (keys == null) return;
            bool a = keys.GetKey(Key.A), d = keys.GetKey(Key.D), s = keys.GetKey(Key.S), w = keys.GetKey(Key.W);
            // Later checks overwrite earlier ones: with A and D held together horizontal ends at
            // 1, and W wins over S in the same way. Each held key raises the event, so W and D
            // together raise it twice in a frame.
            if (a) { input.horizontal = -1f; OnActionBegin?.Invoke(); }
            if (d) { input.horizontal = 1f; OnActionBegin?.Invoke(); }
            if (s) { input.vertical = -1f; OnActionBegin?.Invoke(); }
            if (w) { input.vertical = 1f; OnActionBegin?.Invoke(); }
            if (!w && !s) input.vertical = 0f;
            if (!a && !d) input.horizontal = 0f;
            // Raised on every idle frame, not only on release, so listeners must cope with
            // repeats.
            if (!a && !d && !w && !s) OnActionEnd?.Invoke();
        }

        public void SetToOrigin() { }

        public void SetInput(float horizontal, float vertical) => input = new BidimensionalInput { horizontal = horizontal, vertical = vertical };
    }
}
