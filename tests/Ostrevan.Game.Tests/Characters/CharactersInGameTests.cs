/*
 * Checks the wings' characters inside the full game scene, with the real roster, navigation,
 * physics, story events and sound. GameRig starts a life and advances it; the tests take
 * characters from the roster by name and wait, within frame limits, for positions, animator states
 * or events to come about. Some tests only place the player or the Warden and watch, while the
 * longest follows the chain of events between Dedo and Virodo from the slammed locker to his
 * return to rest. Its steps build on one another, so a wait that fails early stops all that
 * follows. Frame limits are written as 60 times the seconds allowed.
 */
using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Time;
using Ostrevan.Game.IA;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.Player;
using Ostrevan.Game.Player.Input;
using Ostrevan.Game.Scene;
using Ostrevan.Game.Tests.Runs;
using PlayerComponent = Ostrevan.Game.Player.Player;

namespace Ostrevan.Game.Tests.Characters;

/// <summary>The wings' characters in the real game scene of a run: started by the roster, in their wings, doing their work.</summary>
public class CharactersInGameTests
{
    /// <summary>
    /// Single makes a missing character, or two of the same name, fail right here and not later as
    /// a null.
    /// </summary>
    static Ostrevan.Engine.Scene.SceneObject Character(GameRig rig, string name) => rig.Roster.enemiesAIsObjects.Single(o => o.Name == name);

    // Resting, Virodo sits astride his moped's seat: not lying on the floor beside it.
    static void AssertOnMopedSeat(GameRig rig, Ostrevan.Engine.Scene.SceneObject virodo)
    {
        // Both positions are read in world space, so the check holds wherever the moped is parked.
        var seat = rig.Engine.Scenes.ActiveScene.Find("Classes/ClassesCharacters/Moped/Seat").Transform.Position;
        var hips = virodo.Transform.Find("Hips").Position;
        // The hips may be off by 0.3 along X and 0.15 along Z, and must be above the seat by less
        // than 0.35. With the seat at height 0.8, hips at 1.0 pass, while hips at 0.1, as when
        // lying on the floor, fail.
        Assert.True(MathF.Abs(hips.X - seat.X) < 0.3f && MathF.Abs(hips.Z - seat.Z) < 0.15f && hips.Y > seat.Y && hips.Y < seat.Y + 0.35f,
            $"Virodo's hips at {hips}, the moped's seat at {seat}");
    }

    /// <summary>
    /// Looks at the state shortly after a life begins: who is there, with which components, where,
    /// and in which behaviour; then at what the end of the life leaves unchanged.
    /// </summary>
    [Fact]
    public void A_life_starts_every_character_and_the_roster_counts_them_each_in_its_wing()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Medium");
        var names = rig.Roster.enemiesAIsObjects.Select(o => o.Name).ToArray();
        // The comparison is by order too, so rearranging the roster's list breaks this test even
        // with the same six names.
        Assert.Equal(new[] { "Warden", "Gummy", "SM", "Zud", "Dedo", "Virodo" }, names);
        Assert.Equal(6, rig.Roster.EnemiesAI.Count);
        var gummy = Character(rig, "Gummy");
        var sm = Character(rig, "SM");
        var zud = Character(rig, "Zud");
        var dedo = Character(rig, "Dedo");
        var virodo = Character(rig, "Virodo");
        // IsType demands the exact class, not a derived one: each interface must resolve to that
        // character's own implementation.
        Assert.IsType<GummyAnimator>(gummy.GetComponent<IEnemyAnimator>());
        Assert.IsType<SMAnimator>(sm.GetComponent<IEnemyAnimator>());
        Assert.IsType<NPCDedoAI>(dedo.GetComponent<IAI>());
        Assert.IsType<NPCVirodoAI>(virodo.GetComponent<IAI>());
        // Two seconds for the behaviours to start and the zone detectors to notice where their
        // owners stand, before both are asserted.
        rig.Frames(120);

