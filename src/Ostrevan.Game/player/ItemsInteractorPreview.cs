/*
 * Puts a small widget on the canvas over usable objects near the player. The two adder components
 * build marker objects through InteractableHUD.Create, whose Initialize registers the marker with
 * ItemsInteractorPreview; that subscribes to the marker's zone events and gives it a widget. While
 * Begin is in force and the setting is on, Update measures distances and calls the marker's enter
 * or exit method, and the resulting events come back to keep CurrentInteractableHuds up to date.
 * ShouldShow then decides which listed widgets are visible. Inject has to run before Start, which
 * reads the player and the restarter.
 */
using System.Numerics;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Data;
using Ostrevan.Game.Interaction;
using Ostrevan.Views;

namespace Ostrevan.Game.Player
{
    /// <summary>The on-screen widget of one marker.</summary>
    public class HUD : Component, IHUD
    {
        public Image icon;
        public Text textLabel;
        Transform hudTransform;

        protected override void Awake() => hudTransform = base.Transform;

        public Image Icon { get => icon; set => icon = value; }
        public Text TextLabel { get => textLabel; set => textLabel = value; }
        /// <summary>
        /// Falls back to the base transform for callers that come before Awake has filled the
        /// field.
        /// </summary>
        public new Transform Transform => hudTransform ?? base.Transform;
    }

    /// <summary>A tiny marker hung near a usable object; the preview shows its widget while it is near and in view.</summary>
    public class InteractableHUD : Component, IInteractableHUD
    {
        Transform interactableTransform;
        IHUD hud;
        Sprite icon;
        ISelectable selectable;
        Collider col;
        bool previewEnabled;
        /// <summary>
        /// Kept so that OnDestroy can leave the preview's lists; null when there was no preview to
        /// register with.
        /// </summary>
        IItemsInteractorPreview interactionPreview;

        public event Action<IInteractableHUD> OnEnterInteractZone;
        public event Action<IInteractableHUD> OnExitInteractZone;

        /// <summary>
        /// The setter is reachable through the interface alone; users of the class itself get the
        /// read-only PreviewEnabled.
        /// </summary>
        bool IInteractableHUD.Enabled { get => previewEnabled; set => previewEnabled = value; }
        public bool PreviewEnabled => previewEnabled;
        public Sprite Icon => icon;
        public new Transform Transform => interactableTransform ?? base.Transform;
        public Collider Collider => col;
        public IHUD Hud => hud;
        public ISelectable Selectable => selectable;

        /// <summary>
        /// Swaps the reference and leaves the former widget alone. The marker destroys the one it
        /// holds when it is itself destroyed.
        /// </summary>
        public void SetHUD(IHUD hud) => this.hud = hud;

        /// <summary>
        /// Needs the marker to be parented already, because the position is worked out from the
        /// parent. Registration comes last: the preview reads Hud and may call SetHUD during that
        /// call.
        /// </summary>
        public void Initialize(IItemsInteractorPreview itemsPreview, Sprite icon, ISelectable selectable, Vector3 offset, bool displayHUDSinceStart)
        {
            interactableTransform = base.Transform;
            this.icon = icon;
            interactionPreview = itemsPreview;
            this.selectable = selectable;
            previewEnabled = displayHUDSinceStart;
            interactableTransform.LocalPosition = Vector3.Zero;
            // The offset is added in world space, so the parent's rotation and scale do not affect
            // it: a parent at (2, 0, 0) and an offset of (0, 1, 0) give (2, 1, 0) however the
            // parent is turned.
            interactableTransform.Position += offset;
            // A negative number, as when there is no engine, leaves the object's layer as it was.
            int layer = Engine?.Layers.NameToLayer("HUD") ?? -1;
            if (layer >= 0) SceneObject.Layer = layer;
            col = GetComponent<Collider>();
            itemsPreview?.AddNewInteractable(this, icon);
        }

        public void EnterInteractZone() => OnEnterInteractZone?.Invoke(this);
        public void ExitInteractZone() => OnExitInteractZone?.Invoke(this);

