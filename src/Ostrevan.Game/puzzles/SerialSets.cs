/*
 * Works through sets of interactables one by one, puts physics objects back at their starting
 * poses, and moves a track cart between stop points. The cart's starter and stoppers hold no
 * reference to each other: they meet through the cart, which is the tween target both use, and
 * through checkable events looked up by name. An event makes the starter ease the cart up to
 * speed; a stopper's trigger eases it to zero, achieves that stopper's event and switches on the
 * next one. The event and audio providers are optional, so those steps are skipped when none is
 * injected.
 */
using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tweening;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.Interaction;
using Ostrevan.Utils;

namespace Ostrevan.Game.Puzzles
{
    /// <summary>
    /// Each use of the trigger works one randomly chosen enabled member of the set, until none is left; a
    /// rewarded advertisement watched from the trigger's button restores the whole set.
    /// </summary>
    public class InteractableSerialSetManager : OnInteract, IRestorer
    {
        public SceneObject objectToUnactiveWhenAll;
        public List<Interactable> interactables = new();
        public ShowRewardedVideoButtonOnSelect rewardedVideoEvent;
        public string achieveEventOnRunOutOfInteractables = "";
        [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;

        /// <summary>
        /// Keeps the instance subscribed to in Awake, so OnDestroy detaches from that same object
        /// even if the public field has been reassigned since.
        /// </summary>
        ShowRewardedVideoButtonOnSelect subscribedVideo;

        protected override void Awake()
        {
            subscribedVideo = rewardedVideoEvent;
            if (subscribedVideo != null) subscribedVideo.OnRewardedVideoShown += Restore;
        }

        protected override void OnDestroy()
        {
            if (subscribedVideo != null) subscribedVideo.OnRewardedVideoShown -= Restore;
            subscribedVideo = null;
        }

        public override async Task DoOnInteract(CancellationToken cancellationToken)
        {
            var enabled = new List<Interactable>();
            // The candidates are collected afresh on each use. This class does not clear Enabled
            // on the member it picks, so the set runs out only as members become disabled by other
            // means.
            foreach (var member in interactables ?? new List<Interactable>())
                if (member != null && !member.IsDestroyed && member.Enabled) enabled.Add(member);
            if (enabled.Count == 0)
            {
                // The scene should have taken the trigger away with the last member; nothing to draw from.
                Engine?.Log.Warning($"InteractableSerialSetManager on '{SceneObject?.Name}': no member left to use");
                return;
            }
            // Decided before the interaction, while the chosen member still counts as enabled.
            // With three enabled members it is false; with one it is true, and the object is
            // hidden before the await.
            bool last = enabled.Count == 1;
            if (last) objectToUnactiveWhenAll?.SetActive(false);
            var chosen = enabled[Engine.Random.Range(0, enabled.Count)];
            await chosen.Interact(cancellationToken);
            // Reached only when the interaction finishes without throwing. The component may have
            // been destroyed during the await, so that is checked again before the event is
            // achieved.
            if (last && !IsDestroyed) checkableEventsProvider?.GetCheckableEvent(achieveEventOnRunOutOfInteractables ?? "").Achieve();
        }

        public void Restore()
        {
            objectToUnactiveWhenAll?.SetActive(true);
            foreach (var member in interactables ?? new List<Interactable>())
            {
                if (member == null || member.IsDestroyed) continue;
                // A member may sit on the same object as this manager; without the reference check
                // Restore would then call itself without end.
                foreach (var restorer in member.GetComponents<IRestorer>())
                    if (!ReferenceEquals(restorer, this)) restorer.Restore();
                // Set after the member's own restorers have run, so it ends up enabled whatever
                // they did to the flag.
                member.Enabled = true;
            }
            checkableEventsProvider?.GetCheckableEvent(achieveEventOnRunOutOfInteractables ?? "").Fail();
        }
    }

    /// <summary>Remembers where listed objects stood when it started and puts them back, frozen, on request.</summary>
    public class ItemPositionRestorer : Component
    {
        public List<SceneObject> itemsToRestore = new();
        [NonSerialized] public Dictionary<SceneObject, (Vector3 position, Quaternion rotation)> itemsTransformsDictionary = new();

        protected override void Start()
        {
            // Poses are taken once, at start. An object added to the list later has no entry here,
            // and RestoreItems passes over it.
            itemsTransformsDictionary = new Dictionary<SceneObject, (Vector3, Quaternion)>();
            foreach (var o in itemsToRestore ?? new List<SceneObject>())
            {
                if (o == null) continue;
                // TryAdd keeps the first pose: a list of A, B, A gives two entries and one
                // warning.
                if (!itemsTransformsDictionary.TryAdd(o, (o.Transform.Position, o.Transform.Rotation)))
                    Engine?.Log.Warning($"ItemPositionRestorer on '{SceneObject?.Name}': '{o.Name}' is listed twice");
            }
        }

        public void RestoreItems()
        {
            foreach (var o in itemsToRestore ?? new List<SceneObject>())
            {
                if (o == null || o.IsDestroyed || !itemsTransformsDictionary.TryGetValue(o, out var pose)) continue;
                var rb = o.GetComponent<Rigidbody>();
                if (rb != null)
                {
                    // The body is taken out of simulation and its motion cleared before the move,
                    // so old velocity cannot carry it off the restored pose. Nothing here turns
                    // isKinematic off again.
                    rb.isKinematic = true;
                    rb.velocity = Vector3.Zero;
                    rb.angularVelocity = Vector3.Zero;
                }
                o.Transform.Position = pose.position;
                o.Transform.Rotation = pose.rotation;
            }
        }
    }

