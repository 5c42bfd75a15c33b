using Ostrevan.Engine.Scene;
using Ostrevan.Audio;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.Items;
using Ostrevan.Utils;

namespace Ostrevan.Game.Player
{
    /// <summary>The player's one hand: takes, drops and loses an item in step with the arms.</summary>
    public class ItemsGrabber : Component, IItemsGrabber
    {
        public Transform playerHandTransform;
        public Transform dropItemOriginTransform;
        public ItemsGrabberAnimator itemsGrabberAnimator;
        public WeaponsRecharger weaponRecharger;

        IItemsGrabberAnimator arms;
        IAudioProvider audioProvider;
        IGameRestarter gameRestarter;
        IGrabbable currentItem;
        IConsumable currentConsumable;
        // The item of the running take: its key frame puts this one in the hand, once.
        IGrabbable takingItem;
        // The item of the running animated drop: the key frame and the clip's end drop it once between them.
        IGrabbable droppingItem;
        bool carryingItem;
        bool grabbing, dropping;
        // The carried item's object was drawn when the hand was put away (a hiding place), to bring it back.
        bool handPutAway, itemWasShown;

        public event Action<IGrabbable> OnItemGrabbed;
        public event Action OnItemDropped;

        public bool CarryingItem => carryingItem;
        public IGrabbable CurrentItem { get => currentItem; set => currentItem = value; }
        public bool CanGrab { get; set; } = true;
        public bool Grabbing => grabbing;
        public bool Dropping => dropping;

        public void Inject(IAudioProvider audioProvider = null, IGameRestarter gameRestarter = null)
        {
            this.audioProvider = audioProvider;
            this.gameRestarter = gameRestarter;
        }

        protected override void Awake() => arms = itemsGrabberAnimator;

        protected override void Start()
        {
            if (arms == null) Engine?.Log.Warning($"ItemsGrabber '{SceneObject?.Name}': no arms animator; items never reach the hand");
            if (gameRestarter != null) gameRestarter.OnEndGame += OnEndGame;
        }

        protected override void OnDestroy()
        {
            if (gameRestarter != null) gameRestarter.OnEndGame -= OnEndGame;
            if (arms != null)
            {
                arms.OnItemToHand -= ItemGrabbedInAnimation;
                arms.OnShowItem -= ShowItemInAnimation;
                arms.OnDropItem -= DropCurrentItem;
            }
        }

        public async Task GrabItem(IGrabbable itemGrabbable, CancellationToken cancellationToken)
        {
            if (!CanGrab || grabbing || dropping || itemGrabbable == null || arms == null) return;
            if (carryingItem) await DropItem();
            takingItem = itemGrabbable;
            arms.OnItemToHand += ItemGrabbedInAnimation;
            arms.OnShowItem += ShowItemInAnimation;
            grabbing = true;
            try
            {
                if (itemGrabbable.ItemAnimator != null) arms.OverrideAnimator(itemGrabbable.ItemAnimator);
                else Engine?.Log.Warning("Este objeto no tiene animacion de brazos asignada");
                await arms.DoGrabAnimation(cancellationToken);
            }
            finally
            {
                grabbing = false;
                arms.OnItemToHand -= ItemGrabbedInAnimation;
                // The clip's end shows the item at the latest; a take cut short by an instant drop already let go.
                arms.OnShowItem -= ShowItemInAnimation;
                takingItem = null;
            }
        }

        void ItemGrabbedInAnimation()
        {
            var item = takingItem;
            arms.OnItemToHand -= ItemGrabbedInAnimation;
            if (item == null) return;
            carryingItem = true;
            currentItem = item;
            var owner = ObjectOf(item);
            currentConsumable = owner?.GetComponent<IConsumable>();
            if (currentConsumable != null) currentConsumable.OnConsume += OnConsumeItem;
            var shootable = owner?.GetComponent<IShootable>();
            if (shootable != null && weaponRecharger != null) weaponRecharger.CurrentWeapon = shootable;
            audioProvider?.PlaySound("GrabItemDefault", 1f, 1f, 0f);
            if (owner != null) LayerUtils.ChangeLayers(owner, "CameraOverlayItems");
            item.ItemToHand(playerHandTransform);
            OnItemGrabbed?.Invoke(item);
        }

