/*
 * Applies to the scene what the clips of two characters show: props are switched on and off,
 * reparented or pushed, doors are opened and closed, and named events are achieved. The clips
 * drive it, so the methods hold no sequence of their own and tolerate unset references. The two
 * components share the animator parameter for the ice-cream box and are linked one way: showing
 * the first one's box puts the second one's away, while the second leaves the first as it is.
 */
using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Puzzles;

namespace Ostrevan.Game.IA.Enemy.Abilities;

/// <summary>Moves the props of the character Dedo (the ice-cream box, her phone, her keys, the way out) when her clips call it.</summary>
public class DedoAnimationsObjectsManager : Component
{
    public const string HasIceCreamBox = "hasIceCreamBox";
    public const string HasKeys = "hasKeys";
    /// <summary>The push that throws the keys out of her hand, along the world x axis.</summary>
    public const float KeysFallForce = 60f;

    public Animator animator;
    public SceneObject iceCreamBox;
    public SceneObject cryTrigger;
    public ItemPositionRestorer itemPositionRestorerIceCreamBox;
    public SceneObject phone;
    public SceneObject realPhone;
    public Transform keysTransform;
    public Transform keysOffsetTransform;
    public Rigidbody keysRigibody;
    /// <summary>Name of the checkable event achieved when the keys are lost.</summary>
    public string keysLostEventName = "";
    public InteractableOpenClose outDoor;
    public string virodoGiveBoxEventName = "";
    public VirodoAnimationsObjectsManager VirodoAnimationsObjectsManager;

    [Inject(Optional = true)] ICheckableEventsProvider checkableEventsProvider;

    public Animator Animator => animator;

    public void InjectEvents(ICheckableEventsProvider provider) => checkableEventsProvider = provider;

    protected override void Start()
    {
        // Kinematic, the keys follow their parent instead of physics until FallKeys lets them go.
        if (keysRigibody != null) keysRigibody.isKinematic = true;
    }

    static void Set(SceneObject o, bool on)
    {
        if (o != null && !o.IsDestroyed) o.SetActive(on);
    }

    /// <summary>
    /// An empty name means no event is configured and passes silently. A configured name without a
    /// provider is logged, since the event would otherwise be lost unnoticed.
    /// </summary>
    void Achieve(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (checkableEventsProvider == null) { Engine?.Log.Warning($"DedoAnimationsObjectsManager on '{SceneObject?.Path}': no checkable events; '{name}' is not achieved."); return; }
        checkableEventsProvider.GetCheckableEvent(name)?.Achieve();
    }

    public void ActivateIceCreamBox()
    {
        animator?.SetBool(HasIceCreamBox, true);
        Set(iceCreamBox, true);
        Set(cryTrigger, false);
        // The box changes hands: his copy and his animator flag go off in the same call, so it is
        // not shown twice.
        VirodoAnimationsObjectsManager?.DisactivateIceCreamBox();
    }

    public void DisactivateIceCreamBox()
    {
        animator?.SetBool(HasIceCreamBox, false);
        Set(iceCreamBox, false);
        itemPositionRestorerIceCreamBox?.RestoreItems();
    }

    /// <summary>
    /// The two phone objects are switched in opposite directions; a change to one of these methods
    /// needs its mirror in the other.
    /// </summary>
    public void ActivatePhone() { Set(phone, true); Set(realPhone, false); }
    public void DisactivatePhone() { Set(phone, false); Set(realPhone, true); }

    public void FallKeys()
    {
        if (keysRigibody == null) return;
        // Order matters: a kinematic body ignores forces, so it is released first, and it is
        // detached so that it no longer moves with the hand when the push comes.
        keysRigibody.isKinematic = false;
        keysRigibody.Transform.SetParent(null, true);
        keysRigibody.AddForce(new Vector3(KeysFallForce, 0f, 0f));
    }

    public void TakeKeys() => Set(KeysObject, false);

