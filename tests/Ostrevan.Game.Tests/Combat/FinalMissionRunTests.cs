using System.Numerics;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Cutscenes;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Player;
using Ostrevan.Game.Tests.Runs;

namespace Ostrevan.Game.Tests.Combat;

/// <summary>
/// The chapel's closing chapter in the real game, headless: through the chapel door first (its chapter), Zud
/// put down with a poisoned egg, the seals on their stands, then the trapped exit held by hand. Both ways out
/// are played with the keys, on every difficulty where the nave's minion hunts.
/// </summary>
public partial class FinalMissionRunTests
{
    internal static readonly Vector3 Church = new(-100, 0, 0);

    internal sealed partial class Chapel : HandsOnRun
    {
        public SceneObject Warden => Rig.Roster.enemiesAIsObjects[0];
        public InteractableHoldTimeTrap Exit => Rig.Engine.Scenes.FindObjectOfType<InteractableHoldTimeTrap>();

        public Chapel(string difficulty, int seed = 1)
        {
            W = new Walker(GameRig.InLife(difficulty, seed));
        }

        /// <summary>Up the stairs and through the chapel door: the chapel's chapter starts.</summary>
        public void EnterChapel() => EnterThrough(new Vector3(17.5f, 3.2f, 6.6f), 0, Ostrevan.Game.Scene.Location.Church);

        /// <summary>Through the hub's hatch door to the classrooms: their chapter starts.</summary>
        public void EnterClasses() => EnterThrough(new Vector3(-3f, 0, -2.6f), 180, Ostrevan.Game.Scene.Location.Classes);

        /// <summary>Stands before a door of the hub, opens it with E and walks on until the teleport takes the player.</summary>
        void EnterThrough(Vector3 before, float yaw, Ostrevan.Game.Scene.Location chapter)
        {
            var teleports = (TeleportZonesController)Rig.Resolve<ITeleportZonesController>();
            W.Place(before, yaw);
            var eye = W.Player.PlayerCamera.Camera.Transform.Position;
            var ahead = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0, MathF.Cos(yaw * MathF.PI / 180f));
            W.LookAt(eye + new Vector3(0, -0.2f, 0) + ahead * 2f);
            Assert.True(Rig.Until(() => W.Player.ItemsSelector.ItemSelected != null, 60), "no door ahead");
            W.Tap(Key.E);
            Rig.Frames(50);
            for (int i = 0; i < 300 && !teleports.Teleporting; i++)
            {
                W.Player.PlayerMovement.Move(new Ostrevan.Game.Data.BidimensionalInput { vertical = 1 });
                Rig.Frames(1);
            }
            W.Player.PlayerMovement.StopMovement();
            Assert.True(Rig.Until(() => !teleports.Teleporting && W.Player.CanMove, 60 * 15), "the door led nowhere");
            Assert.Equal(chapter, Progress.CurrentGame.StartLocation);
            // Whatever the arrival plays (a cutscene, a greeting) is over once the hands are free again.
            Assert.True(Rig.Until(() => ((ItemsSelector)W.Player.ItemsSelector).CanSelect && W.Player.CanLook, 60 * 60), "the player's hands never came back after the arrival");
        }

        public Ostrevan.Data.Progression.GameProgressService Progress => Rig.Engine.Scenes.FindObjectOfType<Ostrevan.Data.Progression.GameProgressService>();

        /// <summary>Looks at the object until the centre ray selects it.</summary>
        public void Aim(SceneObject target, Vector3 point)
        {
            W.LookAt(point);
            var selectable = target.GetComponent<Selectable>();
            Assert.True(Rig.Until(() => ReferenceEquals(W.Player.ItemsSelector.ItemSelected, selectable), 60),
                $"the centre ray never selected {target.Path}: {(W.Player.ItemsSelector.ItemSelected as Component)?.SceneObject?.Path}");
        }

