/*
 * Walks one player through the hub's four doors in turn and back, inside a single life, checking
 * each teleport at both ends. CryptLife places the player and pushes him forward through the hub
 * door, while Walker steers him to coordinates and presses keys inside the wing; both drive the
 * same rig, so the frames one runs count for the other. Each leg begins with a fresh placement in
 * front of its door, so it does not depend on where the previous leg ended. The list of started
 * chapters, in contrast, builds up over the whole tour and is judged once at the end.
 */
using System.Numerics;
using Ostrevan.Engine.Input;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Scene;
using Ostrevan.Game.Tests.Runs;

namespace Ostrevan.Game.Tests.Building;

/// <summary>
/// A whole run as a player would walk it: from the hub through each door into its wing, a few steps in, and
/// back through the wing's way back to the hub; the chapel door up the stairs into the church.
/// </summary>
public class WingTourRunTests
{
    [Fact]
    public void The_player_walks_from_the_hub_through_every_door_into_its_wing_and_back()
    {
        var life = new CryptLife();
        var rig = life.Rig;
        // Enemies are stopped before the first step, because the tour checks exact landing points
        // and the freedom to move, which a chase or a catch would upset.
        rig.Roster.StopEnemies();
        var walker = new Walker(rig);
        var teleports = (TeleportZonesController)rig.Resolve<ITeleportZonesController>();
        // Keyed by zone name, so two zones sharing a name would throw here. A name reads as the
        // side it stands on, then the side it leads to: the player arriving in Classes lands at
        // "Classes-Ritual".
        var points = rig.Engine.Scenes.FindObjectsOfType<TeleportZone>().ToDictionary(t => t.zoneName);
        var chapters = new List<Location>();
        // Subscribed before the first door is opened, so a chapter started by any leg is recorded
        // by its start location; one begun while the life was being set up is not.
        rig.Engine.Scenes.FindObjectOfType<Ostrevan.Data.Progression.GameProgressService>().OnStartMission += c => chapters.Add(c.StartLocation);

        // Yaw 180 walks toward negative Z, from -2.6 to -5.6 at the first three doors. The church
        // door is taken the other way, yaw 0 from 6.6 to 8.2, and 3.2 higher up.
        var tour = new (string wing, Location location, Vector3 before, float yaw, Vector3 through)[]
        {
            ("Classes", Location.Classes, new Vector3(-3, 0, -2.6f), 180, new Vector3(-3, 0, -5.6f)),
            ("Garden", Location.Garden, new Vector3(5, 0, -2.6f), 180, new Vector3(5, 0, -5.6f)),
            ("Buhardilla", Location.Buhardilla, new Vector3(13, 0, -2.6f), 180, new Vector3(13, 0, -5.6f)),
            ("Church", Location.Church, new Vector3(17.5f, 3.2f, 6.6f), 0, new Vector3(17.5f, 3.2f, 8.2f)),
        };
        foreach (var (wing, location, before, yaw, through) in tour)
        {
            // Up to the door, open it, walk through.
            life.Place(before, yaw);
            TeleportRunTests.OpenDoorAhead(life);
            // Pushes forward one step at a time, 300 at most, and stops as soon as the teleport
            // begins, so no walking input is given while it runs.
            for (int i = 0; i < 300 && !teleports.Teleporting; i++) life.Walk(0, 1, 1);
            Assert.True(teleports.Teleporting, $"walking through the door to {wing} from {before} led nowhere; the player is at {life.Position}");
            Assert.True(rig.Until(() => !teleports.Teleporting, 60 * 12), $"the teleport to {wing} never ended");
            var arrival = points[wing + "-Ritual"];
            Assert.True(Vector3.Distance(life.Position, arrival.Position) < 0.4f, $"{wing}: the player landed at {life.Position}, not at {arrival.Position}");
            Assert.Equal(location, teleports.CurrentLocation);
            // The end of the teleport alone is not taken as leave to walk: the walker's input
            // below needs CanMove, which may follow up to 120 frames later.
            Assert.True(rig.Until(() => life.Player.CanMove, 120));

            // A few steps into the wing, on its floor, then back to its way back and through it.
            var feet = walker.Feet;
            // The direction comes from where the arrival left the player facing. A goal 1.5 ahead
            // with 0.4 tolerance means at least 1.1 of ground is covered before the heights are
            // compared.
            var ahead = life.Player.PlayerMovement.CharacterController.Transform.Forward;
            walker.WalkTo(feet.X + ahead.X * 1.5f, feet.Z + ahead.Z * 1.5f, near: 0.4f);
            Assert.True(Math.Abs(walker.Feet.Y - feet.Y) < 0.1f, $"{wing}: the floor is not where the arrival is");
            // The way back is found by the zone it refers to, not by its name. Single makes the
            // test fail if no object, or more than one, leads out through the arrival zone.
            var back = rig.Engine.Scenes.FindObjectsOfType<UseTeleportOnInteract>().Single(u => u.teleportZone.GetComponent<TeleportZone>() == arrival);
            var front = back.Transform.Position + back.Transform.Forward * 0.9f;
            walker.WalkTo(front.X, front.Z, near: 0.25f);
            // Aims at the collider's centre, turned from local into world space, since the
            // object's own position need not lie inside the box the selection ray has to hit.
            walker.LookAt(back.Transform.TransformPoint(((Ostrevan.Engine.Physics.BoxCollider)back.GetComponent<Ostrevan.Engine.Physics.BoxCollider>()).center));
            // The key is tapped only once this very object is selected; otherwise E could act on
            // something else, or on nothing. The message tells what the ray hit instead.
            Assert.True(rig.Until(() => ReferenceEquals(life.Player.ItemsSelector.ItemSelected, back.GetComponent<Selectable>()), 60),
                $"{wing}: the way back cannot be pointed at from the arrival: selected {(life.Player.ItemsSelector.ItemSelected as Ostrevan.Engine.Scene.Component)?.SceneObject?.Path}, hit {life.Player.ItemsSelector.LastHit.collider?.SceneObject?.Path} at {life.Player.ItemsSelector.LastHit.point}, eye {life.Player.PlayerCamera.Camera.Transform.Position}");
            walker.Tap(Key.E);
            Assert.True(rig.Until(() => teleports.Teleporting, 30), $"{wing}: the way back led nowhere");
            Assert.True(rig.Until(() => !teleports.Teleporting, 60 * 12));
            Assert.True(Vector3.Distance(life.Position, points["Ritual-" + wing].Position) < 0.4f, $"back from {wing} at {life.Position}");
            Assert.Equal(Location.Ritual, teleports.CurrentLocation);
            Assert.True(rig.Until(() => life.Player.CanMove, 120));
        }
        // Only the first door out of the opening chapter started a chapter.
        Assert.Equal(new[] { Location.Classes }, chapters);
        Assert.Empty(rig.Log.Errors);
    }
}
