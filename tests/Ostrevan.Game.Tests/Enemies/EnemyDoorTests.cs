/*
 * Tests doors that enemies open ahead of them and close behind them, together with the trigger
 * volume that counts the enemies in the doorway. Doorway builds the door, the volume and an
 * optional lock, and its Enemy method adds bodies whose two detectors pass their finds to one
 * interactor. Walk moves a body along z and runs the rig's frames, so detection, door motion and
 * counting all progress as it goes. The player uses a door through Interact and an enemy through
 * InteractByEnemy, and several tests check that noise, messages and events depend on which of the
 * two was called.
 */
using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.IA.Enemy.Interaction;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Tests.Interaction;
using Ostrevan.Game.Tests.Support;

namespace Ostrevan.Game.Tests.Enemies;

/// <summary>Just enough of a brain for doorways to count its body.</summary>
public sealed class StubBrain : Component, IAI
{
    /// <summary>
    /// The empty accessors accept handlers and drop them, so the event can be subscribed to but is
    /// never raised.
    /// </summary>
    public event Action<IAI, Vector3> OnPlayerSeen { add { } remove { } }
    public Vector3 Position => Transform.Position;
    public IEnemyBehaviour EnemyBehaviour => null;
    public Task StartAI(CancellationToken cancellationToken) => Task.CompletedTask;
    public void StopAI() { }
    public void GoBlind() { }
}

public class EnemyDoorTests
{
    /// <summary>A door across the z = 0 plane, its doorway volume and enemies that the test walks along z.</summary>
    sealed class Doorway
    {
        public readonly InteractionRig Rig = new();
        public readonly InteractableByEnemyOpenClose Door;
        public readonly EnemyDoorTrigger Trigger;
        public readonly BoxCollider Volume;
        public readonly ScriptedCondition Lock;
        /// <summary>
        /// Holds what the detectors reported, including reports the interactor was too busy to act
        /// on.
        /// </summary>
        public readonly List<(IInteractableByEnemy interactable, Vector3 normal, bool isOpen)> Requests = new();

        public Doorway(bool locked = false, bool bidirectional = false)
        {
            // Installed before the first collider is added, since the doorway volume and the
            // bodies depend on it.
            PhysicsWorld.Install(Rig.Engine);
            var root = Rig.Object("Door");
            var hinge = new SceneObject("Hinge");
            hinge.Transform.SetParent(root.Transform, false);
            // The hinge sits at x = -0.5 and the leaf at +0.5 from it, so the closed leaf is
            // centred on x = 0 and swings around its edge when the hinge turns.
            hinge.Transform.LocalPosition = new Vector3(-0.5f, 0, 0);
            var leaf = new SceneObject("Leaf");
            leaf.Transform.SetParent(hinge.Transform, false);
            leaf.Transform.LocalPosition = new Vector3(0.5f, 1, 0);
            leaf.Transform.LocalScale = new Vector3(1, 2, 0.1f);
            leaf.AddComponent<BoxCollider>();
            if (locked)
            {
                var condition = new SceneObject("Lock");
                condition.Transform.SetParent(root.Transform, false);
                Lock = condition.AddComponent<ScriptedCondition>();
            }
            // Both kinds share the fields set below. The bidirectional kind gets its list of
            // rotations later, from the test that uses it.
            Door = bidirectional ? leaf.AddComponent<InteractableByEnemyOpenCloseBidirectional>() : leaf.AddComponent<InteractableByEnemyOpenClose>();
            Door.doorTransform = hinge.Transform;
            Door.rotationOpen = new Vector3(0, -95, 0);
            Door.applyPositionMotion = false;
            Door.openAudioName = "DoorOpen";
            Door.closeAudioName = "DoorClose";
            if (locked) Door.conditionsToInteractObjects.Add(Lock.SceneObject);
            var doorway = new SceneObject("Doorway");
            doorway.Transform.SetParent(root.Transform, false);
            Volume = doorway.AddComponent<BoxCollider>();
            Volume.isTrigger = true;
            Volume.center = new Vector3(0, 1, 0);
            Volume.size = new Vector3(1, 2, 1.2f);
            Trigger = doorway.AddComponent<EnemyDoorTrigger>();
            Trigger.door = Door;
            // Objects built in code are not injected on their own, so each component is injected
            // here. The lock's object joins the list only if there is one. The root is activated
            // after this, once the fields and the injected services are in place.
            foreach (var o in new[] { root, hinge, leaf, doorway }.Concat(locked ? new[] { Lock.SceneObject } : Array.Empty<SceneObject>()))
                foreach (var c in o.Components) Rig.Container.Inject(c);
            root.SetActive(true);
        }