        /// <summary>Stands at the exit, presses E and keeps looking at it; answers whether the hold ran its time.</summary>
        public void HoldExit()
        {
            var exit = Exit;
            // A finished hold is kept until the player looks away from the door.
            LookAwayFromExit();
            W.Place(Church + new Vector3(6, 0, -2.6f), 180);
            Aim(exit.SceneObject, exit.Transform.Position);
            W.Tap(Key.E);
            // Keep looking for the hold's five seconds and a little more.
            Rig.Frames(60 * 6);
        }

        /// <summary>The ending's screen waits for its button; then the next run's menu.</summary>
        public void BackToMenu()
        {
            var complete = (Ostrevan.Views.CompleteGameUIView)Rig.Resolve<Ostrevan.Views.ICanvasRoot>().CompleteGameUIView;
            Assert.True(Rig.Until(() => complete.Visible, 60 * 60), "the ending's screen never showed");
            // Its button listens once the screen has faded in (a second) and the credits start rolling, two seconds on.
            Rig.Frames(60 * 4);
            complete.backToMenuButton.Press();
            Assert.True(Rig.Until(() => Rig.Game.Phase == GamePhase.Menu && Rig.Engine.Scenes.ActiveScene.BuildIndex == 1, 60 * 30), "the run never went back to the menu");
        }

