// Contracts of carriable, consumable, fillable and craftable items, item placement, puzzles and hints.
using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Player;
using Ostrevan.Game.Scene;
using Ostrevan.Utils;
using Ostrevan.Views;

namespace Ostrevan.Game.Items
{
    public interface IGrabbable
    {
        string ItemIdentifier { get; set; }
        Transform ItemTransform { get; set; }
        Transform OffsetOnGrab { get; set; }
        /// <summary>The arm animations to use while carried; may be null.</summary>
        AnimatorOverrideController ItemAnimator { get; }
        event Action OnGrab;
        event Action OnDrop;
        /// <summary>
        /// Drop returns nothing, so a refusal would not be reported. Read this first when the
        /// outcome matters.
        /// </summary>
        bool CanDrop { get; }
        void ItemToHand(Transform handTransform);
        void Drop(Transform pos, Vector3 dropDirection);
        void Hide();
        void Show();
    }

    /// <summary>
    /// Covers the time an item is held, including being hidden and shown again. There is no hook
    /// for letting go here; that belongs to IOnDrop.
    /// </summary>
    public interface IOnGrab
    {
        void DoOnGrab();
        void DoOnUpdate();
        void DoOnHide();
        void DoOnShow();
    }

    public interface IOnDrop
    {
        void DoOnDrop();
    }

    /// <summary>
    /// Consumed can be written directly as well as through Consume, and the contract does not
    /// promise OnConsume for a direct write. Code that relies on listeners should go through
    /// Consume.
    /// </summary>
    public interface IConsumable
    {
        bool Consumed { get; set; }
        event Action OnConsume;
        void Consume();
    }

    public interface IFillable
    {
        List<FillItem> FillEvents { get; set; }
        /// <summary>Handlers take the fill event name.</summary>
        event Action<string> OnFill;
        event Action OnUnFill;
        /// <summary>
        /// The event is picked by its name as plain text, so a misspelt name compiles. UnFill takes
        /// no name and OnUnFill carries none, so emptying is not tied to a particular fill event.
        /// </summary>
        void Fill(string fillEventName);
        void UnFill();
        Color StartColor { get; }
        Color GetColor();
    }

    public interface IOnCraft
    {
        void DoOnCraft();
    }

    /// <summary>
    /// Works on two parallel halves. The asset half describes items as templates, the instance half
    /// holds the scene objects made from them. In each, the container holds the list and the
    /// provider looks items up in it.
    /// </summary>
    public interface IItemsController
    {
        IItemAssetContainer AssetContainer { get; set; }
        IItemAssetProvider AssetProvider { get; set; }
        IItemInstanceContainer InstanceContainer { get; set; }
        IItemInstanceProvider InstanceProvider { get; set; }
        /// <summary>
        /// Takes the item by name with an explicit pose and parent. SetItemPositionAtLocation takes
        /// an asset and a location record instead, where the pose comes from the record and the
        /// parent is a number.
        /// </summary>
        void SetItemPositionAtTransform(string itemName, Vector3 position, Vector3 rotation, Transform parent);
        /// <summary>
        /// Hands over what the controller needs for one game. The three arguments are not exposed
        /// as properties here, so code that depends on them must run after this call and before
        /// OnEndGame.
        /// </summary>
        void OnStartGame(IPlayer player, IOstrevanFactory factory, ILocalizationService locService);
        void OnEndGame();
        void SetItemPositionAtLocation(IGrabbableItemDataAsset itemAsset, IGrabbableItemLocationData location);
    }

    /// <summary>
    /// ItemIdentifier and ItemName are two different strings. Templates are looked up by name and
    /// instances by identifier, so passing one for the other compiles but searches on the wrong
    /// value.
    /// </summary>
    public interface IGrabbableItemDataAsset
    {
        SceneObject ItemTemplate { get; set; }
        string ItemIdentifier { get; set; }
        string ItemName { get; set; }
        /// <summary>
        /// A list, so one item can have several places, each with its own parent and pose.
        /// </summary>
        List<IGrabbableItemLocationData> Locations { get; set; }
        bool StartActive { get; set; }
        bool CanSaveSpawnPositions { get; set; }
        void Initialize();
    }