        /// <summary>
        /// Physics triggers raise the same event as the distance test in UpdateZone; OnEnter drops
        /// a second enter for a marker that is already listed.
        /// </summary>
        protected override void OnTriggerEnter(Collider other) => EnterInteractZone();
        protected override void OnTriggerExit(Collider other) => ExitInteractZone();

        /// <summary>
        /// Leaves the preview first, so its lists stop holding this marker. The widget hangs under
        /// the canvas and not under the marker, so it has to be destroyed separately.
        /// </summary>
        protected override void OnDestroy()
        {
            interactionPreview?.RemoveInteractable(this);
            if (hud is Component c && c.SceneObject != null && !c.SceneObject.IsDestroyed) Destroy(c.SceneObject);
        }

        /// <summary>Makes a marker object under a parent, the way both marker adders do.</summary>
        internal static InteractableHUD Create(SceneObject owner, Transform parent, IItemsInteractorPreview preview, Sprite icon, Vector3 offset, bool enabled)
        {
            var o = new SceneObject("HUDInteractableChild_" + owner.Name);
            // A null parent means the owner itself, as for a listed entry whose ParentTransform
            // was left empty.
            o.Transform.SetParent(parent ?? owner.Transform, false);
            // Kinematic, so that gravity and collisions do not carry the marker away from its
            // parent.
            o.AddComponent<Rigidbody>().isKinematic = true;
            // The collider has to exist before Initialize, which looks it up and keeps it for the
            // line-of-sight test.
            o.AddComponent<BoxCollider>().size = new Vector3(0.1f);
            var marker = o.AddComponent<InteractableHUD>();
            // The selectable is taken from the owner, not from the marker object. If the owner has
            // none, the marker is still made, but ShouldShow refuses it.
            marker.Initialize(preview, icon, owner.GetComponent<ISelectable>(), offset, enabled);
            return marker;
        }
    }

    /// <summary>Gives its object one interaction marker.</summary>
    public class AddInteractableHUD : Component
    {
        public Transform addInteractableHUDParent;
        public Vector3 offset;
        /// <summary>
        /// Becomes the marker's Enabled flag; with false the widget stays hidden until Enabled is
        /// set through the interface.
        /// </summary>
        public bool displayHUDSinceStart = true;
        public Sprite icon;
        [Inject(Optional = true)] protected IItemsInteractorPreview itemsInteractorPreview;
        /// <summary>
        /// OnEnable runs again whenever the component is switched back on; this flag keeps it to
        /// one marker.
        /// </summary>
        bool initialized;

        protected override void OnEnable()
        {
            if (initialized) return;
            initialized = true;
            InteractableHUD.Create(SceneObject, addInteractableHUDParent, itemsInteractorPreview, icon, offset, displayHUDSinceStart);
        }
    }

    /// <summary>Gives its object a marker at each listed parent.</summary>
    public class AddMultipleInteractableHUD : Component
    {
        [Serializable]
        public class ParentOffset
        {
            public Transform ParentTransform;
            public Vector3 Offset;
        }

        public List<ParentOffset> multipleHudParents;
        [Inject(Optional = true)] protected IItemsInteractorPreview itemsInteractorPreview;

        protected override void Awake()
        {
            // A null list and an empty one differ: null gives a single marker on this object,
            // empty gives none.
            if (multipleHudParents == null)
            {
                InteractableHUD.Create(SceneObject, Transform, itemsInteractorPreview, null, Vector3.Zero, true);
                return;
            }
            // Null entries are skipped. The null icon makes the preview use its defaultIcon.
            foreach (var p in multipleHudParents)
                if (p != null) InteractableHUD.Create(SceneObject, p.ParentTransform, itemsInteractorPreview, null, p.Offset, true);
        }
    }