        /// <summary>An enemy body at z, facing +z, with both detectors and an interactor wired as the brain wires them.</summary>
        public SceneObject Enemy(string name, float z, bool brain = true)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(0, 0, z);
            var body = o.AddComponent<CapsuleCollider>();
            body.radius = 0.3f;
            body.height = 1.8f;
            // A height of 1.8 around a centre of 0.9 puts the feet at the object's position.
            body.center = new Vector3(0, 0.9f, 0);
            // The tests move the body by writing its position, so it is kinematic and not driven
            // by forces.
            o.AddComponent<Rigidbody>().isKinematic = true;
            // Without a brain the body is only a collider, which is how a test stands the player
            // in the doorway.
            if (!brain) return o;
            o.AddComponent<StubBrain>();
            var eyes = new SceneObject("Ray Origin");
            eyes.Transform.SetParent(o.Transform, false);
            eyes.Transform.LocalPosition = new Vector3(0, 1, 0);
            var interactor = o.AddComponent<EnemyInteractor>();
            var ahead = o.AddComponent<EnemyInteractableDetector>();
            ahead.originTransform = eyes.Transform;
            var behind = o.AddComponent<EnemyInteractableDoorCloseDetector>();
            // Both detectors feed the same interactor, one for doors ahead and one for the door
            // just passed.
            foreach (var detector in new IEnemyInteractableDetector[] { ahead, behind })
            {
                detector.BeginAbility();
                detector.OnInteractionDetected += (interactable, normal, isOpen) =>
                {
                    Requests.Add((interactable, normal, isOpen));
                    // The request is recorded above even when the interactor is busy, but only a
                    // free interactor acts on it. The task is not awaited, because the door needs
                    // further frames to finish.
                    if (!interactor.Interacting) _ = interactor.Interact(interactable, normal, CancellationToken.None);
                };
            }
            return o;
        }

