/*
 * Runs two kinds of code puzzle and the surfaces that give their answers away. The keypad view
 * joins its digit wheels into a string and reports it at every change, leaving the judgement to
 * its listener. The order puzzle counts its objects as they are used, compares each with its
 * expected turn, and after the last one awaits the right or wrong feedback found on its own
 * object. PuzzleRandomizer deals out that order and places the matching keys, while the two
 * picture components show digits of a stored code on a mesh.
 */
using System.Globalization;
using System.Text;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Localization;
using Ostrevan.Utils;
using Ostrevan.Views;

namespace Ostrevan.Game.Puzzles
{
    public interface IPassword
    {
        /// <summary>
        /// Holds one entry per object: entry i is the turn, counted from 1, at which object i has
        /// to be used.
        /// </summary>
        void SetPassword(List<int> password);
    }

    public interface IRightPasswordFeedback
    {
        Task ShowRightPasswordFeedback(CancellationToken cancellationToken);
    }

    /// <summary>
    /// The puzzle stays locked until the returned task ends, so the length of this feedback is also
    /// the delay before the next try.
    /// </summary>
    public interface IWrongPasswordFeedback
    {
        Task ShowWrongPasswordFeedback(CancellationToken cancellationToken);
    }

    /// <summary>One digit wheel of the keypad.</summary>
    public class KeyCodeInput : Component
    {
        public Button upValueButton;
        public Button downValueButton;
        public Text valueText;
        [NonSerialized] public int value;

        public int Value => value;
        public event Action OnInput;

        /// <summary>
        /// The buttons as they were when the handlers were attached; OnDestroy uses these, so a
        /// later change of the public fields does no harm.
        /// </summary>
        Button wiredUp, wiredDown;

        protected override void Start()
        {
            // Never starts at 9, so a fresh wheel always has a step up before it wraps.
            value = Engine.Random.Range(0, 9);
            // Shows the digit without raising OnInput, so the random starting code is not reported
            // as an entry.
            ShowValue();
            wiredUp = upValueButton;
            wiredDown = downValueButton;
            if (wiredUp != null) wiredUp.OnClick += UpValue;
            if (wiredDown != null) wiredDown.OnClick += downValue;
        }

        protected override void OnDestroy()
        {
            if (wiredUp != null) wiredUp.OnClick -= UpValue;
            if (wiredDown != null) wiredDown.OnClick -= downValue;
            wiredUp = wiredDown = null;
        }

        public void UpValue()
        {
            // Wraps upward: 8 becomes 9, and 9 becomes 0.
            value = (value + 1) % 10;
            ShowValue();
            OnInput?.Invoke();
        }

        public void downValue()
        {
            // Wraps downward: 0 becomes 9. The test replaces a remainder, which in C# would give
            // -1 for -1 % 10.
            value = value <= 0 ? 9 : value - 1;
            ShowValue();
            OnInput?.Invoke();
        }