    /// <summary>Shows a small widget over every usable object near the player, when the preview setting is on.</summary>
    public class ItemsInteractorPreview : Component, IItemsInteractorPreview
    {
        /// <summary>
        /// Copied into previewDistance by Start, so it replaces a PreviewDistance set before then.
        /// </summary>
        public float defaultPreviewDistance = 4f;
        public SceneObject hudTemplate;
        /// <summary>
        /// Layers the line of sight is tested against. They must include those of the selectables'
        /// colliders or of the markers, since ShouldShow needs a hit on one of them.
        /// </summary>
        public LayerMask checkCollisionLayer = LayerMask.Everything;
        public Sprite defaultIcon;

        ICanvasRoot canvasRoot;
        IPlayer player;
        ISettings settings;
        IGameRestarter gameRestarter;
        IPlayerCamera playerCamera;
        SphereCollider detectionCollider;
        /// <summary>
        /// Holds the distance while no detector is found and is written to the detector's radius
        /// once there is one.
        /// </summary>
        float previewDistance;
        bool canPreview;
        /// <summary>
        /// The delegate is kept so that OnDestroy detaches the same one; null means Start found no
        /// restarter.
        /// </summary>
        Action endGame;
        // One pair for every marker: the marker comes in the argument.
        Action<IInteractableHUD> enter, exit;

        /// <summary>
        /// Holds the registered markers, near or far; CurrentInteractableHuds holds those inside
        /// the zone.
        /// </summary>
        public List<IInteractableHUD> AllInteractableHuds { get; } = new();
        // Room for the few markers near the player made up front: he walks in and out of their zones all through play.
        public List<IInteractableHUD> CurrentInteractableHuds { get; } = new(16);
        /// <summary>
        /// Raised when a marker enters the zone, not when it is registered. Likewise
        /// OnRemoveInteractable is raised on leaving the zone, and RemoveInteractable does not
        /// raise it.
        /// </summary>
        public event Action<IInteractableHUD> OnAddInteractable;
        public event Action<IInteractableHUD> OnRemoveInteractable;

        /// <summary>
        /// Any argument may be null, and the features that need it then do nothing. The camera is
        /// read from the player once, here, so the player must already have it.
        /// </summary>
        public void Inject(ICanvasRoot canvasRoot = null, IPlayer player = null, ISettings settings = null, IGameRestarter gameRestarter = null)
        {
            this.canvasRoot = canvasRoot;
            this.player = player;
            this.settings = settings;
            this.gameRestarter = gameRestarter;
            playerCamera = player?.PlayerCamera;
        }

        /// <summary>
        /// The detector's radius is the one in force when a detector exists. The setter also stores
        /// the value, so a detector found later receives it.
        /// </summary>
        public float PreviewDistance
        {
            get => detectionCollider != null ? detectionCollider.radius : previewDistance;
            set { previewDistance = value; if (detectionCollider != null) detectionCollider.radius = value; }
        }

        protected override void Start()
        {
            // Set before FindDetector, which copies it to the detector's radius.
            previewDistance = defaultPreviewDistance;
            if (gameRestarter != null) { endGame = OnEndGame; gameRestarter.OnEndGame += endGame; }
            FindDetector();
        }

        void FindDetector()
        {
            // Any missing link in this chain leaves the detector null, and UpdateZone then
            // measures from the character controller with previewDistance.
            var controller = player?.PlayerMovement?.CharacterController;
            var child = controller?.Transform.Find("InteractableHudsDetector");
            detectionCollider = child?.SceneObject.GetComponent<SphereCollider>();
            if (detectionCollider != null) detectionCollider.radius = previewDistance;
        }

        /// <summary>
        /// Registering a null marker or the same one twice does nothing, so the handlers are
        /// attached once per marker. A marker that already has a widget keeps it.
        /// </summary>
        public void AddNewInteractable(IInteractableHUD interactableHUD, Sprite icon)
        {
            if (interactableHUD == null || AllInteractableHuds.Contains(interactableHUD)) return;
            AllInteractableHuds.Add(interactableHUD);
            enter ??= OnEnter;
            exit ??= OnExit;
            interactableHUD.OnEnterInteractZone += enter;
            interactableHUD.OnExitInteractZone += exit;
            if (interactableHUD.Hud == null) interactableHUD.SetHUD(CreateWidget(icon ?? defaultIcon));
        }