        /// <summary>Moves a body along z at walking pace until it reaches z, stopping short of a closed leaf.</summary>
        public void Walk(SceneObject enemy, float z)
        {
            // One step is 0.025, so the way from -2 to 2.5 takes about 180 steps. The limit of 600
            // ends the walk when a door stays shut.
            const float step = 1.5f / 60f;
            for (int i = 0; i < 600 && MathF.Abs(enemy.Transform.Position.Z - z) > step; i++)
            {
                var p = enemy.Transform.Position;
                float next = p.Z + MathF.Sign(z - p.Z) * step;
                // Holds the body back from crossing z = 0 while the door is closed and at rest.
                // The frame below still runs, so the door can start to open and a later pass lets
                // the body through.
                bool blocked = !Door.IsOpen && !Door.Moving && MathF.Sign(p.Z) != MathF.Sign(next + MathF.Sign(next) * 0.35f) && MathF.Abs(next) < 0.4f;
                if (!blocked) enemy.Transform.Position = new Vector3(p.X, p.Y, next);
                Rig.Frames(1);
            }
            // A few frames at the final position, so the volume and the detectors have caught up
            // before the test checks them.
            Rig.Frames(3);
        }
    }

    [Fact]
    public void An_enemy_opens_the_door_ahead_once_and_in_silence_then_closes_it_behind_itself()
    {
        var d = new Doorway();
        var enemy = d.Enemy("Warden", -2f);
        d.Walk(enemy, 2.5f);

        Assert.Equal(2, d.Requests.Count);
        var (opened, normal, wasOpen) = d.Requests[0];
        Assert.Same(d.Door, opened);
        Assert.False(wasOpen);
        // The enemy comes from negative z, and the normal points back towards it.
        Assert.Equal(-1f, normal.Z, 3);
        // The request to close carries a zero normal and reports the door as open.
        Assert.Equal((d.Door, Vector3.Zero, true), ((InteractableByEnemyOpenClose)d.Requests[1].interactable, d.Requests[1].normal, d.Requests[1].isOpen));
        Assert.True(d.Rig.Until(() => !d.Door.Moving, 60));
        Assert.False(d.Door.IsOpen);
        // Both motions made their sounds, and neither reported a noise.
        Assert.Equal(2, d.Rig.Audio.CallCount("Play3DSoundAtTransform"));
        Assert.Empty(d.Rig.Noises);
        Assert.Equal(0, d.Trigger.Count);
    }

    [Fact]
    public async Task The_same_door_opened_by_the_player_makes_its_noise()
    {
        var d = new Doorway();
        // Interact is the player's way in. The rig's frames have to run before the result is
        // awaited, since the motion advances with them.
        var opening = d.Door.Interact(CancellationToken.None);
        Assert.True(d.Rig.Until(() => opening.IsCompleted, 90));
        Assert.True(await opening);
        Assert.Single(d.Rig.Noises);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_request_dropped_during_a_motion_does_not_change_whether_that_motion_makes_a_noise(bool enemyFirst, int noises)
    {
        var d = new Doorway();
        Task<bool> first = enemyFirst ? d.Door.InteractByEnemy(new Vector3(0, 0, -1), CancellationToken.None) : d.Door.Interact(CancellationToken.None);
        d.Rig.Frames(5);
        // Comes five frames into the first motion, from the other side. It must not take over that
        // motion: the door still ends open, with one noise if the player began it and none if the
        // enemy did.
        _ = enemyFirst ? d.Door.Interact(CancellationToken.None) : d.Door.InteractByEnemy(Vector3.Zero, CancellationToken.None);
        Assert.True(d.Rig.Until(() => first.IsCompleted, 90));
        Assert.True(d.Door.IsOpen);
        Assert.Equal(noises, d.Rig.Noises.Count);
    }

    [Fact]
    public void An_enemy_at_a_locked_door_asks_once_and_puts_no_message_on_the_players_screen()
    {
        var d = new Doorway(locked: true);
        var enemy = d.Enemy("Warden", -2f);
        d.Walk(enemy, 2.5f);
        // Leaves the enemy standing at the shut door for another 120 frames, so a detector that
        // repeated its request would be caught by the count below.
        d.Rig.Frames(120);

        Assert.Single(d.Requests);
        Assert.False(d.Door.IsOpen);
        Assert.Equal(0, d.Lock.Feedbacks);
        Assert.Empty(d.Rig.Shown);

        // The player at the same door still hears why.
        _ = d.Door.Interact(CancellationToken.None);
        // The enemy's attempt left this at 0, so the one feedback comes from the player's attempt
        // alone.
        Assert.Equal(1, d.Lock.Feedbacks);
        Assert.True(d.Door.FeedbackOnUnmetConditions);
    }

    [Fact]
    public void A_locked_door_stays_shut_to_an_enemy_while_the_player_holds_its_key_until_the_player_has_opened_it()
    {
        var d = new Doorway(locked: true);
        var achieve = d.Door.SceneObject.AddComponent<AchieveCheckableEventOnInteract>();
        achieve.eventToAchieveOnInteractName = "DoorOpened";
        // With repeats allowed, the count staying at 1 after the enemy's later use means that his
        // use achieved nothing, not that the event was already spent.
        achieve.achieveEventJustOnce = false;
        // Added after the Doorway constructor did its injecting, so it has to be injected here.
        d.Rig.Container.Inject(achieve);
        var opened = d.Rig.Events.GetCheckableEvent("DoorOpened");
        int achieved = 0;
        opened.OnAchieve += () => achieved++;
        // The key in the player's hand meets the lock's condition: the enemy still may not use it.
        d.Lock.met = true;
        var enemy = d.Enemy("Warden", -2f);
        d.Walk(enemy, -0.5f);
        d.Rig.Frames(60);
        Assert.False(d.Door.IsOpen);
        Assert.True(d.Door.LockedToEnemies);
        Assert.Equal(0, achieved);

        // The player opens it: his event, and from now on the doorway is the enemy's too.
        var byPlayer = d.Door.Interact(CancellationToken.None);
        Assert.True(d.Rig.Until(() => byPlayer.IsCompleted, 90));
        Assert.Equal(1, achieved);
        Assert.False(d.Door.LockedToEnemies);
        // Shuts the door again without a request, so the enemy's use below is an opening and not a
        // closing.
        d.Door.SetClosed(true);
        var byEnemy = d.Door.InteractByEnemy(new Vector3(0, 0, -1), CancellationToken.None);
        Assert.True(d.Rig.Until(() => byEnemy.IsCompleted, 90));
        Assert.True(d.Door.IsOpen);
        // His use achieves nothing of the player's, and the marker is cleared for the player's next use.
        Assert.Equal(1, achieved);
        Assert.False(d.Door.RequestedByEnemy);
    }

    [Fact]
    public void A_door_that_stands_closed_ahead_again_is_a_new_approach()
    {
        var d = new Doorway();
        var enemy = d.Enemy("Warden", -2f);
        d.Walk(enemy, -0.5f);
        Assert.True(d.Rig.Until(() => d.Door.IsOpen && !d.Door.Moving, 90));
        d.Door.SetClosed(true);
        d.Rig.Frames(5);
        // The enemy has not moved. The first request opened the door and the second comes from
        // finding it closed again, so the detector must not remember the door as dealt with for
        // good.
        Assert.Equal(2, d.Requests.Count(r => !r.isOpen));
    }

    [Fact]
    public void The_first_of_two_enemies_leaving_keeps_the_door_open_and_the_last_one_closes_it()
    {
        var d = new Doorway();
        var first = d.Enemy("First", -2f);
        // Starts inside the volume, which reaches from z = -0.6 to 0.6 before any widening, and is
        // turned around below so that it faces away from the leaf.
        var second = d.Enemy("Second", -0.2f, brain: true);
        second.Transform.Rotation = MathUtil.FromEuler(new Vector3(0, 180, 0));
        d.Walk(first, -0.4f);
        Assert.True(d.Rig.Until(() => d.Door.IsOpen && !d.Door.Moving, 90));
        Assert.Equal(2, d.Trigger.Count);
        Assert.True(d.Trigger.IsSomeoneCrossing);

        d.Walk(first, 2.5f);
        Assert.Equal(1, d.Trigger.Count);
        Assert.True(d.Door.IsOpen);
        // The first enemy has passed through, but the second is still counted, so no request to
        // close has been made.
        Assert.DoesNotContain(d.Requests, r => r.isOpen);

        d.Walk(second, -2.5f);
        Assert.Equal(0, d.Trigger.Count);
        // Only when the count reaches 0 does the closing request come, and it comes once.
        Assert.Single(d.Requests, r => r.isOpen);
        Assert.True(d.Rig.Until(() => !d.Door.IsOpen && !d.Door.Moving, 60));
    }

    [Fact]
    public void Only_bodies_with_a_brain_are_counted_and_each_one_widens_the_doorway()
    {
        var d = new Doorway();
        d.Rig.Frames(2);
        // Stands in the middle of the doorway and must neither be counted nor change the volume's
        // size.
        var player = d.Enemy("Player", 0f, brain: false);
        d.Rig.Frames(3);
        Assert.Equal(0, d.Trigger.Count);
        Assert.Equal(new Vector3(1, 2, 1.2f), d.Volume.size);

        var enemy = d.Enemy("Warden", 0.3f);
        d.Rig.Frames(3);
        Assert.Equal(1, d.Trigger.Count);
        // One enemy adds 0.5 to the width and the depth, 1 to 1.5 and 1.2 to 1.7, and nothing to
        // the height.
        Assert.Equal(new Vector3(1.5f, 2, 1.7f), d.Volume.size);
        Assert.NotNull(player);
        Assert.NotNull(enemy);
    }

    [Fact]
    public void Init_with_an_enemy_inside_resets_the_size_and_its_leave_keeps_the_count_at_zero()
    {
        var d = new Doorway();
        var enemy = d.Enemy("Warden", 0.3f);
        d.Rig.Frames(3);
        Assert.Equal(1, d.Trigger.Count);

        // Resets the trigger while the enemy is still inside, so its later leave has no matching
        // entry in the count.
        d.Trigger.Init();
        Assert.Equal(0, d.Trigger.Count);
        Assert.Equal(new Vector3(1, 2, 1.2f), d.Volume.size);

        d.Walk(enemy, 2.5f);
        Assert.Equal(0, d.Trigger.Count);
        Assert.False(d.Trigger.IsSomeoneCrossing);
        Assert.Equal(new Vector3(1, 2, 1.2f), d.Volume.size);

        var next = d.Enemy("Next", 0.3f);
        d.Rig.Frames(3);
        // Had the earlier leave taken the count to -1, this enemy would bring it only to 0.
        Assert.Equal(1, d.Trigger.Count);
        Assert.NotNull(next);
    }

    [Fact]
    public async Task A_bidirectional_door_opens_away_from_the_side_it_was_pushed_from()
    {
        var d = new Doorway(bidirectional: true);
        var door = (InteractableByEnemyOpenCloseBidirectional)d.Door;
        // Each normal names the side the push comes from, and the hinge turns to the rotation
        // listed with it.
        door.doorRotations = new List<DoorRotationConfiguration>
        {
            new() { normal = new Vector3(0, 0, -1), rotation = new Vector3(0, 95, 0) },
            new() { normal = new Vector3(0, 0, 1), rotation = new Vector3(0, -95, 0) },
        };
        var hinge = door.doorTransform;
        // Brings the angle into the signed range, so a turn the other way reads as -95 and not as
        // 265.
        float OpenYaw() => MathUtil.SignedAngle180(MathUtil.ToEuler(hinge.LocalRotation).Y);

        async Task Push(Vector3 normal)
        {
            var t = door.InteractByEnemy(normal, CancellationToken.None);
            Assert.True(d.Rig.Until(() => t.IsCompleted, 90));
            await t;
        }

        await Push(new Vector3(0, 0, -1));
        Assert.Equal(95f, OpenYaw(), 1f);
        // Closes the door, so that the next push starts from a closed leaf again.
        await Push(Vector3.Zero);
        await Push(new Vector3(0, 0, 1));
        Assert.Equal(-95f, OpenYaw(), 1f);
        await Push(Vector3.Zero);
        await Push(new Vector3(1, 0, 0));
        // A push from the side matches neither normal in the list, so the hinge stays at 0.
        Assert.Equal(0f, OpenYaw(), 1f);
    }

    [Fact]
    public void An_enemy_stands_at_the_nearest_marker_or_where_it_is_when_the_door_has_none()
    {
        var d = new Doorway();
        var walker = Fake<IEnemyWalker>.Create().Set("Position", new Vector3(0.2f, 0, -3));
        // Without markers the walker's own position comes back, so it has nowhere else to go.
        Assert.Equal(new Vector3(0.2f, 0, -3), d.Door.GetClosestPositionToInteract(walker.Object));

        var hinge = d.Door.doorTransform;
        foreach (var z in new[] { 0.8f, -0.8f })
        {
            var marker = new SceneObject("Stand " + z);
            marker.Transform.SetParent(hinge, false);
            // The hinge is at x = -0.5, so the markers stand at x = 0 with z = 0.8 and -0.8. From
            // the walker's z of -3 they are about 2.2 and 3.8 away, and the one at -0.8 is chosen.
            marker.Transform.LocalPosition = new Vector3(0.5f, 0, z);
            marker.AddComponent<EnemyToInteractTransform>();
        }
        var stand = d.Door.GetClosestPositionToInteract(walker.Object);
        Assert.Equal(-0.8f, stand.Z, 3);
        Assert.Equal(0f, stand.X, 3);
    }

    [Fact]
    public async Task A_failed_interaction_leaves_the_interactor_free_again()
    {
        var d = new Doorway();
        var interactor = d.Enemy("Warden", -5f).GetComponent<EnemyInteractor>();
        var broken = Fake<IInteractableByEnemy>.Create().On("InteractByEnemy", _ => Task.FromException<bool>(new InvalidOperationException("jammed")));
        // The failure has to reach the caller, and the interactor must still clear its flag.
        // Otherwise the guard in Doorway.Enemy would ignore each later request.
        await Assert.ThrowsAsync<InvalidOperationException>(() => interactor.Interact(broken.Object, Vector3.Zero, CancellationToken.None));
        Assert.False(interactor.Interacting);
    }
}
