/*
 * Gives the hand tests a real player in the crypt plus simple stand-alone components to act on.
 * HandRig places the player through CryptLife and exposes its selector, grabber and eye; Box then
 * builds an item in front of that eye. The test components record what was done to them in public
 * fields and properties, which tests set beforehand or read afterwards. Build the rig before any
 * Box, since its position comes from the player's camera.
 */
using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Player;
using Ostrevan.Game.Tests.Runs;
using PlayerComponent = Ostrevan.Game.Player.Player;

namespace Ostrevan.Game.Tests.Hand;

/// <summary>An interactable that answers what the test says and counts its uses.</summary>
public sealed class TestInteractable : Component, IInteractable
{
    public bool answer = true;
    public int interactions, stops;
    /// <summary>
    /// Hides the Enabled inherited from Component, so setting this one leaves the component's own
    /// state alone.
    /// </summary>
    public new bool Enabled { get; set; } = true;
    public bool MetConditions => true;
#pragma warning disable CS0067
    /// <summary>
    /// Required by the interface but not raised here, hence the silenced unused-event warning; the
    /// same goes for the grab and drop events below.
    /// </summary>
    public event Action OnInteract;
#pragma warning restore CS0067
    /// <summary>
    /// The task is already complete when returned and the token is ignored, so an interaction can't
    /// be cancelled midway.
    /// </summary>
    public Task<bool> Interact(CancellationToken cancellationToken) { interactions++; return Task.FromResult(answer); }
    public void StopInteraction() => stops++;
}

/// <summary>A carriable item that does what a real one does with its body: parent, kinematic, trigger, throw.</summary>
public sealed class TestGrabbable : Component, IGrabbable
{
    public string identifier = "item";
    public bool canDrop = true;
    public float throwImpulse = 2f;
    public int drops;
    public string ItemIdentifier { get => identifier; set => identifier = value; }
    /// <summary>
    /// Assignments are ignored: the item's transform is the one of the object it sits on.
    /// </summary>
    public Transform ItemTransform { get => Transform; set { } }
    public Transform OffsetOnGrab { get; set; }
    public AnimatorOverrideController ItemAnimator => null;
#pragma warning disable CS0067
    public event Action OnGrab;
    public event Action OnDrop;
#pragma warning restore CS0067
    public bool CanDrop => canDrop;

    /// <summary>
    /// The body goes kinematic so physics stops moving it, and the colliders become triggers so the
    /// held item doesn't push against things. OffsetOnGrab is not applied; the item sits at the
    /// hand's origin.
    /// </summary>
    public void ItemToHand(Transform handTransform)
    {
        var body = GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = true;
        foreach (var c in GetComponentsInChildren<Collider>(true)) c.isTrigger = true;
        Transform.SetParent(handTransform, false);
        Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>
    /// Doesn't consult CanDrop, so that check belongs to the caller. The drop is counted even for
    /// an item without a body, which is detached and placed but not thrown.
    /// </summary>
    public void Drop(Transform pos, Vector3 dropDirection)
    {
        drops++;
        Transform.SetParent(null, true);
        Transform.Position = pos.Position;
        foreach (var c in GetComponentsInChildren<Collider>(true)) c.isTrigger = false;
        var body = GetComponent<Rigidbody>();
        if (body == null) return;
        // Must come before AddForce, because a kinematic body doesn't respond to forces. With the
        // default throwImpulse, a direction of length 1 gives an impulse of 2.
        body.isKinematic = false;
        body.AddForce(dropDirection * throwImpulse, ForceMode.Impulse);
    }

    public void Hide() => SceneObject.SetActive(false);
    public void Show() => SceneObject.SetActive(true);
}

public sealed class TestConsumable : Component, IConsumable
{
    public bool Consumed { get; set; }
    public event Action OnConsume;
    /// <summary>
    /// The flag is set before the event, so a handler already sees Consumed as true.
    /// </summary>
    public void Consume() { Consumed = true; OnConsume?.Invoke(); }
}

/// <summary>The real player standing in the real crypt, with helpers to put things in front of its eyes.</summary>
public sealed class HandRig
{
    public readonly CryptLife Life = new();
    public GameRig Rig => Life.Rig;
    public PlayerComponent Player => Life.Player;

    public HandRig()
    {
        // The open floor of the crypt, looking north along +Z.
        Life.Place(new Vector3(5, 0, 1.5f), 0, settleFrames: 20);
    }

    public ItemsSelector Selector => (ItemsSelector)Player.ItemsSelector;
    public ItemsGrabber Grabber => (ItemsGrabber)Player.ItemsGrabber;
    public Transform Eye => Player.PlayerCamera.Camera.Transform;

    /// <summary>A small box on the "Items" layer, the given distance along the view.</summary>
    public SceneObject Box(string name, float distance = 0.8f, bool selectable = true, bool grabbable = false)
    {
        var o = new SceneObject(name) { Layer = Rig.Engine.Layers.NameToLayer("Items") };
        // The eye's pose is read once, so the box stays put if the player turns later. The
        // distance is to the box's centre: at 0.8, looking straight at a face, that face is 0.65
        // away.
        o.Transform.Position = Eye.Position + Eye.Forward * distance;
        o.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        if (grabbable)
        {
            // Kinematic from the start, so the box doesn't fall out of view before it is grabbed.
            o.AddComponent<Rigidbody>().isKinematic = true;
            o.AddComponent<TestGrabbable>();
        }
        o.AddComponent<TestInteractable>();
        if (selectable) o.AddComponent<Selectable>().itemName = name;
        return o;
    }
}
