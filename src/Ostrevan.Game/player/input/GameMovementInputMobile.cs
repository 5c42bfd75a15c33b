/*
 * Reads a finger drag as a walking direction by moving a knob around a base. Each drag step
 * computes a limited offset in KnobOffset, places the knob, reads the input back from the knob's
 * local position and raises OnActionBegin. Lifting the finger, an ad, the end of the game, a
 * cutscene or hiding the view all go through ActionEnds. These subscriptions are made once in
 * StartHidden and undone in OnDestroy.
 */
using System.Numerics;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Cutscenes;
using Ostrevan.Game.Data;
using Ostrevan.Monetization.Ads;
using Ostrevan.Views;

namespace Ostrevan.Game.Player.Input
{
    /// <summary>
    /// The virtual joystick. The knob is a child of the base with nothing scaled between, so its local
    /// position over 100 is the input, within -1..1.
    /// </summary>
    public class GameMovementInputMobile : View, IGameMovementInputView, IPointerDownHandler, IPointerUpHandler, IDragHandler
    {
        /// <summary>How far the knob goes from the base, in canvas units.</summary>
        public const float Radius = 100f;

        public Transform joyStickTransform;
        public Transform backgroundTransform;
        public Canvas canvasParent;
        [Inject(Optional = true)] protected IAdsService ads;
        [Inject(Optional = true)] protected IGameRestarter gameRestarter;

        Vector3 startPosition;
        BidimensionalInput input;
        /// <summary>
        /// Kept from the search in StartHidden, so OnDestroy detaches from the same object.
        /// </summary>
        ICutsceneManager cutsceneManager;
        bool subscribed;

        public event Action OnActionBegin;
        public event Action OnActionEnd;

        public BidimensionalInput Input => input;

        protected override void StartHidden()
        {
            base.StartHidden();
            if (backgroundTransform != null) startPosition = backgroundTransform.Position;
            // The base position above is refreshed on every call, but the handlers are attached
            // only once.
            if (subscribed) return;
            subscribed = true;
            // An ad, the end of the game or a cutscene can interrupt a drag before the finger is
            // lifted, so each of them ends the movement as well.
            if (ads != null) ads.OnAdStarted += ActionEnds;
            if (gameRestarter != null) gameRestarter.OnEndGame += ActionEnds;
            cutsceneManager = FindObjectOfType<ICutsceneManager>(true);
            if (cutsceneManager != null) cutsceneManager.OnCutsceneBegin += ActionEnds;
            // The view listens to its own hide, so a joystick hidden in the middle of a drag does
            // not leave the player walking.
            OnHide += ActionEnds;
        }

        protected override void OnDestroy()
        {
            if (!subscribed) return;
            subscribed = false;
            if (ads != null) ads.OnAdStarted -= ActionEnds;
            if (gameRestarter != null) gameRestarter.OnEndGame -= ActionEnds;
            if (cutsceneManager != null) cutsceneManager.OnCutsceneBegin -= ActionEnds;
            OnHide -= ActionEnds;
        }

        /// <summary>
        /// Touching alone moves nothing; the knob follows from the first drag step.
        /// </summary>
        public void OnPointerDown(PointerEventData eventData) { }

        public void OnPointerUp(PointerEventData eventData) => ActionEnds();

        public void OnDrag(PointerEventData eventData) => SetInput(eventData);

        public void SetInput(PointerEventData eventData)
        {
            if (eventData == null || joyStickTransform == null || backgroundTransform == null) return;
            // Read again at each step, because the base may have moved since StartHidden, for
            // example with a new layout.
            startPosition = backgroundTransform.Position;
            float s = canvasParent != null && !canvasParent.IsDestroyed ? canvasParent.Transform.LocalScale.X : 1f;
            var offset = KnobOffset(eventData.position - new Vector2(startPosition.X, startPosition.Y), s);
            joyStickTransform.Position = new Vector3(startPosition.X + offset.X, startPosition.Y + offset.Y, startPosition.Z);
            // Reading the position back in local units takes the canvas scale out again. With a
            // canvas scale of 2 and no other scaling, a pointer 50 pixels to the right gives a
            // local X of 25 and an input of 0.25; from 200 pixels on it is 1.
            var local = joyStickTransform.LocalPosition;
            input = new BidimensionalInput { horizontal = local.X / Radius, vertical = local.Y / Radius };
            OnActionBegin?.Invoke();
        }

        /// <summary>
        /// The knob's offset from the base for a pointer at <paramref name="fromBase"/> screen pixels: whole pixels
        /// (truncated toward zero), held within <see cref="Radius"/> × <paramref name="canvasScale"/>.
        /// </summary>
        public static Vector2 KnobOffset(Vector2 fromBase, float canvasScale)
        {
            // NaN or infinity would spread into the knob's position, so such a pointer counts as
            // resting on the base.
            if (!float.IsFinite(fromBase.X) || !float.IsFinite(fromBase.Y)) return Vector2.Zero;
            if (!float.IsFinite(canvasScale) || canvasScale <= 0f) canvasScale = 1f;
            // The clamp keeps the conversion to long and the squares below in range: at most 1e12
            // each. Truncation turns -3.7 into -3.
            long dx = (long)MathF.Truncate(Math.Clamp(fromBase.X, -1e6f, 1e6f));
            long dy = (long)MathF.Truncate(Math.Clamp(fromBase.Y, -1e6f, 1e6f));
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float r = Radius * canvasScale;
            if (d <= r) return new Vector2(dx, dy);
            // Beyond the radius the direction is kept and the length cut to r. For (300, 400) at
            // scale 1, d is 500 and r is 100, which gives (60, 80). Here d is greater than r, so
            // it cannot be zero.
            return new Vector2(r * dx / d, r * dy / d);
        }

        /// <summary>The knob goes back to the base; the stored input keeps its last value.</summary>
        public void ActionEnds()
        {
            // With either transform missing the knob stays put, but the end of the action is still
            // reported.
            if (joyStickTransform != null && backgroundTransform != null) joyStickTransform.LocalPosition = backgroundTransform.LocalPosition;
            OnActionEnd?.Invoke();
        }

        public void SetToOrigin() => ActionEnds();

        /// <summary>
        /// Sets the input from code without moving the knob or raising an event.
        /// </summary>
        public void SetInput(float horizontal, float vertical) => input = new BidimensionalInput { horizontal = horizontal, vertical = vertical };
    }
}