        void ShowValue()
        {
            if (valueText != null) valueText.text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// The keypad screen. Every digit change reports the whole code; there is no confirm button. On the desktop
    /// the arrow keys turn the wheels too: left and right pick a wheel, up and down turn it, Escape or Backspace
    /// closes it.
    /// </summary>
    public class EnterCodeView : View, IEnterCodeView
    {
        public List<KeyCodeInput> keyCodeInputs = new();
        public Button cancelButton;
        /// <summary>The wheel the arrow keys turn; its highlight follows it.</summary>
        public RectTransform keyboardCursor;

        public event Action<string> CodeEntered;
        public event Action CancelEnterCode;

        /// <summary>
        /// The wheels that are not null and carry the handler, in list order; cursor is an index
        /// into this list, not into keyCodeInputs.
        /// </summary>
        readonly List<KeyCodeInput> wheels = new();
        Button wiredCancel;
        int cursor;
        FirstKeys keys;

        // Escape leaves the keypad, as it leaves the diary: read before the game, so it does not pause over it.
        protected override void OnEnable() => (keys ??= new FirstKeys(this, ReadKeys)).Enable();
        protected override void OnDisable() => keys?.Disable();

        void ReadKeys()
        {
            // Once shown: its puzzle listens from then on.
            if (!Visible || CanvasGroup == null || !CanvasGroup.interactable) return;
            // Consumes the press rather than only reading it, so that the same Escape does not
            // reach the game as well.
            if (Engine?.GetService<InputSystem>() is { } input && input.ConsumeKeyDown(Key.Escape)) CancelCode();
        }

        protected override void Start()
        {
            base.Start();
            wiredCancel = cancelButton;
            if (wiredCancel != null) wiredCancel.OnClick += CancelCode;
            foreach (var wheel in keyCodeInputs ?? new List<KeyCodeInput>())
            {
                if (wheel == null) continue;
                // Any step of any wheel, by button or by key, therefore reports the whole code.
                wheel.OnInput += EnterCode;
                wheels.Add(wheel);
            }
            // Places the highlight now that the wheels are known; a Show that came before Start
            // found an empty list and could not do it.
            MoveCursor(0);
        }

        protected override void OnDestroy()
        {
            if (wiredCancel != null) wiredCancel.OnClick -= CancelCode;
            foreach (var wheel in wheels) wheel.OnInput -= EnterCode;
            wheels.Clear();
            wiredCancel = null;
        }

        // Typing starts again at the first wheel each time the keypad opens.
        public override Task Show(CancellationToken cancellationToken)
        {
            MoveCursor(0);
            return base.Show(cancellationToken);
        }

        protected override void Update()
        {
            // Guards the indexing below: with no wheels, wheels[cursor] would throw.
            if (!Visible || wheels.Count == 0) return;
            // This local hides the FirstKeys field of the same name; here it is the input system.
            var keys = Engine?.GetService<InputSystem>();
            if (keys == null) return;
            if (keys.GetKeyDown(Key.LeftArrow)) MoveCursor(cursor - 1);
            if (keys.GetKeyDown(Key.RightArrow)) MoveCursor(cursor + 1);
            if (keys.GetKeyDown(Key.UpArrow)) wheels[cursor].UpValue();
            if (keys.GetKeyDown(Key.DownArrow)) wheels[cursor].downValue();
            for (int d = 0; d <= 9; d++)
            {
                // Adding d relies on the digit keys, and likewise the keypad digits, having
                // consecutive values in the Key enum.
                if (!keys.GetKeyDown(Key.Digit0 + d) && !keys.GetKeyDown(Key.Keypad0 + d)) continue;
                TypeDigit(d);
                // One digit per frame: if two go down together the lower one is typed and the
                // other is dropped.
                break;
            }
            if (keys.GetKeyDown(Key.Backspace)) CancelCode();
        }

        /// <summary>Turns the wheel under the cursor to the digit, one step at a time, then moves on.</summary>
        void TypeDigit(int digit)
        {
            var wheel = wheels[cursor];
            // Goes through UpValue so that the display and the event stay in step. From 7 to 2 the
            // wheel passes 8, 9, 0 and 1, and the code is reported five times; if the digit
            // already stands there, nothing is reported. The guard ends the loop after one full
            // turn.
            for (int guard = 0; guard < 10 && wheel.Value != digit; guard++) wheel.UpValue();
            // On the last wheel the clamp in MoveCursor keeps the cursor there, so further digits
            // overwrite that wheel.
            MoveCursor(cursor + 1);
        }

        void MoveCursor(int to)
        {
            if (wheels.Count == 0) return;
            // Stops at both ends instead of wrapping: with four wheels the cursor stays within 0
            // to 3.
            cursor = Math.Clamp(to, 0, wheels.Count - 1);
            var target = wheels[cursor].GetComponent<RectTransform>();
            if (keyboardCursor != null && target != null) keyboardCursor.anchoredPosition = target.anchoredPosition;
        }

        public void EnterCode()
        {
            var code = new StringBuilder();
            // Digits are joined in list order, so the list has to follow the wheels' order on the
            // screen. Wheels at 4, 0 and 7 give "407"; a string keeps leading zeros.
            foreach (var wheel in keyCodeInputs ?? new List<KeyCodeInput>())
                if (wheel != null) code.Append(wheel.Value.ToString(CultureInfo.InvariantCulture));
            CodeEntered?.Invoke(code.ToString());
        }

        public void CancelCode() => CancelEnterCode?.Invoke();
    }

    /// <summary>A set of interactables to be used in one order; judged when the last one is used.</summary>
    public class PasswordOfInteractables : Component, IPassword
    {
        public List<SceneObject> interactableObjects = new();
        public List<int> password = new();
        /// <summary>
        /// Runs parallel to interactableObjects, with null where an object has no interactable, so
        /// an index means the same object in both lists and in password.
        /// </summary>
        [NonSerialized] public List<IInteractable> interactables = new();
        /// <summary>
        /// Goes false at the first wrong use and stays so until the round is judged; it says
        /// nothing about success while a round is running.
        /// </summary>
        [NonSerialized] public bool rightPassword = true;
        [NonSerialized] public int count;
        protected IRightPasswordFeedback rightPasswordFeedback;
        protected IWrongPasswordFeedback wrongPasswordFeedback;

        /// <summary>
        /// Keeps each lambda with its object, because OnDestroy can only remove the very delegate
        /// that was added.
        /// </summary>
        readonly List<(IInteractable interactable, Action handler)> handlers = new();

        protected override void Start()
        {
            rightPasswordFeedback = GetComponent<IRightPasswordFeedback>();
            wrongPasswordFeedback = GetComponent<IWrongPasswordFeedback>();
            interactables = new List<IInteractable>();
            foreach (var o in interactableObjects ?? new List<SceneObject>())
            {
                var interactable = o?.GetComponent<IInteractable>();
                // Added even when null; skipping it would shift the following objects against
                // their entries in password.
                interactables.Add(interactable);
                if (interactable == null)
                {
                    Engine?.Log.Warning($"PasswordOfInteractables on '{SceneObject?.Name}': '{o?.Name}' carries no interactable");
                    continue;
                }
                // OnInteract does not say who raised it, so each handler captures its own
                // interactable. The variable is declared inside the loop, which gives every
                // handler a separate one.
                Action handler = () => OnUsed(interactable);
                interactable.OnInteract += handler;
                handlers.Add((interactable, handler));
            }
        }

        protected override void OnDestroy()
        {
            foreach (var (interactable, handler) in handlers) interactable.OnInteract -= handler;
            handlers.Clear();
        }

        public void SetPassword(List<int> list)
        {
            // Compares with interactableObjects and not interactables, since the latter is filled
            // only in Start and an order may arrive earlier, as from PuzzleRandomizer's Awake. An
            // order of the wrong length leaves the old one in force.
            if (list == null || list.Count != (interactableObjects?.Count ?? 0))
            {
                Engine?.Log.Warning($"PasswordOfInteractables on '{SceneObject?.Name}': an order of {list?.Count ?? 0} for {interactableObjects?.Count ?? 0} objects is ignored");
                return;
            }
            // Copied, so later changes to the caller's list do not alter the puzzle.
            password = new List<int>(list);
        }

        /// <summary>
        /// The event handler cannot await, so the judging, which may last as long as the feedback,
        /// is handed to the engine's task runner.
        /// </summary>
        void OnUsed(IInteractable interactable) => Engine?.Tasks.Forget(Judge(interactable), "Order puzzle");

        async Task Judge(IInteractable interactable)
        {
            // A used object is switched off, so it counts only once per round.
            interactable.Enabled = false;
            count++;
            int i = interactables.IndexOf(interactable);
            // With password 2, 3, 1 the third object comes first, then the first, then the second.
            // Using the first object first gives count 1 against an expected 2, so the round is
            // lost, but nothing shows it until the last object is used.
            if (i < 0 || password == null || i >= password.Count || password[i] != count) rightPassword = false;
            if (count != (interactableObjects?.Count ?? 0)) return;
            if (!rightPassword)
            {
                // All the objects are still disabled during this wait, so no use can disturb the
                // count before it is reset.
                if (wrongPasswordFeedback != null) await wrongPasswordFeedback.ShowWrongPasswordFeedback(CancellationToken.None);
                // The feedback is given no cancellation, so the puzzle may have been destroyed
                // while it ran.
                if (IsDestroyed) return;
                // Only a failed round is reset. After a right one the count stays full and the
                // objects remain disabled, so the puzzle cannot be played again.
                count = 0;
                rightPassword = true;
                foreach (var each in interactables)
                    if (each != null) each.Enabled = true;
            }
            else if (rightPasswordFeedback != null) await rightPasswordFeedback.ShowRightPasswordFeedback(CancellationToken.None);
        }
    }

    /// <summary>Shuffles the order of the puzzle on its object and lays the numbered keys out to show it.</summary>
    public class PuzzleRandomizer : Component
    {
        /// <summary>
        /// The places where keys are shown: place i tells the turn of object i, so this list must
        /// follow the order of the puzzle's objects.
        /// </summary>
        public List<Transform> keysTransforms = new();
        /// <summary>
        /// The numbered keys in ascending order: the entry at index 0 has to be the one that shows
        /// 1.
        /// </summary>
        public List<Transform> keys = new();
        public IPassword PasswordTerminal { get; private set; }

        protected override void Awake()
        {
            PasswordTerminal = GetComponent<IPassword>();
            int n = keys?.Count ?? 0;
            var order = new List<int>(n);
            // Fills in 1 to n, so after the shuffle each turn still occurs exactly once.
            for (int k = 1; k <= n; k++) order.Add(k);
            order.Shuffle();
            // The puzzle gets the same order that the keys below are laid out by; this is what
            // makes the hint true.
            PasswordTerminal?.SetPassword(order);
            for (int i = 0; i < n; i++)
            {
                // For the order 2, 3, 1 the first place gets the key numbered 2, the second the
                // key numbered 3 and the third the key numbered 1. The -1 turns a turn into a list
                // index.
                var key = keys[order[i] - 1];
                var slot = keysTransforms != null && i < keysTransforms.Count ? keysTransforms[i] : null;
                if (key == null || slot == null) continue;
                // The key is moved under its place, and its local position and rotation are then
                // cleared so that it sits exactly on it.
                key.SetParent(slot, false);
                key.LocalPosition = System.Numerics.Vector3.Zero;
                key.LocalRotation = System.Numerics.Quaternion.Identity;
            }
        }
    }

    /// <summary>
    /// Answers a solved puzzle: after a delay it gives the renderers the right material and
    /// achieves an event, through which the rest of the game can learn of the success.
    /// </summary>
    public class RightPasswordFeedbackMaterials : Component, IRightPasswordFeedback
    {
        public List<MeshRenderer> renderers = new();
        public Material rightMaterial;
        public string eventToAchieveName = "";
        [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;
        [Inject(Optional = true)] protected ITimeAdapter timeAdapter;

        public async Task ShowRightPasswordFeedback(CancellationToken cancellationToken)
        {
            // Without a time adapter there is no wait and the result shows at once.
            if (timeAdapter != null) await timeAdapter.Delay(1000, cancellationToken);
            // A wait that outlives its run must not write into the next run's events.
            if (IsDestroyed || cancellationToken.IsCancellationRequested) return;
            foreach (var r in renderers ?? new List<MeshRenderer>())
                if (r != null) r.Material = rightMaterial;
            checkableEventsProvider?.GetCheckableEvent(eventToAchieveName ?? "").Achieve();
        }
    }

    /// <summary>
    /// Answers a wrong order by blinking the renderers between two materials and then showing a
    /// message. It returns only after the message's task has ended, and until then the order puzzle
    /// keeps its objects disabled.
    /// </summary>
    public class WrongPasswordFeedbackMaterials : Component, IWrongPasswordFeedback
    {
        public List<MeshRenderer> renderers = new();
        public Material initialMaterial;
        public Material neutralMaterial;
        public string wrongText = "";
        [Inject(Optional = true)] protected ITimeAdapter timeAdapter;
        // Texts that name a term are shown in the player's language; any other text is shown as written.
        [Inject(Optional = true)] protected ILocalizationService localizationService;
        protected IGameMessageView gameMessageView;

        /// <summary>
        /// Without a canvas root there is no message view, and the feedback then consists of the
        /// blinking alone.
        /// </summary>
        public void Inject(ICanvasRoot canvasRoot = null) => gameMessageView = canvasRoot?.GameMessageView;

        string WrongText => localizationService != null && !string.IsNullOrEmpty(wrongText) && localizationService.ExistsTranslation(wrongText)
            ? localizationService.GetLocalizedText(wrongText)
            : wrongText ?? "";

        public async Task ShowWrongPasswordFeedback(CancellationToken cancellationToken)
        {
            (int wait, bool initial)[] steps = { (1000, true), (200, false), (200, true), (200, false), (400, true) };
            // Each step waits first and then sets the material. Counted from the start, the
            // initial one is set at 1000, the neutral at 1200, the initial at 1400, the neutral at
            // 1600 and the initial at 2000. The last step has to be the initial one, so the
            // renderers are back to normal for the next try.
            foreach (var (wait, initial) in steps)
            {
                if (timeAdapter != null) await timeAdapter.Delay(wait, cancellationToken);
                // Checked after every wait, since the object may have gone in the meantime; the
                // remaining steps and the message are then dropped.
                if (IsDestroyed || cancellationToken.IsCancellationRequested) return;
                foreach (var r in renderers ?? new List<MeshRenderer>())
                    if (r != null) r.Material = initial ? initialMaterial : neutralMaterial;
            }
            if (gameMessageView != null) await gameMessageView.ShowMessage(WrongText, CancellationToken.None, default);
        }
    }

    /// <summary>Shows a one-digit code of this run as a picture: the code is the picture's index.</summary>
    public class UpdateSpriteFromPassword : Component
    {
        public List<Sprite> sprites = new();
        public string passwordID = "";
        public MeshRenderer spriteRenderer;
        [Inject(Optional = true)] protected IPasswordsProvider passwordProvider;

        protected override void Start()
        {
            var code = passwordProvider?.GetPassword(passwordID ?? "");
            int count = sprites?.Count ?? 0;
            // The code must be a whole number that is a valid index. With ten sprites "7" shows
            // the eighth picture, while "12", a text or a missing code leaves the surface as it
            // was and logs a warning.
            if (!int.TryParse(code, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) || index < 0 || index >= count)
            {
                Engine?.Log.Warning($"UpdateSpriteFromPassword on '{SceneObject?.Name}': password '{passwordID}' gives no picture ('{code}')");
                return;
            }
            // An empty entry in the list gives a null texture, which Show ignores.
            PasswordDigitPicture.Show(spriteRenderer, sprites[index]?.texture);
        }
    }

    /// <summary>Writes one character of a run's code on a surface (a blackboard, a sign): digits only.</summary>
    public class PasswordDigitPicture : Component
    {
        public string passwordID = "";
        /// <summary>Which character of the code, from 0.</summary>
        public int digitIndex;
        public MeshRenderer digitRenderer;
        [Inject(Optional = true)] protected IPasswordsProvider passwordsProvider;

        protected override void Start()
        {
            var code = passwordsProvider?.GetPassword(passwordID ?? "");
            // The checks run from left to right, so the character is read only once the index is
            // known to lie within the code.
            if (code == null || digitIndex < 0 || digitIndex >= code.Length || !char.IsAsciiDigit(code[digitIndex]))
            {
                Engine?.Log.Warning($"PasswordDigitPicture on '{SceneObject?.Name}': password '{passwordID}' has no digit {digitIndex} ('{code}')");
                return;
            }
            // For the code "4071" and index 2 the character is 7, and the texture asked for is
            // "digit7". Without an assigned renderer, the one on this object is used.
            Show(digitRenderer ?? GetComponent<MeshRenderer>(), ProceduralTextures.Get("digit" + code[digitIndex]));
        }

        /// <summary>
        /// Shared with UpdateSpriteFromPassword, so both kinds of picture are put on a surface in
        /// the same way. A missing renderer or texture leaves everything unchanged.
        /// </summary>
        internal static void Show(MeshRenderer renderer, Texture2D texture)
        {
            if (renderer == null || texture == null) return;
            // A copy: the material may be shared with other surfaces that show other digits.
            var material = renderer.Material != null ? new Material(renderer.Material) : new Material();
            material.mainTexture = texture;
            material.textureScale = 1f;
            // The copy takes effect only with this assignment; until then the renderer still uses
            // its earlier material.
            renderer.Material = material;
        }
    }
}