    /// <summary>
    /// Reverses FallKeys: physics lets go, the keys return to the offset transform at zero position
    /// and rotation, and they are shown again. Without an offset transform they are shown under
    /// whatever parent they have.
    /// </summary>
    public void KeepKeys()
    {
        if (keysRigibody != null) keysRigibody.isKinematic = true;
        var keys = KeysObject;
        if (keys == null) return;
        if (keysOffsetTransform != null)
        {
            keys.Transform.SetParent(keysOffsetTransform, false);
            keys.Transform.LocalPosition = Vector3.Zero;
            keys.Transform.LocalRotation = Quaternion.Identity;
        }
        Set(keys, true);
    }

    /// <summary>Her keys are gone: also called by the scare that makes her drop them and by the item-skip aid.</summary>
    public void KeysLost()
    {
        Set(KeysObject, false);
        animator?.SetBool(HasKeys, false);
        Achieve(keysLostEventName);
    }

    /// <summary>
    /// The explicit transform wins, then the rigidbody's own; with neither the result is null,
    /// which Set and KeepKeys accept.
    /// </summary>
    SceneObject KeysObject => (keysTransform ?? keysRigibody?.Transform)?.SceneObject;

    public void OpenOutDoor()
    {
        // Opening and closing go through the same Interact call, so IsOpen decides whether it is
        // made; without the test, a repeated clip event would ask an open door to interact again.
        if (outDoor != null && !outDoor.IsOpen) outDoor.Interact(CancellationToken.None).Forget("Dedo opens the door");
    }

    public void CloseOutDoor()
    {
        if (outDoor != null && outDoor.IsOpen) outDoor.Interact(CancellationToken.None).Forget("Dedo closes the door");
    }

    public void VirodoGiveBox() => Achieve(virodoGiveBoxEventName);
}

/// <summary>Moves the props of the character Virodo (the ice-cream box, his motorbike, the fridge door) when his clips call it.</summary>
public class VirodoAnimationsObjectsManager : Component
{
    public Animator animator;
    public SceneObject iceCreamBox;
    public Transform rideMotoParent;
    public List<Transform> positionsTransforms = new();
    public Ostrevan.Engine.Navigation.NavMeshObstacle carver;
    public InteractableOpenClose fridgeDoor;

    public Animator Animator => animator;

    public void ActivateIceCreamBox()
    {
        animator?.SetBool(DedoAnimationsObjectsManager.HasIceCreamBox, true);
        if (iceCreamBox != null && !iceCreamBox.IsDestroyed) iceCreamBox.SetActive(true);
    }

    public void DisactivateIceCreamBox()
    {
        animator?.SetBool(DedoAnimationsObjectsManager.HasIceCreamBox, false);
        if (iceCreamBox != null && !iceCreamBox.IsDestroyed) iceCreamBox.SetActive(false);
    }

    // Virodo himself and the listed transforms ride the moped; loops rather than an iterator, since his walk calls it.
    void SetRidersParent(Transform parent)
    {
        Transform.SetParent(parent, true);
        if (positionsTransforms == null) return;
        for (int i = 0; i < positionsTransforms.Count; i++)
        {
            var t = positionsTransforms[i];
            if (t != null && !t.SceneObject.IsDestroyed) t.SetParent(parent, true);
        }
    }

    public void ParentMoto()
    {
        // Passing a null parent on would mean detaching, as UnparentMoto does, so a missing moped
        // leaves the riders where they are.
        if (rideMotoParent == null) return;
        SetRidersParent(rideMotoParent);
    }

    /// <summary>
    /// The riders end up with no parent, not under the one they had before ParentMoto.
    /// </summary>
    public void UnparentMoto() => SetRidersParent(null);

    public void MotoCarve() { if (carver != null) carver.carving = true; }
    public void MotoStopCarve() { if (carver != null) carver.carving = false; }

    public void OpenFridgeDoor()
    {
        // Same guard as Dedo's door: the call is made when the fridge is shut, and nobody waits
        // for it to finish.
        if (fridgeDoor != null && !fridgeDoor.IsOpen) fridgeDoor.Interact(CancellationToken.None).Forget("Virodo opens the fridge");
    }

    public void CloseFridgeDoor()
    {
        if (fridgeDoor != null && fridgeDoor.IsOpen) fridgeDoor.Interact(CancellationToken.None).Forget("Virodo closes the fridge");
    }
}
