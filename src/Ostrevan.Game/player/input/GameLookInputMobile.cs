/*
 * Turns finger drags into camera movement. Drags on the area itself and on the listed buttons end
 * in OnDrag, which scales the step, stores it as the current input and passes it to the player's
 * camera. The player is looked up when a drag first needs it and then kept. Button handlers are
 * attached in StartHidden and removed in OnDestroy.
 */
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Data;
using Ostrevan.Views;

namespace Ostrevan.Game.Player.Input
{
    /// <summary>The drag-to-look area: every drag step turns the camera; the action is raised once per drag.</summary>
    public class GameLookInputMobile : View, IGameLookInputView, IDragHandler, IBeginDragHandler
    {
        public Canvas canvasParent;
        /// <summary>Buttons whose drags also turn the camera; may be empty.</summary>
        public List<GameInputButtonView> dragButtons;
        // Asked for at the first drag, so the hub's canvas does not make the player early.
        [Inject(Optional = true)] protected DiContainer container;
        protected IPlayer player;

        BidimensionalInput input;
        bool available;
        /// <summary>
        /// The buttons that really carry the handler, so OnDestroy detaches the right ones even if
        /// dragButtons has changed since.
        /// </summary>
        readonly List<GameInputButtonView> listened = new();

        public event Action OnActionBegin;

        /// <summary>Stored only: the touch area does not consult it.</summary>
        public bool Available { get => available; set => available = value; }
        public BidimensionalInput Input => input;

        protected override void StartHidden()
        {
            base.StartHidden();
            // A filled list means the handlers are already attached; adding them again would turn
            // the camera twice per drag step.
            if (dragButtons == null || listened.Count > 0) return;
            foreach (var b in dragButtons)
            {
                if (b == null) continue;
                // Only OnDrag is attached, so a drag that starts on one of these buttons turns the
                // camera without raising this view's OnActionBegin.
                b.OnDragButton += OnDrag;
                listened.Add(b);
            }
        }

        protected override void OnDestroy()
        {
            foreach (var b in listened)
                if (b != null) b.OnDragButton -= OnDrag;
            listened.Clear();
        }

        public void OnBeginDrag(PointerEventData eventData)
        {
            if (eventData == null) return;
            input = new BidimensionalInput { horizontal = eventData.delta.X, vertical = eventData.delta.Y };
            Player?.PlayerCamera?.MoveCamera(input);
            OnActionBegin?.Invoke();
        }

        public void OnDrag(PointerEventData eventData)
        {
            if (eventData == null) return;
            var scale = CanvasScale();
            // The step is multiplied by the canvas scale: a delta of 10 at a scale of 0.5 gives an
            // input of 5.
            input = new BidimensionalInput { horizontal = eventData.delta.X * scale.X, vertical = eventData.delta.Y * scale.Y };
            Player?.PlayerCamera?.MoveCamera(input);
        }

        IPlayer Player
        {
            get
            {
                // A failed lookup is not remembered, so the next drag step tries again; until a
                // player is found the camera calls are skipped.
                if (player == null && container != null && container.TryResolve<IPlayer>(out var found)) player = found;
                return player;
            }
        }

        /// <summary>
        /// Stores the value only: the camera does not move and no event is raised.
        /// </summary>
        public void SetInput(float horizontal, float vertical) => input = new BidimensionalInput { horizontal = horizontal, vertical = vertical };

        /// <summary>
        /// A missing or destroyed canvas counts as scale 1, which leaves the drag step unchanged.
        /// </summary>
        System.Numerics.Vector3 CanvasScale() => canvasParent != null && !canvasParent.IsDestroyed ? canvasParent.Transform.LocalScale : System.Numerics.Vector3.One;
    }
}