        /// <summary>
        /// Stands the player on open floor a short way from someone, facing them, with nothing near the line
        /// between them (a fast egg glances off anything close to its path); waits for them to walk on when
        /// there is no such spot where they stand.
        /// </summary>
        public void StandNear(SceneObject target, float distance)
        {
            var physics = PhysicsWorld.Of(Rig.Engine);
            int blocking = Rig.Engine.Layers.GetMask("Default", "Ground", "Walls", "Doors", "Interactable", "Items");
            for (int wait = 0; wait < 40; wait++, Rig.Frames(15))
            {
                var at = target.Transform;
                for (int i = 0; i < 16; i++)
                {
                    float yaw = at.EulerAngles.Y + i * 22.5f;
                    var dir = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0, MathF.Cos(yaw * MathF.PI / 180f));
                    var spot = at.Position + dir * distance;
                    var from = spot + new Vector3(0, 0.85f, 0) - dir * 0.3f;
                    var to = at.Position + new Vector3(0, 0.85f, 0) + dir * 0.45f;
                    if (physics.CheckCapsule(from, to, 0.45f, blocking, QueryTriggerInteraction.Ignore)) continue;
                    if (physics.CheckSphere(spot + new Vector3(0, 0.7f, 0), 0.35f, blocking, QueryTriggerInteraction.Ignore)) continue;
                    if (!physics.Raycast(spot + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out var floor, 0.8f, blocking, QueryTriggerInteraction.Ignore)) continue;
                    W.Place(floor.point, MathF.Atan2(-dir.X, -dir.Z) * 180f / MathF.PI);
                    return;
                }
            }
            Assert.Fail($"no open floor near {target.Name} at {target.Transform.Position}");
        }

        /// <summary>The egg gun from the attic's box room, loaded from one of its egg boxes.</summary>
        public EggsGun TakeGunLoadedFrom(string box)
        {
            // In the hand the gun hangs under the player: find it by what it is.
            var gun = Rig.Engine.Scenes.FindObjectsOfType<EggsGun>(true).Single();
            var gunObject = gun.SceneObject;
            if (!ReferenceEquals(W.Player.ItemsGrabber.CurrentItem, gunObject.GetComponent<IGrabbable>()))
            {
                W.Place(Attic + new Vector3(18.7f, 0, 5.2f), 0);
                Use(gunObject, gunObject.Transform.Position);
                Assert.True(Rig.Until(() => W.Player.ItemsGrabber.CarryingItem, 120), "the gun never reached the hand");
            }
            var boxObject = Find("BuhardillaCombat/" + box);
            W.Place(new Vector3(boxObject.Transform.Position.X, 0, 5.3f), 0);
            Use(boxObject, boxObject.Transform.Position + new Vector3(0, 0.2f, 0));
            Assert.True(gun.Bullets > 0, "the box gave the gun no eggs");
            return gun;
        }

        public SceneObject Minion(string name) => Rig.Roster.enemiesAIsObjects.Single(o => o.Name == name);

        /// <summary>The nave's minion put down for the life: poisoned eggs from the attic.</summary>
        public void PoisonZud() => PutDown("Zud");

        /// <summary>Minions put down for the life, one after another: poisoned eggs from the attic, on the body until each drops.</summary>
        public void PutDown(params string[] names)
        {
            TakeGunLoadedFrom("Poisoned Egg Box");
            foreach (var name in names)
            {
                var minion = Minion(name);
                var killable = minion.GetComponent<IKillable>();
                for (int shot = 0; shot < 3 && killable.IsAlive; shot++)
                {
                    StandNear(minion, 2.5f);
                    var body = minion.Transform.Find("Hit Body");
                    ShootAt(() => body.Position);
                    Rig.Until(() => !killable.IsAlive, 60);
                }
                Assert.False(killable.IsAlive, $"the poisoned eggs missed {name} at {minion.Transform.Position}");
                Assert.True(W.Player.Alive, $"{name} got the player first");
            }
        }

        /// <summary>Keeps the sights on a moving point and pulls the trigger (X) once they are on it.</summary>
        public void ShootAt(Func<Vector3> point)
        {
            var camera = W.Player.PlayerCamera.Camera.Transform;
            var look = (PlayerCameraMovement)W.Player.PlayerCamera.CameraMovement;
            for (int i = 0; i < 60; i++)
            {
                var d = point() - camera.Position;
                look.DesiredRotation = new Vector2(MathF.Atan2(d.X, d.Z) * 180f / MathF.PI,
                    -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * 180f / MathF.PI);
                Rig.Frames(1);
                if (Vector3.Dot(camera.Forward, Vector3.Normalize(point() - camera.Position)) > 0.9998f) break;
            }
            W.Tap(Key.X);
        }

        /// <summary>
        /// With the seals placed: the run's one trap laid in the aisle, the exit held so the Warden is called
        /// and steps in, the porch's bomb lit at his side; then the hidden mission and the way out.
        /// </summary>
        public void TrapAndBombTheCalledWardenThenLeave()
        {
            // T lays the run's one trap in the aisle, between the nave and the exit.
            var maker = W.Player.GetComponentInChildren<PlayerTrapMaker>(true);
            Assert.Equal(1, maker.TrapAmount);
            W.Place(Church + new Vector3(6, 0, 1.2f), 0);
            W.LookAt(W.Player.PlayerCamera.Camera.Transform.Position + new Vector3(0, 0, 3f));
            W.Tap(Key.T);
            Assert.Equal(0, maker.TrapAmount);
            var trap = maker.LastTrap.GetComponent<Ostrevan.Game.IA.Enemy.Interaction.TrapOnEnemyTriggerEnter>();
            Assert.True(trap.Transform.Position.Z > Church.Z + 1.8f && Math.Abs(trap.Transform.Position.Y - 0.1f) < 0.05f, $"the trap lies at {trap.Transform.Position}");

            // The Warden is called, runs for the exit and steps in.
            HoldExit();
            var exit = Exit;
            Assert.Equal(1, exit.Sprung);
            var hittable = Warden.GetComponent<HittableEnemy>();
            Assert.True(Rig.Until(() => trap.IsDestroyed || trap.Broken, 60 * 8), $"the Warden never stepped in the trap: he is at {Warden.Transform.Position}");
            Assert.False(hittable.Listening);
            Assert.True(W.Player.Alive);

            // The bomb from the porch, dropped at his side, lit, and the player well away.
            var bomb = Find("ChurchCombat/Bomb");
            W.Place(Church + new Vector3(4.3f, 0, -1.5f), -90);
            Aim(bomb, bomb.Transform.Position);
            W.Tap(Key.E);
            Assert.True(Rig.Until(() => W.Player.ItemsGrabber.CarryingItem, 120), "the bomb never reached the hand");
            var at = Warden.Transform.Position;
            W.Place(new Vector3(at.X, 0, at.Z - 1.2f), 0);
            // The drop button fades in after a placement.
            Rig.Frames(30);
            W.Tap(Key.Q);
            Assert.True(Rig.Until(() => !W.Player.ItemsGrabber.CarryingItem, 120), "the bomb never left the hand");
            Rig.Frames(40);
            Aim(bomb, bomb.Transform.Position);
            W.Tap(Key.X);
            var explodable = bomb.GetComponent<Explodable>();
            Assert.True(Rig.Until(() => explodable.CountingDown, 30), "the fuse never caught");
            W.Place(Church + new Vector3(6, 0, -2.6f), 180);
            Assert.True(Rig.Until(() => explodable.Explosions == 1, 60 * 13), "the bomb never went off");
            Assert.False(Warden.GetComponent<IKillable>().IsAlive);
            Assert.True(W.Player.Alive, "the blast reached the player at the exit");

            // Nobody left to call: the first hold plays the hidden mission and lets the creature out.
            var chicken = Find("ChurchCombat/Mutant Chicken").GetComponent<MutantChickenAI>();
            var bars = Find("ChurchCombat/Cage/Front Bars");
            HoldExit();
            var cutscenes = Rig.Engine.Scenes.FindObjectOfType<CutsceneManager>();
            Assert.True(Rig.Until(() => Achieved("ChurchHiddenMission"), 60 * 15), "the hidden mission never played");
            Assert.Equal("final_mision_oculta", cutscenes.LastCutscenePlayedName);
            Assert.Equal(1, chicken.Calls);
            Assert.True(bars.IsDestroyed, "the cage kept its bars");
            Assert.False(Achieved("GameCompleted"));

            // The next hold leaves: the first ending, then the menu.
            Rig.Until(() => W.Player.CanMove && W.Player.CanLook, 600);
            HoldExit();
            Assert.True(Rig.Until(() => Rig.Game.Phase == GamePhase.Closing, 600), "leaving did not close the run");
            Assert.Equal(RunClosing.Ending, Rig.Game.LastClosing);
            Assert.Equal("final_1", cutscenes.LastCutscenePlayedName);
        }

        /// <summary>
        /// With the seals placed: the gas opened in the aisle, the exit held so the Warden is called through the
        /// cloud and cured; then the hidden mission and the way out.
        /// </summary>
        public void GasTheCalledWardenThenLeave()
        {
            // The valve opened in the aisle: ten seconds of gas between the nave and the exit.
            var bottle = Find("ChurchCombat/Gas Bottle");
            var gas = bottle.GetComponent<GasBottle>();
            W.Place(Church + new Vector3(6, 0, 3.0f), 0);
            Aim(bottle, bottle.Transform.Position);
            W.Tap(Key.X);
            Assert.True(Rig.Until(() => gas.Releasing, 30), "the valve never opened");

            // The held exit calls him; he comes down the aisle through the cloud and is cured for good.
            var cure = Warden.GetComponent<EnemyCurableReplace>();
            HoldExit();
            Assert.Equal(1, Exit.Sprung);
            Assert.True(Rig.Until(() => cure.Replacement != null, 60 * 6), $"the gas never found him: he is at {Warden.Transform.Position}");
            Assert.False(Warden.ActiveSelf);
            Assert.False(Warden.GetComponent<IKillable>().IsAlive);
            Assert.True(Rig.Until(() => Achieved("TrueEnding"), 30));
            Assert.True(Rig.Until(() => !gas.Releasing, 60 * 10), "the gas never stopped");
            Assert.True(W.Player.Alive);

            // Nobody to call: the hidden mission, then the way out.
            HoldExit();
            Assert.True(Rig.Until(() => Achieved("ChurchHiddenMission"), 60 * 15), "the hidden mission never played");
            Rig.Until(() => W.Player.CanMove && W.Player.CanLook, 600);
            HoldExit();
            Assert.True(Rig.Until(() => Rig.Game.Phase == GamePhase.Closing, 600), "leaving did not close the run");
            Assert.Equal(RunClosing.TrueEnding, Rig.Game.LastClosing);
            var cutscenes = Rig.Engine.Scenes.FindObjectOfType<CutsceneManager>();
            Assert.True(Rig.Until(() => cutscenes.LastCutscenePlayedName == "final_2_parte2", 120));
        }

        public void LookAwayFromExit()
        {
            W.LookAt(W.Player.PlayerCamera.Camera.Transform.Position + new Vector3(0, 0, 3f));
            Rig.Frames(5);
        }
    }

    [Fact]
    public void The_exit_held_with_the_seals_springs_the_trap_while_the_Warden_lives_and_an_interrupted_hold_does_nothing()
    {
        var c = new Chapel("Medium");
        c.EnterChapel();
        c.PoisonZud();
        var exit = c.Exit;
        Assert.Same(c.Warden, exit.mainEnemy);

        // Without the seals the door stays shut: its conditions answer.
        c.HoldExit();
        Assert.Equal(0, exit.Sprung);
        Assert.False(c.Achieved("GameCompleted"));

        foreach (var w in new[] { "Classes", "Garden", "Attic" }) c.Events.GetCheckableEvent($"Seal{w}Placed").Achieve();

        // Looking away after two seconds stops the fill: nothing happens and the image is empty again.
        c.LookAwayFromExit();
        c.W.Place(Church + new Vector3(6, 0, -2.6f), 180);
        c.Aim(exit.SceneObject, exit.Transform.Position);
        var held = exit.Interact(CancellationToken.None);
        c.Rig.Frames(120);
        c.LookAwayFromExit();
        Assert.True(c.Rig.Until(() => held.IsCompleted, 30));
        Assert.False(held.Result, "an interrupted hold answered true");
        Assert.Equal(0, exit.Sprung);
        Assert.Equal(0f, c.Rig.Resolve<Ostrevan.Views.ICanvasRoot>().HoldingInteractionImage.fillAmount);

        c.HoldExit();
        Assert.Equal(1, exit.Sprung);
        Assert.True(c.Achieved("ChurchExitTrapSprung"));
        Assert.False(c.Achieved("GameCompleted"));
        Assert.True(c.Rig.Until(() => Vector3.Distance(c.Warden.Transform.Position, Church + new Vector3(6, 0, 7)) < 3f, 120),
            $"the Warden was not called to the nave: {c.Warden.Transform.Position}");
    }

    [Theory]
    [InlineData("Easy")]
    [InlineData("Medium")]
    [InlineData("Hard")]
    public void A_trap_from_T_stuns_the_called_Warden_a_bomb_kills_him_the_hidden_mission_plays_and_leaving_ends_the_game(string difficulty)
    {
        var c = new Chapel(difficulty);
        c.EnterChapel();
        // Zud keeps the nave: put down first, as a player would before working there.
        c.PoisonZud();
        foreach (var w in new[] { "Classes", "Garden", "Attic" }) c.Events.GetCheckableEvent($"Seal{w}Placed").Achieve();

        c.TrapAndBombTheCalledWardenThenLeave();
        c.BackToMenu();
    }

    [Theory]
    [InlineData("Easy")]
    [InlineData("Medium")]
    [InlineData("Hard")]
    public void Gas_in_the_aisle_cures_the_called_Warden_and_leaving_after_the_hidden_mission_is_the_true_ending(string difficulty)
    {
        var c = new Chapel(difficulty);
        c.EnterChapel();
        // Zud keeps the nave: put down first, as a player would before working there.
        c.PoisonZud();
        foreach (var w in new[] { "Classes", "Garden", "Attic" }) c.Events.GetCheckableEvent($"Seal{w}Placed").Achieve();

        c.GasTheCalledWardenThenLeave();
        c.BackToMenu();
    }
}
