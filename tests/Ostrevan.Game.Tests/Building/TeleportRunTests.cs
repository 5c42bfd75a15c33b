using System.Numerics;
using Ostrevan.Data.Progression;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Scene;
using Ostrevan.Game.Tests.Runs;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Building;

/// <summary>The teleports of the real building, walked into (or used) by the real player in a whole run.</summary>
public class TeleportRunTests
{
    static TeleportZone Point(CryptLife life, string name) => life.Rig.Engine.Scenes.FindObjectsOfType<TeleportZone>().Single(t => t.zoneName == name);

    sealed class Timeline
    {
        public readonly List<(int frame, string what)> Marks = new();
        public int Frame(string what) => Marks.First(m => m.what == what).frame;
        public bool Has(string what) => Marks.Any(m => m.what == what);
    }

    [Fact]
    public void Stepping_onto_the_classes_hatch_covers_the_screen_plays_both_animations_carries_the_player_and_starts_the_chapter_once()
    {
        var life = new CryptLife();
        var rig = life.Rig;
        rig.Roster.StopEnemies();
        var controller = (TeleportZonesController)rig.Resolve<ITeleportZonesController>();
        var cover = (View)rig.Resolve<ISceneTransitionView>();
        var progress = rig.Engine.Scenes.FindObjectOfType<GameProgressService>();
        var missions = new List<Location>();
        progress.OnStartMission += c => missions.Add(c.StartLocation);
        var arrival = Point(life, "Classes-Ritual");
        var leave = (DummyAnimation)Point(life, "Ritual-Classes").exitPlayAnimation;
        Assert.Equal(Location.Ritual, progress.CurrentGame.StartLocation);

        var t = new Timeline();
        int frame = 0;
        void Watch()
        {
            frame++;
            if (controller.Teleporting && !t.Has("teleporting")) t.Marks.Add((frame, "teleporting"));
            if (cover.Visible && !t.Has("covered")) t.Marks.Add((frame, "covered"));
            if (leave.animator.Enabled && !t.Has("leave clip")) t.Marks.Add((frame, "leave clip"));
            if (Vector3.Distance(life.Position, arrival.Position) < 0.3f && !t.Has("carried")) t.Marks.Add((frame, "carried"));
            if (t.Has("carried") && !cover.Visible && !t.Has("uncovered")) t.Marks.Add((frame, "uncovered"));
            if (t.Has("teleporting") && !controller.Teleporting && !t.Has("done")) t.Marks.Add((frame, "done"));
            // Only the arrival animation gives the controls back, at its end.
            if (t.Has("teleporting") && !t.Has("carried")) Assert.False(life.Player.CanMove, $"the player could walk mid-teleport at frame {frame}");
        }

        // In front of the hub's Classes door, through it and onto the hatch.
        life.Place(new Vector3(-3, 0, -2.6f), 180);
        OpenDoorAhead(life);
        for (int i = 0; i < 240 && !controller.Teleporting; i++)
        {
            life.Walk(0, 1, 1);
            Watch();
        }
        Assert.True(controller.Teleporting, "stepping onto the hatch started no teleport: " + string.Join(" | ", rig.Log.Entries.TakeLast(8).Select(e => e.Message)));
        for (int i = 0; i < 60 * 12 && !t.Has("done"); i++)
        {
            rig.Frames(1);
            Watch();
        }
        Assert.True(t.Has("done"), "the teleport never ended: " + string.Join(", ", t.Marks));

        // Cover and leave first, the carry only after the 1 s lead, the 5 s chapter title and the cover; uncovered last.
        Assert.True(t.Frame("covered") <= t.Frame("teleporting") + 2);
        Assert.True(t.Frame("leave clip") < t.Frame("carried"));
        Assert.InRange(t.Frame("carried") - t.Frame("teleporting"), 60 * 6, 60 * 7);
        Assert.True(t.Frame("uncovered") > t.Frame("carried") + 55, string.Join(", ", t.Marks));
        Assert.True(life.Player.CanMove && life.Player.CanLook, "the arrival did not give the player back their controls");
        Assert.Equal(Location.Classes, controller.CurrentLocation);
        Assert.Equal(new[] { Location.Classes }, missions);
        Assert.Equal(Location.Classes, progress.CurrentGame.StartLocation);
        Assert.True(Vector3.Distance(arrival.Position, life.Position) < 0.3f, $"the player stands at {life.Position}, not at the arrival {arrival.Position}");
        var log = rig.Log.Entries.Select(e => e.Message).ToList();
        int start = log.IndexOf("START teleport from zone Ritual to zone Classes");
        Assert.True(start >= 0);
        Assert.True(log.IndexOf("Start mission...") > start);
        Assert.True(log.IndexOf("Play enter animation of Location Classes") > log.IndexOf("Start mission..."));
        Assert.True(log.IndexOf("END teleport from zone Ritual to zone Classes") > log.IndexOf("Play enter animation of Location Classes"));

        // The way back is a door to use: no second chapter start, and the player lands in front of the hub door.
        var back = rig.Engine.Scenes.FindObjectsOfType<UseTeleportOnInteract>().Single(u => u.teleportZone.GetComponent<TeleportZone>() == arrival);
        _ = back.GetComponent<Interactable>().Interact(CancellationToken.None);
        Assert.True(rig.Until(() => controller.Teleporting, 10), "the way back led nowhere: " + string.Join(" | ", rig.Log.Entries.TakeLast(6).Select(e => e.Message)));
        Assert.True(rig.Until(() => !controller.Teleporting, 60 * 10));
        Assert.True(Vector3.Distance(Point(life, "Ritual-Classes").Position, life.Position) < 0.3f, $"back at {life.Position}");
        Assert.Equal(Location.Ritual, controller.CurrentLocation);
        Assert.Equal(new[] { Location.Classes }, missions);
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>Looks at the door straight ahead and uses it with E, as a player would.</summary>
    internal static void OpenDoorAhead(CryptLife life)
    {
        var walker = new Walker(life.Rig);
        var eye = life.Player.PlayerCamera.Camera.Transform.Position;
        var forward = life.Player.PlayerMovement.CharacterController.Transform.Forward;
        walker.LookAt(eye + forward * 2f + new Vector3(0, -0.2f, 0));
        Assert.True(life.Rig.Until(() => life.Player.ItemsSelector.ItemSelected != null, 60), "no door in front of the player");
        walker.Tap(Ostrevan.Engine.Input.Key.E);
        life.Rig.Frames(50);
    }

    [Fact]
    public void While_the_opening_chapter_runs_a_point_without_a_mission_leads_nowhere_and_a_point_arrived_at_does_not_send_the_player_back()
    {
        var life = new CryptLife();
        var rig = life.Rig;
        rig.Roster.StopEnemies();
        var controller = (TeleportZonesController)rig.Resolve<ITeleportZonesController>();
        var hatch = Point(life, "Ritual-Garden");
        hatch.hasMission = false;
        var zone = hatch.GetComponent<ZoneTrigger>();

        controller.OnEnterZone(zone, CancellationToken.None);
        rig.Frames(5);
        Assert.False(controller.Teleporting);
        Assert.Contains(rig.Log.Entries, e => e.Message == "On Enter teleport zone! Ritual-Garden");

        // With a mission it leads on; the arrival point itself is then ignored while the player stands in it.
        hatch.hasMission = true;
        var garden = Point(life, "Garden-Ritual");
        // The arrival volume is stretched over the arrival pose, as a careless layout would have it.
        var volume = garden.GetComponent<Ostrevan.Engine.Physics.BoxCollider>();
        volume.center = garden.Transform.InverseTransformPoint(garden.Position);
        volume.size = new Vector3(1.5f, 2f, 1.5f);
        controller.OnEnterZone(zone, CancellationToken.None);
        Assert.True(rig.Until(() => !controller.Teleporting, 60 * 12));
        Assert.Contains(garden.GetComponent<ZoneTrigger>(), life.Player.ZoneDetector.CurrentZones);
        rig.Frames(120);
        // Entering another zone while still in the arrival volume reports the teleport zone, preferred by the detector.
        Assert.Same(garden.GetComponent<ZoneTrigger>(), life.Player.ZoneDetector.CurrentZone);
        controller.OnEnterZone(life.Player.ZoneDetector.CurrentZone, CancellationToken.None);
        rig.Frames(5);
        Assert.False(controller.Teleporting);
        Assert.Equal(Location.Garden, controller.CurrentLocation);
        Assert.Single(rig.Log.Entries, e => e.Message.StartsWith("START teleport"));
    }
}
