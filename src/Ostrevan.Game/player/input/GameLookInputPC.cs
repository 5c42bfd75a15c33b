using Ostrevan.Engine.Input;
using Ostrevan.Game.Data;
using Ostrevan.Views;

namespace Ostrevan.Game.Player.Input
{
    /// <summary>Mouse look: the mouse axes, read while the pointer is locked.</summary>
    public class GameLookInputPC : View, IGameLookInputView
    {
        public const float AxisFactor = 25f;
        /// <summary>The frame time at which a mouse motion turns the view exactly as <see cref="AxisFactor"/> says.</summary>
        public const float ReferenceFrameSeconds = 1f / 60f;

        BidimensionalInput input;
        bool available;

        public event Action OnActionBegin;

        public bool Available { get => available; set => available = value; }
        public BidimensionalInput Input => input;

        protected override void Update()
        {
            if (!available) return;
            var mouse = Engine?.GetService<InputSystem>();
            // A free pointer belongs to a menu: moving it over the pause screen must not turn the camera.
            if (mouse == null || !mouse.PointerLocked) return;
            float y = mouse.GetAxis("Mouse Y"), x = mouse.GetAxis("Mouse X");
            if (y == 0f && x == 0f) return;
            // The camera multiplies its input by the frame time, as it must for a held stick; a mouse motion is
            // already a whole frame's worth, so undo that here or slow frames would turn the view further.
            float dt = Engine.Time.DeltaTime;
            float perFrame = dt > 0f ? ReferenceFrameSeconds / dt : 1f;
            input = new BidimensionalInput { horizontal = x * AxisFactor * perFrame, vertical = y * AxisFactor * perFrame };
            OnActionBegin?.Invoke();
        }

        public override Task Show(CancellationToken cancellationToken)
        {
            available = true;
            return base.Show(cancellationToken);
        }

        public override Task Hide(CancellationToken cancellationToken)
        {
            available = false;
            return base.Hide(cancellationToken);
        }

        public void SetInput(float horizontal, float vertical)
        {
            input = new BidimensionalInput { horizontal = horizontal, vertical = vertical };
            Engine?.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "New Input Vertical={0}, Horizontal ={1}", vertical, horizontal));
        }
    }
}