        IHUD CreateWidget(Sprite icon)
        {
            var parent = canvasRoot?.HudsImage?.Transform;
            // Without a template or a canvas parent the marker stays registered with a null Hud,
            // which SetShown ignores.
            if (hudTemplate == null || parent == null) return null;
            var widget = Instantiate(hudTemplate, parent);
            widget.Transform.LocalPosition = Vector3.Zero;
            // Hidden until Update has found the marker visible and given the widget a place.
            widget.SetActive(false);
            var hud = widget.GetComponent<IHUD>();
            if (hud?.Icon != null && icon != null) hud.Icon.sprite = icon;
            return hud;
        }

        void OnEnter(IInteractableHUD marker)
        {
            // Keeps a marker from being listed or announced twice when both a trigger and the
            // distance test report it.
            if (CurrentInteractableHuds.Contains(marker)) return;
            CurrentInteractableHuds.Add(marker);
            OnAddInteractable?.Invoke(marker);
        }

        void OnExit(IInteractableHUD marker)
        {
            // The widget must be hidden here: Update goes through listed markers, so once this one
            // is off the list nothing there would hide it.
            SetShown(marker, false);
            CurrentInteractableHuds.Remove(marker);
            OnRemoveInteractable?.Invoke(marker);
        }

        /// <summary>
        /// Called from the marker's own OnDestroy and by the loops below when they meet a destroyed
        /// marker. Removing a marker that is in neither list does no harm.
        /// </summary>
        public void RemoveInteractable(IInteractableHUD interactableHUD)
        {
            Unsubscribe(interactableHUD);
            AllInteractableHuds.Remove(interactableHUD);
            CurrentInteractableHuds.Remove(interactableHUD);
        }

        void Unsubscribe(IInteractableHUD marker)
        {
            // A null enter means no marker was registered yet, so there is nothing to detach.
            if (marker == null || enter == null) return;
            marker.OnEnterInteractZone -= enter;
            marker.OnExitInteractZone -= exit;
        }

        public void Begin()
        {
            Engine?.Log.Info("Begin huds!");
            // The detector may have been missing at Start or destroyed since, so it is looked up
            // again.
            if (detectionCollider == null || detectionCollider.IsDestroyed) FindDetector();
            canPreview = true;
        }

        public void Stop()
        {
            Engine?.Log.Info("Stop huds!");
            canPreview = false;
        }

        protected override void Update()
        {
            if (!canPreview || settings == null || !settings.InteractionPreview) return;
            // The zone comes first, so a marker that has just come near can show its widget in
            // this same frame.
            UpdateZone();
            // Runs backwards because RemoveInteractable shortens the list: taking out index 2 of 5
            // shifts 3 and 4, which are already done.
            for (int i = CurrentInteractableHuds.Count - 1; i >= 0; i--)
            {
                var marker = CurrentInteractableHuds[i];
                if (marker is Component c && c.IsDestroyed) { RemoveInteractable(marker); continue; }
                bool show = ShouldShow(marker, out var at);
                SetShown(marker, show);
                if (show && marker.Hud is Component w) w.SceneObject.Transform.Position = at;
            }
        }

        // The markers live on the "HUD" layer, which no layer collides with, so the sphere is tested by distance.
        void UpdateZone()
        {
            // With neither a detector nor a controller there is no centre, and the list of near
            // markers stays as it is.
            var centre = detectionCollider != null ? detectionCollider.Transform.Position : player?.PlayerMovement?.CharacterController?.Transform.Position;
            if (centre == null) return;
            float r = PreviewDistance;
            for (int i = AllInteractableHuds.Count - 1; i >= 0; i--)
            {
                var marker = AllInteractableHuds[i];
                if (marker is Component c && c.IsDestroyed) { RemoveInteractable(marker); continue; }
                // The edge belongs to the zone: with a radius of 4, a marker at exactly 4 is
                // inside and one at 4.01 is outside.
                bool inside = marker.Transform != null && Vector3.Distance(marker.Transform.Position, centre.Value) <= r;
                bool listed = CurrentInteractableHuds.Contains(marker);
                // The marker is asked to raise its own event, so its other listeners hear it too,
                // and the handlers here then change the list. Markers of another class are not
                // driven from here.
                if (inside && !listed) (marker as InteractableHUD)?.EnterInteractZone();
                else if (!inside && listed) (marker as InteractableHUD)?.ExitInteractZone();
            }
        }

