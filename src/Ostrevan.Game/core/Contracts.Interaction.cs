// Contracts of interactables, conditions, doors, selection and the effects they run.
using System.Numerics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Items;

namespace Ostrevan.Game.Interaction
{
    public interface IInteractable
    {
        bool Enabled { get; set; }
        bool MetConditions { get; }
        event Action OnInteract;
        /// <summary>
        /// The caller awaits the end of the interaction on this task. StopInteraction returns
        /// nothing, so a caller that stops early still has to watch this task to know when it is
        /// over.
        /// </summary>
        Task<bool> Interact(CancellationToken cancellationToken);
        void StopInteraction();
    }

    /// <summary>
    /// Testing and explaining are kept apart: IsMet answers at once, while the feedback is an
    /// awaitable step, so a caller can poll the condition without asking for feedback.
    /// </summary>
    public interface IConditionToInteract
    {
        bool IsMet { get; }
        Task ShowConditionFeedback(CancellationToken cancellationToken);
        /// <summary>
        /// Effects have the same method signature as the condition itself, so a call to
        /// ShowConditionFeedback can be passed on to each of them with its token.
        /// </summary>
        List<IConditionToInteractEffect> effects { get; }
    }

    public interface IConditionToInteractEffect
    {
        Task ShowConditionFeedback(CancellationToken cancellationToken);
    }

    /// <summary>A door or drawer. Rotations are local Euler angles in degrees.</summary>
    public interface IOpenClose
    {
        bool IsOpen { get; }
        /// <summary>
        /// The four poses can be written but not read back through this contract, so a caller that
        /// needs them later must keep its own copy.
        /// </summary>
        Vector3 RotationOpen { set; }
        Vector3 RotationClosed { set; }
        Vector3 PositionOpen { set; }
        Vector3 PositionClosed { set; }
        void SetClosed(bool updateMotion);
    }

    public interface ISelectable
    {
        /// <summary>The localisation key of the object's name.</summary>
        string ItemName { get; set; }
        /// <summary>
        /// Has no setter of its own; the text comes in through SetLocalizedName. Do not count on it
        /// following a change of the key in ItemName.
        /// </summary>
        string LocalizedName { get; }
        /// <summary>
        /// The roles are separate references, so one selected object can be, for example,
        /// interactable and grabbable at the same time.
        /// </summary>
        IInteractable Interactable { get; }
        IGrabbable Grabbable { get; }
        IConsumable Consumable { get; }
        /// <summary>
        /// A list despite the singular name: an object may be hit through several colliders.
        /// </summary>
        List<Collider> Collider { get; }
        Sprite InteractIcon { get; }
        /// <summary>The object's own active flag, whatever its parents.</summary>
        bool IsActive { get; }
        Transform Transform { get; }
        void SetLocalizedName(string localizedName);
        void Select();
        void Unselect();
    }

    public interface IOnSelect
    {
        Task DoOnSelect(CancellationToken cancellationToken);
        Task DoOnUnselect(CancellationToken cancellationToken);
    }

    public interface IOnTrigger
    {
        Task DoOnTriggerEnter(CancellationToken cancellationToken);
        Task DoOnTriggerExit(CancellationToken cancellationToken);
    }

    /// <summary>A contextual button shown for a selection or a carried item.</summary>
    public interface IShowUIButton
    {
        event Action OnClickView;
        event Action OnShowView;
        event Action OnHideView;
        /// <summary>
        /// A method to be called when the button appears, not an event, in spite of its prefix.
        /// Listeners use OnShowView and OnHideView instead.
        /// </summary>
        void OnShowButton();
        void OnHideButton();
        bool MetAllConditions { get; }
        List<ShowViewCondition> Conditions { get; }
    }

    public interface IOnInteract
    {
        Task DoOnInteract(CancellationToken cancellationToken);
    }

    public interface IAppearItemSource
    {
        SceneObject GetItem();
    }
}