        // The minions patrol their own wing, on its mesh, in one of its zones.
        foreach (var (minion, location, zones) in new[] { (gummy, Location.Garden, new[] { "Orchard", "Well Yard" }), (sm, Location.Buhardilla, new[] { "Long Attic West", "Long Attic East" }), (zud, Location.Church, new[] { "Nave North", "Nave South", "Sanctuary" }) })
        {
            Assert.Equal(location, minion.GetComponent<ILocationChanger>().Location);
            Assert.True(minion.GetComponent<NavMeshAgent>().isOnNavMesh, $"{minion.Name} off the mesh at {minion.Transform.Position}");
            Assert.Contains(minion.GetComponent<IEnemyZoneDetector>().CurrentZone?.Name, zones);
            Assert.Equal(State.Patrol, minion.GetComponent<IAI>().EnemyBehaviour.MyState);
        }
        // Dedo walks to her first destination; Virodo rests, shut away.
        var walk = dedo.GetComponent<NPCGoToCheckLocationBehaviour>();
        Assert.Equal("Corridor Bench West", walk.NextDestination?.SceneObject.Name);
        Assert.True(walk.NextDestination.SceneObject.ActiveSelf);
        // Up to 40 seconds to come within 0.8 of the bench. The destination is read anew at each
        // check, so the wait follows it should it change on the way.
        Assert.True(rig.Until(() => Vector3.Distance(dedo.Transform.Position, walk.NextDestination.Position) < 0.8f, 60 * 40),
            $"Dedo stuck at {dedo.Transform.Position}");
        Assert.Equal(State.Rest, virodo.GetComponent<IAI>().EnemyBehaviour.MyState);
        AssertOnMopedSeat(rig, virodo);