        void ShowItemInAnimation()
        {
            arms.OnShowItem -= ShowItemInAnimation;
            if (!carryingItem || currentItem == null || !ReferenceEquals(currentItem, takingItem)) return;
            ObjectOf(currentItem)?.SetActive(true);
        }

        public async Task DropItem(CancellationToken cancellationToken)
        {
            if (dropping || grabbing || !carryingItem || currentItem == null || arms == null) return;
            droppingItem = currentItem;
            arms.OnDropItem += DropCurrentItem;
            OnItemDropped?.Invoke();
            dropping = true;
            try
            {
                await arms.DoDropAnimation(cancellationToken);
            }
            finally
            {
                dropping = false;
                arms.OnDropItem -= DropCurrentItem;
                // When the clip has no key frame the item leaves the hand at its end.
                DropCurrentItem();
                CommonDrop();
            }
        }

        public Task DropItem()
        {
            if (dropping) return Task.CompletedTask;
            if (grabbing)
            {
                // The take is cancelled: its key frames, if they still come, do nothing.
                arms.OnShowItem -= ShowItemInAnimation;
                arms.OnItemToHand -= ItemGrabbedInAnimation;
                takingItem = null;
            }
            if (!carryingItem) return Task.CompletedTask;
            OnItemDropped?.Invoke();
            arms?.DoIdle();
            droppingItem = currentItem;
            DropCurrentItem();
            CommonDrop();
            return Task.CompletedTask;
        }

        void DropCurrentItem()
        {
            var item = droppingItem;
            droppingItem = null;
            if (item == null) return;
            var owner = ObjectOf(item);
            if (owner != null) LayerUtils.ChangeLayers(owner, "Items");
            var origin = dropItemOriginTransform ?? playerHandTransform ?? Transform;
            item.Drop(origin, origin.Forward);
        }

        /// <summary>
        /// Puts the hand out of sight (the carried item and the arms) or brings it back as it was: the hiding places
        /// do it while the player is hidden.
        /// </summary>
        public void ShowHand(bool shown)
        {
            if (shown == !handPutAway) return;
            handPutAway = !shown;
            itemsGrabberAnimator?.ShowArms(shown);
            var owner = carryingItem ? ObjectOf(currentItem) : null;
            if (!shown)
            {
                itemWasShown = owner != null && owner.ActiveSelf;
                owner?.SetActive(false);
            }
            else if (itemWasShown && owner != null && !owner.IsDestroyed) owner.SetActive(true);
        }

        public bool HandShown => !handPutAway;

        void CommonDrop()
        {
            carryingItem = false;
            if (currentConsumable != null) currentConsumable.OnConsume -= OnConsumeItem;
            currentConsumable = null;
            currentItem = null;
        }

        public void OnConsumeItem()
        {
            if (carryingItem && currentItem != null)
            {
                arms?.DoIdle();
                var origin = dropItemOriginTransform ?? playerHandTransform ?? Transform;
                currentItem.Drop(origin, origin.Forward);
                ObjectOf(currentItem)?.SetActive(false);
                carryingItem = false;
                currentItem = null;
            }
            OnItemDropped?.Invoke();
        }

        void OnEndGame()
        {
            // A run that ends with the player hidden gives the next life its arms back.
            ShowHand(true);
            if (!carryingItem) return;
            arms?.DoIdle();
            CommonDrop();
        }

        static SceneObject ObjectOf(IGrabbable item)
            => item?.ItemTransform?.SceneObject ?? (item as Component)?.SceneObject;
    }
}
