using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;

namespace Ostrevan.Game.Items;

/// <summary>An object that fits into the player's one hand slot.</summary>
public class Grabbable : Component, IGrabbable
{
    public const float DropBelowRelease = 0.05f;

    public string itemIdentifier;
    public Transform itemTransform;
    /// <summary>Optional: when missing, the child "GrabTransform" of the item transform is taken.</summary>
    public Transform offsetOnGrab;
    public float dropForce = 2f;
    public bool canDrop = true;
    /// <summary>The arm animations while carried; crafting may replace it.</summary>
    public AnimatorOverrideController itemAnimator;

    public event Action OnGrab;
    public event Action OnDrop;

    // The item's own scale while the hand holds it at the grab transform's size.
    Vector3 scaleOutOfHand = Vector3.One;
    bool scaledInHand;

    readonly List<IOnGrab> grabEffects = new();
    readonly List<IOnDrop> dropEffects = new();

    public virtual string ItemIdentifier { get => itemIdentifier; set => itemIdentifier = value; }
    public virtual Transform ItemTransform { get => itemTransform; set => itemTransform = value; }
    public virtual Transform OffsetOnGrab { get => offsetOnGrab; set => offsetOnGrab = value; }
    public virtual AnimatorOverrideController ItemAnimator => itemAnimator;
    public virtual bool CanDrop => canDrop;

    /// <summary>True from <see cref="ItemToHand"/> until the next <see cref="Drop"/>; effects use it to leave a carried item alone.</summary>
    public bool IsCarried { get; private set; }

    protected override void Awake()
    {
        if (itemTransform == null) itemTransform = Transform;
        if (offsetOnGrab == null) offsetOnGrab = FindDirectChild(itemTransform, "GrabTransform");
    }

    static Transform FindDirectChild(Transform parent, string name)
    {
        if (parent == null) return null;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.Name == name) return child;
        }
        return null;
    }

    /// <summary>Nothing in the game asks; kept for subclasses.</summary>
    protected virtual bool CanGrab() => true;

    public virtual void ItemToHand(Transform handTransform)
    {
        var item = itemTransform ?? Transform;
        if (item == null) return;
        item.SetParent(handTransform, true);
        var body = item.SceneObject.GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = true;
        var own = item.SceneObject.GetComponent<Collider>();
        if (own != null) own.isTrigger = true;
        SetSelectableTriggers(true);
        if (offsetOnGrab == null)
        {
            Engine?.Log.Info("Grab Transform no existe...");
            // Without an offset the item sits at the hand's origin, upright.
            item.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        else
        {
            item.SetLocalPositionAndRotation(offsetOnGrab.LocalPosition, offsetOnGrab.LocalRotation);
            // The grab transform's scale sizes the item in the hand: a thing close to the lens looks bigger than it is.
            var handScale = offsetOnGrab.LocalScale;
            if (handScale != Vector3.One && handScale.IsFinite() && handScale.X > 0f && handScale.Y > 0f && handScale.Z > 0f)
            {
                scaleOutOfHand = item.LocalScale;
                item.LocalScale = scaleOutOfHand * handScale;
                scaledInHand = true;
            }
        }
        item.SceneObject.SetActive(false);
        IsCarried = true;
        OnGrab?.Invoke();
        GetComponents(grabEffects);
        foreach (var effect in grabEffects) effect.DoOnGrab();
    }

    void IGrabbable.Drop(Transform pos, Vector3 dropDirection) => Drop(pos, dropDirection);

    /// <summary>Frees the item at the release transform and throws it along the direction.</summary>
    public virtual void Drop(Transform pos, Vector3 dropDirection)
    {
        var item = itemTransform ?? Transform;
        if (item == null) return;
        if (!item.SceneObject.ActiveInHierarchy) item.SceneObject.SetActive(true);
        if (scaledInHand)
        {
            scaledInHand = false;
            item.LocalScale = scaleOutOfHand;
        }
        var own = item.SceneObject.GetComponent<Collider>();
        if (own != null) own.isTrigger = false;
        SetSelectableTriggers(false);
        var body = item.SceneObject.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.isKinematic = false;
            if (pos != null) item.Position = pos.Position - pos.Up * DropBelowRelease;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.AddForce(dropDirection * dropForce, ForceMode.Impulse);
        }
        item.SetParent(null, true);
        IsCarried = false;
        OnDrop?.Invoke();
        GetComponents(dropEffects);
        foreach (var effect in dropEffects) effect.DoOnDrop();
    }

    public virtual void Hide()
    {
        GetComponents(grabEffects);
        foreach (var effect in grabEffects) effect.DoOnHide();
    }

    public virtual void Show()
    {
        GetComponents(grabEffects);
        foreach (var effect in grabEffects) effect.DoOnShow();
    }

    void SetSelectableTriggers(bool trigger)
    {
        var selectable = GetComponent<ISelectable>();
        if (selectable?.Collider == null) return;
        foreach (var c in selectable.Collider)
            if (c != null) c.isTrigger = trigger;
    }

    void GetComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        SceneObject?.GetComponents(into);
    }
}

/// <summary>Base of the reactions to being grabbed, hidden, shown and refreshed.</summary>
public abstract class OnGrab : Component, IOnGrab
{
    public abstract void DoOnGrab();
    public abstract void DoOnHide();
    public abstract void DoOnShow();
    public abstract void DoOnUpdate();
}

/// <summary>Base of the reactions to being dropped.</summary>
public abstract class OnDrop : Component, IOnDrop
{
    public abstract void DoOnDrop();
}