    public interface IGrabbableItemLocationData
    {
        Location Location { get; }
        /// <summary>-1 means no spawn parent.</summary>
        int ParentID { get; set; }
        Vector3 Position { get; set; }
        /// <summary>Euler angles in degrees.</summary>
        Vector3 Rotation { get; set; }
    }

    /// <summary>
    /// Links a template with the scene object made from it. The properties are all read-only and
    /// Load is the way in, so call Load before reading them.
    /// </summary>
    public interface IGrabbableItemDataInstance
    {
        IGrabbable Grabbable { get; }
        SceneObject ItemInstance { get; }
        Transform ItemTransform { get; }
        IGrabbableItemDataAsset data { get; }
        string ItemName { get; }
        string ItemIdentifier { get; }
        void Load(IGrabbableItemDataAsset asset, SceneObject instance);
    }

    public interface IItemAssetContainer
    {
        List<IGrabbableItemDataAsset> GrabbableItems { get; }
    }

    public interface IItemAssetProvider
    {
        IItemAssetContainer ItemAssetContainer { get; }
        IGrabbableItemDataAsset GetItemTemplateByName(string itemName);
    }

    public interface IItemInstanceContainer
    {
        List<IGrabbableItemDataInstance> GrabbableItems { get; }
        /// <summary>
        /// The way in for new instances. The asset container has no such method and exposes only
        /// its list.
        /// </summary>
        void AddInstance(IGrabbableItemDataInstance instance);
        void InitializeContainer();
    }

    public interface IItemInstanceProvider
    {
        IItemInstanceContainer ItemInstanceContainer { get; }
        /// <summary>
        /// Searches by identifier although the method says name; pass ItemIdentifier, not ItemName.
        /// </summary>
        IGrabbableItemDataInstance GetItemInstanceByName(string itemIdentifier);
    }
}

namespace Ostrevan.Game.Puzzles
{
    /// <summary>The screen of digit wheels.</summary>
    public interface IEnterCodeView : IWindow
    {
        /// <summary>Handlers take the entered code.</summary>
        event Action<string> CodeEntered;
        /// <summary>
        /// An event, though it reads like a command. Code waiting for CodeEntered must listen to
        /// this as well, or a cancelled entry leaves it waiting.
        /// </summary>
        event Action CancelEnterCode;
    }

    public interface IRestorer
    {
        void Restore();
    }
}

namespace Ostrevan.Game.Hints
{
    public interface IHintsManager
    {
        List<IInteractableHint> Hints { get; }
        void AddInteractableHint(IInteractableHint hint);
        event Action OnAddHint;
        /// <summary>
        /// Has the same two string parameters as the IInteractableHint.OnShowHint event, so it can
        /// be subscribed to that event directly.
        /// </summary>
        void OnShowHint(string hintKey, string hintMessage);
        void OnShowRecipe(string recipePwd, string recipeTitle, List<string> recipe_items);
        /// <summary>
        /// Returns nothing although it takes a token, so the caller can cancel the menu but cannot
        /// await it.
        /// </summary>
        void OpenHintsMenu(CancellationToken cancellationToken);
        Sprite VideoIcon { get; }
        Sprite HintIcon { get; }
        Color HintMessageColor { get; }
    }

    public interface IInteractableHint
    {
        bool HintAvailable { get; }
        List<HintInfo> Hints { get; }
        HintInfo LastHint { get; }
        /// <summary>
        /// Not awaitable and without a result; the key and message come back through OnShowHint, so
        /// subscribe before calling.
        /// </summary>
        void ShowHint(CancellationToken cancellationToken);
        /// <summary>Handlers take the hint key and the final message.</summary>
        event Action<string, string> OnShowHint;
        bool UpdateHint();
    }
}