        /// <summary>
        /// Runs the plain state checks first and the linecast last. The point in at lies on the
        /// canvas plane and has meaning when the result is true.
        /// </summary>
        bool ShouldShow(IInteractableHUD marker, out Vector3 at)
        {
            at = default;
            var s = marker.Selectable;
            if (!marker.Enabled || player == null || !player.CanLook || !player.CanMove || s == null || !s.IsActive) return false;
            // The item the player has selected gets no preview widget, nor does one whose
            // interactable is missing or disabled.
            if (ReferenceEquals(player.ItemsSelector?.ItemSelected, s) || s.Interactable == null || !s.Interactable.Enabled) return false;
            var held = player.ItemsGrabber?.CurrentItem;
            if (s.Grabbable != null && held != null && ReferenceEquals(held, s.Grabbable)) return false;
            if (s.Consumable != null && s.Consumable.Consumed) return false;
            var camera = playerCamera?.Camera;
            if (camera == null || marker.Transform == null) return false;
            var p = marker.Transform.Position;
            var v = camera.WorldToViewportPoint(p);
            // Leaves a margin of 5% at the screen edges: with a view 1920 pixels wide, X must lie
            // between 96 and 1824. Negative Z is behind the camera. Because the whole test is
            // negated, a NaN coordinate also hides the widget.
            if (!(v.X > 0.05f && v.X < 0.95f && v.Y > 0.05f && v.Y < 0.95f && v.Z >= 0f)) return false;
            var canvas = canvasRoot?.Canvas;
            var rect = canvas?.GetComponent<RectTransform>();
            var screen = camera.WorldToScreenPoint(p);
            if (rect == null || !rect.ScreenPointToWorldPoint(new Vector2(screen.X, screen.Y), out at)) return false;
            var physics = PhysicsWorld.Of(Engine);
            var eye = camera.Transform.Position;
            // A line that meets nothing counts as not visible. A hit must be the marker's own
            // collider or one the selectable lists; anything else stands in the way.
            if (physics == null || !physics.Linecast(eye, p, out var hit, checkCollisionLayer.Value, QueryTriggerInteraction.Ignore)) return false;
            return ReferenceEquals(hit.collider, marker.Collider) || (s.Collider != null && s.Collider.Contains(hit.collider));
        }

        static void SetShown(IInteractableHUD marker, bool shown)
        {
            if (marker?.Hud is not Component w || w.SceneObject == null || w.IsDestroyed) return;
            // Runs for listed markers in each active frame, so SetActive is called on a change
            // alone.
            if (w.SceneObject.ActiveSelf != shown) w.SceneObject.SetActive(shown);
        }

        /// <summary>
        /// Detaches and unlists each marker before destroying its object, so the marker's own
        /// OnDestroy finds nothing left to remove here.
        /// </summary>
        void OnEndGame()
        {
            Engine?.Log.Info("End game in Items Preview");
            Stop();
            for (int i = AllInteractableHuds.Count - 1; i >= 0; i--)
            {
                var marker = AllInteractableHuds[i];
                Unsubscribe(marker);
                AllInteractableHuds.RemoveAt(i);
                if (marker is Component c && c.SceneObject != null && !c.SceneObject.IsDestroyed) Destroy(c.SceneObject);
            }
            AllInteractableHuds.Clear();
            CurrentInteractableHuds.Clear();
        }

        protected override void OnDestroy()
        {
            // The markers may outlive the preview, so their events must stop pointing at it.
            foreach (var m in AllInteractableHuds) Unsubscribe(m);
            if (gameRestarter != null && endGame != null) gameRestarter.OnEndGame -= endGame;
        }
    }
}