    /// <summary>
    /// Restores the items when the entering collider's object has an IAI component; other colliders
    /// are ignored.
    /// </summary>
    public class CallToRestorerOnEnemyTriggerEnter : Component
    {
        public ItemPositionRestorer restorer;

        protected override void OnTriggerEnter(Collider other)
        {
            if (other?.SceneObject?.GetComponent<IAI>() != null) restorer?.RestoreItems();
        }
    }

    /// <summary>Starts the cart on its come event, then on its go-away event, alternately.</summary>
    public class StartTrackCartOnAchieveCheckableEvent : Component
    {
        public const float CruiseSpeed = 5f;

        public string eventToComeName = "";
        public string eventToGoAwayName = "";
        public TrackCart cart;
        public string cartSoundName = "";
        public Transform cartTransform;
        [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;
        [Inject(Optional = true)] protected IAudioProvider audioProvider;

        /// <summary>
        /// After Start, one of the two has a handler at a time, which is what makes the runs
        /// alternate.
        /// </summary>
        ICheckableSimpleEvent comeEvent, goAwayEvent;

        protected override void Start()
        {
            if (checkableEventsProvider == null) return;
            comeEvent = checkableEventsProvider.GetCheckableEvent(eventToComeName ?? "");
            goAwayEvent = checkableEventsProvider.GetCheckableEvent(eventToGoAwayName ?? "");
            comeEvent.OnAchieve += OnCome;
        }

        void OnCome()
        {
            // Handlers are swapped before the cart starts, so a second come event before the
            // go-away one does nothing. The swap also holds when StartCart returns early for a
            // missing cart.
            comeEvent.OnAchieve -= OnCome;
            goAwayEvent.OnAchieve += OnGoAway;
            StartCart();
        }

        void OnGoAway()
        {
            goAwayEvent.OnAchieve -= OnGoAway;
            comeEvent.OnAchieve += OnCome;
            StartCart();
        }

        void StartCart()
        {
            if (cart == null || cart.IsDestroyed) return;
            audioProvider?.Play3DSoundFollowingTransform(cartSoundName, cartTransform);
            var target = cart;
            // A stop still slowing the cart gives way to the new start, and the other way round.
            Tweens.Kill(target);
            // Eases from the speed the cart has now: one caught at 2 rises from 2 to 5, not from
            // 0. SetTarget is what lets Tweens.Kill find this tween, here and in the stopper.
            var tween = Tweens.To(() => target.speed, v => target.speed = v, CruiseSpeed, 1.5f).SetTarget(target);
            Engine?.Tasks.Forget(tween.AwaitTween(CancellationToken.None), "Track cart start");
        }

        protected override void OnDisable()
        {
            // Only the sound ends here; the event handlers stay attached until OnDestroy.
            if (cartTransform != null) audioProvider?.StopAll3DSoundOfTransform(cartTransform);
        }

        protected override void OnDestroy()
        {
            // The fields are null if Start found no provider. Both handlers are removed because
            // either may be the live one, and removing one that is not attached does nothing.
            if (comeEvent != null) comeEvent.OnAchieve -= OnCome;
            if (goAwayEvent != null) goAwayEvent.OnAchieve -= OnGoAway;
            comeEvent = goAwayEvent = null;
        }
    }

    /// <summary>A stop point: the cart that runs in slows to a halt here, then the next stop point goes live.</summary>
    public class StopTrackCartOnTriggerEnter : Component
    {
        public string eventToAchieveOnStop = "";
        public StopTrackCartOnTriggerEnter nextStopper;
        public Transform cartTransform;
        [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;
        [Inject(Optional = true)] protected IAudioProvider audioProvider;

        /// <summary>
        /// True while a cart is slowing down, so further trigger entries cannot begin a second
        /// stop.
        /// </summary>
        bool stopping;

        protected override void OnTriggerEnter(Collider other)
        {
            var cart = other?.SceneObject?.GetComponent<TrackCart>();
            if (cart == null || stopping) return;
            Engine?.Tasks.Forget(Stop(cart), "Track cart stop");
        }

        async Task Stop(TrackCart cart)
        {
            stopping = true;
            try
            {
                // Ends a speed-up still in progress, which would otherwise write the same speed
                // field as the slowdown.
                Tweens.Kill(cart);
                var tween = Tweens.To(() => cart.speed, v => cart.speed = v, 0f, 1.5f).SetTarget(cart);
                await tween.AwaitTween(CancellationToken.None);
                // The stopper can be destroyed while the cart slows; the finally block still runs
                // on this return.
                if (IsDestroyed) return;
                if (!string.IsNullOrEmpty(eventToAchieveOnStop)) checkableEventsProvider?.GetCheckableEvent(eventToAchieveOnStop).Achieve();
                if (cartTransform != null) audioProvider?.StopAll3DSoundOfTransform(cartTransform);
                SceneObject.SetActive(false);
                // Stoppers can form a ring, A to B and back to A, since the flag is cleared at the
                // end of each stop.
                nextStopper?.SceneObject.SetActive(true);
            }
            finally
            {
                stopping = false;
            }
        }
    }
}
