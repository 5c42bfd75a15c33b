using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Player;
using Ostrevan.Game.Scene;
using Ostrevan.Game.IA;
using Ostrevan.Game.Tests.Interaction;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Utils;
using Ostrevan.Game.IA.Enemy;

namespace Ostrevan.Game.Tests.Puzzles;

/// <summary>A body that counts as the player for trigger volumes, with the life events a test raises.</summary>
public sealed class StubPlayer : Component, IPlayer
{
    /// <summary>
    /// Camera and Grabber are read afresh through the interface properties, so a test may fill them
    /// after adding the component; until then those properties give null.
    /// </summary>
    public IPlayerCamera Camera;
    public IItemsGrabber Grabber;
    public event Action OnLive;
    public event Action OnKilledByEnemy;
    public event Action OnCatched;
    public event Action OnDeadByAccident;
    public bool CanBeCatched { get; set; } = true;
    public IPlayerCamera PlayerCamera => Camera;
    /// <summary>
    /// Null here means that code reaching for movement through this stub must check before using
    /// it.
    /// </summary>
    public IPlayerMovement PlayerMovement => null;
    public IPlayerAnimator playerAnimator => null;
    public IItemsGrabber ItemsGrabber => Grabber;
    public IItemsSelector ItemsSelector => null;
    public IItemsCrafter ItemsCrafter => null;
    public IWeaponsRecharger WeaponsRecharger => null;
    public bool CanMove { get; set; } = true;
    public bool CanLook { get; set; } = true;
    public bool IsStanding => true;
    /// <summary>
    /// Stays true after KillByEnemy or ForceDeath, which only raise events, so a death shows
    /// through the events and not through this property.
    /// </summary>
    public bool Alive => true;
    public float Speed => 0f;
    public ZoneDetector ZoneDetector => null;
    public ITarget TargetBehaviour => null;
    public Transform PlayerTransform => Transform;
    /// <summary>
    /// An already completed task lets awaiting code go on at once, with no frames run.
    /// </summary>
    public Task Spawn(Transform spawnTransform) => Task.CompletedTask;
    public Task StandUp(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task BendDown(CancellationToken cancellationToken) => Task.CompletedTask;
    public bool CanStandup() => true;
    public Task MoveTo(List<Transform> path, CancellationToken cancellationToken) => Task.CompletedTask;
    public Task LookAt(Vector3 position, CancellationToken cancellationToken) => Task.CompletedTask;
    public Task JumpScare(Vector3 position, CancellationToken cancellationToken) => Task.CompletedTask;
    public void GetHit() { }
    public void Reset() { }
    /// <summary>
    /// Both arguments are dropped: the body keeps its position and only the event tells of the
    /// catch.
    /// </summary>
    public void Catch(Transform transformToAttach, Vector3 offset) => OnCatched?.Invoke();
    public void Free() { }
    public void ForceDeath() => OnDeadByAccident?.Invoke();
    public void KillByEnemy() => OnKilledByEnemy?.Invoke();
    public void Live() => OnLive?.Invoke();
}

/// <summary>A carriable item reduced to its identity and its grab and drop notifications.</summary>
public sealed class StubGrabbable : Component, IGrabbable
{
    public string itemIdentifier = "";
    public string ItemIdentifier { get => itemIdentifier; set => itemIdentifier = value; }
    /// <summary>
    /// The setter discards its value, so the item's transform is always that of the object carrying
    /// this component.
    /// </summary>
    public Transform ItemTransform { get => Transform; set { } }
    public Transform OffsetOnGrab { get; set; }
    public AnimatorOverrideController ItemAnimator => null;
    public event Action OnGrab;
    public event Action OnDrop;
    public bool CanDrop => true;
    /// <summary>
    /// Raises the event within the call and does not move the item to the hand.
    /// </summary>
    public void ItemToHand(Transform handTransform) => OnGrab?.Invoke();
    public void Drop(Transform pos, Vector3 dropDirection) => OnDrop?.Invoke();
    public void Hide() { }
    public void Show() { }
}

public static class PuzzleRigExtensions
{
    /// <summary>A static trigger box at a point.</summary>
    public static SceneObject Volume(this InteractionRig rig, string name, Vector3 at, Vector3 size)
    {
        var o = rig.Object(name, at);
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        return o;
    }

    /// <summary>A kinematic body far away; <see cref="Enter"/> moves it into a volume.</summary>
    public static SceneObject Body(this InteractionRig rig, string name, string tag = "Untagged")
    {
        // Parked at z = -50, the same point Leave returns to, so a test's volumes must not reach
        // that far.
        var o = rig.Object(name, new Vector3(0, 0, -50));
        o.Tag = tag;
        var body = o.AddComponent<CapsuleCollider>();
        body.radius = 0.3f;
        body.height = 1.8f;
        // Half of the 1.8 height, so the capsule spans y 0 to 1.8 and the object's origin is at
        // its feet.
        body.center = new Vector3(0, 0.9f, 0);
        // Kinematic, so gravity does not shift the body while frames run and it stays where Enter
        // puts it.
        o.AddComponent<Rigidbody>().isKinematic = true;
        return o;
    }

    public static void Enter(this InteractionRig rig, SceneObject body, Vector3 at)
    {
        body.Transform.Position = at;
        // Trigger contacts come from physics steps, not from setting the position, so frames must
        // pass before a test asserts.
        rig.Frames(3);
    }

    public static void Leave(this InteractionRig rig, SceneObject body)
    {
        body.Transform.Position = new Vector3(0, 0, -50);
        rig.Frames(3);
    }

    public static TimeAdapter Time(this InteractionRig rig)
    {
        var time = new SceneObject("Time").AddComponent<TimeAdapter>();
        // The bound instance is also the one returned, so a test that changes it changes what the
        // container hands out.
        rig.Container.BindInstance<ITimeAdapter>(time);
        return time;
    }
}