        // The end of a life leaves Dedo and Virodo as they are.
        rig.Roster.StopEnemies();
        Assert.Equal(State.GoToCheckLocation, dedo.GetComponent<IAI>().EnemyBehaviour.MyState);
        Assert.Equal(State.Rest, virodo.GetComponent<IAI>().EnemyBehaviour.MyState);
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>
    /// Runs the whole grab twice, freeing the player once by the on-screen button and once by
    /// Space. The break-free count comes from the view itself, so changing maxCount needs no change
    /// here.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Gummy_holds_the_player_until_the_break_free_taps_then_falls_gets_up_and_runs_on(bool keyboard)
    {
        var rig = GameRig.InLife();
        var player = (PlayerComponent)rig.Resolve<IPlayer>();
        // Remembered to prove at the end that being held and freed costs no life.
        int lives = rig.Settings.CurrentGameLifes;
        var gummy = Character(rig, "Gummy");
        var brain = gummy.GetComponent<MainEnemyAI>();
        var body = gummy.GetComponent<GummyAnimator>();
        var capsule = gummy.GetComponent<CapsuleCollider>();
        var arms = gummy.Transform.Find("Hold Position/Arms").SceneObject;
        var screen = (GameInputCatchedView)rig.Resolve<IGameInputControllerManager>().CatchedInputView;

        // Placed 0.8 in front of Gummy and turned to face it, by adding 180 to its yaw. Spawn is
        // not awaited, because it finishes over the frames run by the wait below.
        player.Spawn(gummy.Transform.Position + gummy.Transform.Forward * 0.8f, new Vector3(0, gummy.Transform.EulerAngles.Y + 180, 0)).Forget();
        // Both signs are needed: the brain holding the player, and the screen on which the taps
        // will count. Tapping before the screen is visible would not test the escape.
        Assert.True(rig.Until(() => brain.CatchingPlayer && screen.Visible, 300), "Gummy never grabbed the player in reach");
        Assert.True(body.Catching);
        Assert.True(arms.ActiveSelf);

        // Held for as long as the player does not tap: no death, no way to move.
        rig.Host.RunSeconds(6f);
        Assert.True(player.Alive);
        Assert.False(player.CanMove);
        Assert.True(brain.CatchingPlayer);
        // The grab may still show its attack clip or have passed into the hold, so either state is
        // accepted.
        var holding = body.Animator.GetCurrentAnimatorStateInfo(0).Name;
        Assert.True(holding is "Attack" or "Hold", holding);
        Assert.Equal(1f, screen.Fill);

        // Clicked, or Space on a keyboard.
        for (int i = 0; i < screen.maxCount; i++)
        {
            if (keyboard) rig.Input.Tap(Ostrevan.Engine.Input.Key.Space);
            else screen.buttonFreePlayer.Press();
            // Two frames after each press let it be handled before the next one, so that quick
            // presses are not merged into one.
            rig.Frames(2);
        }
        Assert.True(rig.Until(() => !screen.Visible, 120), "the break-free screen stayed");
        // Free: it topples over, the arms let go and the player walks again.
        Assert.True(rig.Until(() => body.Animator.GetCurrentAnimatorStateInfo(0).Name is "ChickenFall" or "Down", 60),
            body.Animator.GetCurrentAnimatorStateInfo(0).Name);
        rig.Frames(5);
        Assert.False(arms.ActiveSelf);
        Assert.False(capsule.Enabled);
        Assert.True(player.CanMove && player.CanLook);
        // The player is free already, yet the body's Catching stays true while Gummy lies on the
        // floor; it ends only when it is up again.
        Assert.True(body.Catching);

        // On the floor for the fall clip and three seconds more, then up again and running.
        rig.Host.RunSeconds(1.2f + 3f - 0.5f);
        // The fall of 1.2 s and the 3 s on the floor make 4.2 s; after 3.7 s it must still be
        // down. The wait below then allows 3 s for the remainder and for getting up.
        Assert.True(body.Catching);
        Assert.True(rig.Until(() => !body.Catching, 60 * 3), "Gummy never got up");
        Assert.True(capsule.Enabled);
        Assert.True(body.Running);
        // The brain's flag and the body's are separate, and both must be down, or the character
        // would still count as holding someone.
        Assert.False(brain.CatchingPlayer);
        Assert.True(player.Alive);
        Assert.Equal(lives, rig.Settings.CurrentGameLifes);
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>
    /// Follows one story from end to end: a slam too early does nothing, a plain fright drops the
    /// keys and returns them, a slam with Dedo at the bench loses them for good. That sends her to
    /// the staff room, and setting down her box there calls Virodo out to fetch another. Each stage
    /// needs the state left by the one before it, so the order of the steps cannot be changed.
    /// </summary>
    [Fact]
    public void Slamming_the_locker_by_dedo_loses_her_keys_plays_keys_and_calls_virodo_out_to_fetch_her_a_box_before_he_rests_again()
    {
        var rig = GameRig.InLife();
        var player = (PlayerComponent)rig.Resolve<IPlayer>();
        var dedo = Character(rig, "Dedo");
        var props = dedo.GetComponent<DedoAnimationsObjectsManager>();
        var walk = dedo.GetComponent<NPCGoToCheckLocationBehaviour>();
        var scene = rig.Engine.Scenes.ActiveScene;
        var locker = scene.Find("Classes/ClassesCharacters/Slam Locker").GetComponent<Ostrevan.Game.Interaction.Interactable>();
        // Held as a reference from here on, because the keys change parent during the fright and
        // would no longer be found directly under Dedo.
        var keys = dedo.Transform.Find("Keys").SceneObject;
        var cutscenes = rig.Engine.Scenes.FindObjectOfType<Ostrevan.Game.Cutscenes.CutsceneManager>();
        var events = rig.Resolve<Ostrevan.Game.Interaction.ICheckableEventsProvider>();

        // Still in her classroom, outside the corridor: the slam frightens nobody.
        locker.Interact(CancellationToken.None).Forget();
        rig.Frames(2);
        Assert.False(walk.GettingScared);
        Assert.True(keys.ActiveSelf);

        var bench = scene.Find("Classes/ClassesCharacters/Dedo Destinations/Corridor Bench West").Transform;
        Assert.True(rig.Until(() => Vector3.Distance(dedo.Transform.Position, bench.Position) < 0.8f, 60 * 40), $"Dedo stuck at {dedo.Transform.Position}");
        Assert.True(props.Animator.GetBool("hasIceCreamBox") && props.Animator.GetBool("hasKeys"));

        // A fright with the keys in hand: they fall to the floor and she snatches them back.
        var keysBody = keys.GetComponent<Rigidbody>();
        var hip = dedo.Transform.Find("Keys Offset");
        var fright = walk.GetScared(CancellationToken.None);
        // The keys becoming non-kinematic means that physics moves them from now on, where before
        // they were carried.
        Assert.True(rig.Until(() => !keysBody.isKinematic, 60), "the keys never slipped");
        Assert.Null(keys.Transform.Parent);
        // The hip's height is taken at the moment of the slip, so her movements while snatching
        // the keys back do not shift the mark they must fall 0.5 below.
        float heldAt = hip.Position.Y;
        Assert.True(rig.Until(() => keys.Transform.Position.Y < heldAt - 0.5f, 60), $"the keys hang at {keys.Transform.Position}");
        Assert.True(rig.Until(() => fright.IsCompleted, 60 * 4), "the fright never ended");
        Assert.Same(hip, keys.Transform.Parent);
        Assert.True(keysBody.isKinematic && keys.ActiveSelf);
        Assert.True(props.Animator.GetBool("hasKeys"));
        // A fright by itself must not count as losing the keys; the event is reserved for the slam
        // that follows.
        Assert.False(events.GetCheckableEvent("DedoKeysLost").Achieved);
        // She may have moved during the fright, so she has to be back at the bench before the
        // locker is slammed again: the first slam showed that it has no effect while she is
        // elsewhere.
        Assert.True(rig.Until(() => Vector3.Distance(dedo.Transform.Position, bench.Position) < 0.8f, 60 * 10), $"Dedo stuck at {dedo.Transform.Position}");
        locker.Interact(CancellationToken.None).Forget();
        Assert.True(rig.Until(() => cutscenes.IsPlaying, 30), "the keys cutscene never played");
        Assert.Equal("keys", cutscenes.LastCutscenePlayedName);
        // The keys are already hidden, and the flag and the event already set, as the cutscene
        // starts; none of them waits for its end.
        Assert.False(keys.ActiveSelf);
        Assert.False(props.Animator.GetBool("hasKeys"));
        Assert.True(events.GetCheckableEvent("DedoKeysLost").Achieved);
        Assert.Contains("She has the keys", rig.Resolve<Ostrevan.Game.Localization.ILocalizationService>().GetLocalizedText("cs_keys_dedo"));
        Assert.True(rig.Until(() => events.GetCheckableEvent("KeysCutsceneSeen").Achieved, 60 * 10), "the cutscene never ended");

        // Keys lost: her story moves on to the staff room.
        var table = scene.Find("Classes/ClassesCharacters/Dedo Destinations/Staff Room Table").Transform;
        Assert.Same(table, walk.NextDestination);
        // Exactly one of the two destinations is active: the new one is switched on and the old
        // one off.
        Assert.True(table.SceneObject.ActiveSelf && !bench.SceneObject.ActiveSelf);
        Assert.True(rig.Until(() => Vector3.Distance(dedo.Transform.Position, table.Position) < 0.8f, 60 * 60), $"Dedo stuck at {dedo.Transform.Position}");
        // Until then Virodo rests on his moped.
        var virodo = Character(rig, "Virodo");
        var virodoProps = virodo.GetComponent<VirodoAnimationsObjectsManager>();
        var virodoBox = virodo.Transform.Find("Ice-Cream Box").SceneObject;
        var moped = scene.Find("Classes/ClassesCharacters/Moped");
        var fridgeDoor = scene.Find("Classes/ClassesCharacters/Fridge/Door Hinge").GetComponent<Ostrevan.Game.Interaction.InteractableOpenClose>();
        var rest = scene.Find("Classes/ClassesCharacters/Virodo Start").Transform;
        Assert.Equal(State.Rest, virodo.GetComponent<IAI>().EnemyBehaviour.MyState);
        Assert.Same(moped.Transform, virodo.Transform.Parent);
        // While he sits on it, the moped must not cut a hole into the navigation mesh. Once he is
        // off, it has to carve, so that walkers go around it.
        Assert.False(moped.GetComponent<NavMeshObstacle>().carving);

        // At the table she sets the box down, which calls Virodo out: he gets off the moped and fetches a box from the fridge...
        Assert.True(rig.Until(() => !props.Animator.GetBool("hasIceCreamBox"), 60 * 5), "Dedo never set the box down");
        Assert.False(dedo.Transform.Find("Ice-Cream Box").SceneObject.ActiveSelf);
        // A changed behaviour alone is not enough, as he must also have left the moped as his
        // parent; he could otherwise be in the new state while still seated.
        Assert.True(rig.Until(() => virodo.GetComponent<IAI>().EnemyBehaviour.MyState == State.GoToCheckLocation && virodo.Transform.Parent != moped.Transform, 60 * 4),
            $"Virodo never left his rest: {virodo.GetComponent<IAI>().EnemyBehaviour.MyState} under {virodo.Transform.Parent?.Name} at {virodo.Transform.Position} anim {virodoProps.Animator.GetCurrentAnimatorStateInfo(0).Name}");
        Assert.True(rig.Until(() => moped.GetComponent<NavMeshObstacle>().carving, 60 * 2), "the parked moped does not stand in the way");
        Assert.True(rig.Until(() => fridgeDoor.IsOpen, 60 * 30), $"Virodo never opened the fridge; he is at {virodo.Transform.Position}");
        // Both at once: the box is in his hands and the door is shut again. The wait for the open
        // door above makes sure it was really opened first.
        Assert.True(rig.Until(() => virodoBox.ActiveSelf && !fridgeDoor.IsOpen, 60 * 5), "Virodo never took a box out and shut the fridge");
        Assert.True(virodoProps.Animator.GetBool("hasIceCreamBox"));
        Assert.True(rig.Until(() => events.GetCheckableEvent("VirodoFetchedBox").Achieved, 60 * 2), "the fetch never ended");

        // ...holds it out by the table, and she steps over and takes it.
        Assert.True(rig.Until(() => props.Animator.GetBool("hasIceCreamBox"), 60 * 30),
            $"the box was never handed over: Virodo at {virodo.Transform.Position}, Dedo at {dedo.Transform.Position}");
        // Read from the log and not from the event's state, since the end of his round starts his
        // events again and the achieved flag may be gone by the time it is checked.
        Assert.True(rig.Until(() => rig.Log.Entries.Any(e => e.Message == "Achieved event VirodoGaveBox"), 60), "the story never heard Virodo gave the box");
        Assert.True(dedo.Transform.Find("Ice-Cream Box").SceneObject.ActiveSelf);
        Assert.False(virodoBox.ActiveSelf);
        Assert.Equal("Take Box", walk.NextDestination?.SceneObject.Name);

        // That ends his round (his destinations' events start again), and he walks back to his moped to rest there;
        // the moped no longer carves while he is on it.
        Assert.True(rig.Until(() => virodo.GetComponent<IAI>().EnemyBehaviour.MyState == State.Rest
            && Vector3.Distance(virodo.Transform.Position, rest.Position) < 0.3f, 60 * 30), $"Virodo never rested again; he is at {virodo.Transform.Position}");
        // Standing within 0.3 of the start and resting comes first; being attached to the moped
        // can follow later, so it gets its own wait of 6 seconds.
        Assert.True(rig.Until(() => ReferenceEquals(virodo.Transform.Parent, moped.Transform), 60 * 6), "Virodo is not on his moped");
        Assert.False(moped.GetComponent<NavMeshObstacle>().carving);
        Assert.True(virodo.GetComponent<NavMeshAgent>().isOnNavMesh);
        // Half a second for the sitting pose to take hold before the hips are measured against the
        // seat.
        rig.Frames(30);
        AssertOnMopedSeat(rig, virodo);
        Assert.Empty(rig.Log.Errors);
    }

    // The scenes at the staff-room table belong to Dedo and Virodo: the Warden walking through them plays none,
    // and her story (the box set down, Virodo called out) does not move on without her.
    [Fact]
    public void The_Warden_walking_through_the_staff_room_plays_none_of_dedo_and_virodos_scenes()
    {
        // On Ghost the Warden does not end the life, so his being sent around cannot cut the test
        // short.
        var rig = GameRig.InLife("Ghost");
        var player = (PlayerComponent)rig.Resolve<IPlayer>();
        var scene = rig.Engine.Scenes.ActiveScene;
        var warden = Character(rig, "Warden");
        var virodo = Character(rig, "Virodo");
        var events = rig.Resolve<Ostrevan.Game.Interaction.ICheckableEventsProvider>();
        foreach (var spot in new[] { "Dedo Sets The Box Down", "Virodo Fetches A Box", "Virodo Holds Out The Box", "Dedo Takes The Box" })
        {
            // Only X and Z are taken from the spot and the height is set to 0, so he is warped
            // onto the floor whatever the height of the trigger. Half a second at each of the four
            // gives it time to notice him.
            var at = scene.Find($"Classes/ClassesCharacters/{spot}").Transform.Position;
            warden.GetComponent<NavMeshAgent>().Warp(new Vector3(at.X, 0, at.Z));
            rig.Frames(30);
        }
        // Three more seconds let a scene that was wrongly started reach its event before the
        // events are checked.
        rig.Frames(60 * 3);
        foreach (var name in new[] { "DedoSetBoxDown", "VirodoFetchedBox", "VirodoOfferedBox" })
            Assert.False(events.GetCheckableEvent(name).Achieved, $"{name} achieved by the Warden");
        Assert.Equal(State.Rest, virodo.GetComponent<IAI>().EnemyBehaviour.MyState);
        // An entry of this kind would mean that some scene asked the Warden's animator for a state
        // it does not have.
        Assert.DoesNotContain(rig.Log.Entries, e => e.Message.Contains("'/Enemies/Warden': no state"));
    }

    [Fact]
    public void The_player_hears_gummy_cluck_patter_and_bite_in_its_wing()
    {
        var rig = GameRig.InLife();
        var player = (PlayerComponent)rig.Resolve<IPlayer>();
        // Switched on before any frame runs, because the asserts read the "heard" entries it
        // writes to the log. An entry with a loudest gain of 0.00 does not count: the sound
        // played, but not audibly.
        Ostrevan.Engine.Audio.AudioSystem.Of(rig.Engine).TraceHeard = true;
        var gummy = Character(rig, "Gummy");
        // Three metres ahead of Gummy and facing it: near enough to hear it, while the bite
        // requires it to come over and catch the player within the ten seconds run below.
        player.Spawn(gummy.Transform.Position + gummy.Transform.Forward * 3f, new Vector3(0, gummy.Transform.EulerAngles.Y + 180, 0)).Forget();
        rig.Frames(600);
        // Heard from where the player stands, a hundred metres and more from the world's origin.
        foreach (var sound in new[] { "ChickenCluck", "MinionRun", "ChickenBitePlayer" })
            Assert.Contains(rig.Log.Entries, e => e.Message.Contains($"heard \"{sound}\"") && !e.Message.Contains("loudest gain 0.00"));
    }

    // The voiced minions: a player who meets one on its rounds soon hears it talk.
    [Theory]
    [InlineData("SM", "SMVoice", 1)]
    [InlineData("SM", "SMVoice", 2)]
    [InlineData("SM", "SMVoice", 3)]
    [InlineData("Zud", "ZudVoice", 1)]
    [InlineData("Zud", "ZudVoice", 2)]
    public void A_player_meeting_a_voiced_minion_hears_its_voice_soon(string minionName, string voicePrefix, int seed)
    {
        // The seed varies the run, so the voice has to be heard within 20 seconds under each
        // listed seed and not by one lucky course.
        var rig = GameRig.InLife("Easy", seed: seed);
        var player = (PlayerComponent)rig.Resolve<IPlayer>();
        Ostrevan.Engine.Audio.AudioSystem.Of(rig.Engine).TraceHeard = true;
        var minion = Character(rig, minionName);
        // Five behind the minion and turned the same way, so the player looks at its back and is
        // not placed in front of its eyes.
        player.Spawn(minion.Transform.Position - minion.Transform.Forward * 5f, new Vector3(0, minion.Transform.EulerAngles.Y, 0)).Forget();
        rig.Host.RunSeconds(20f);
        // The opening quote is matched but not a closing one, so the prefix covers the whole
        // family of clips: "SMVoiceHurt" counts for "SMVoice". Inaudible entries are left out.
        var heard = rig.Log.Entries.Where(e => e.Message.Contains($"heard \"{voicePrefix}") && !e.Message.Contains("loudest gain 0.00")).Select(e => e.Message).ToList();
        // On failure the message lists all heard entries, silent ones included, which tells a
        // voice that never played from one that was too quiet.
        Assert.True(heard.Count > 0, string.Join("\n", rig.Log.Entries.Where(e => e.Message.Contains("heard")).Select(e => e.Message)));
    }
}

