using System.Numerics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA;
using Ostrevan.Game.Data;
using Ostrevan.Game.Player;
using Ostrevan.Game.Scene;
using Ostrevan.Game.Tests.Runs;
using PlayerComponent = Ostrevan.Game.Player.Player;

namespace Ostrevan.Game.Tests.Zones;

/// <summary>The Ritual area's zones in the real game scene, with the real player walking through them.</summary>
public class ZonesInCryptTests
{
    sealed class Detector : IZoneDetector
    {
        public ZoneTrigger PreviousZone { get; set; }
        public ZoneTrigger CurrentZone { get; set; }
        public event Action<ZoneTrigger, CancellationToken> OnEnterZone { add { } remove { } }
        public void ForceZone(ZoneTrigger zone) => CurrentZone = zone;
    }

    sealed class Life
    {
        public readonly GameRig Rig = new(new Dictionary<string, object> { ["Age"] = 30 });
        public readonly PlayerComponent Player;
        public Life()
        {
            Rig.PlayFromMenu("Easy");
            Player = (PlayerComponent)Rig.Resolve<IPlayer>();
            Assert.True(Rig.Until(() => Player.CanMove && Player.CanLook, 2000), "the player was never let loose");
        }

        public ZoneTrigger Zone(string name) => Rig.Engine.Scenes.FindObjectsOfType<ZoneTrigger>().Single(z => z.Name == name);
        public ZoneTrigger ZoneOf(ZoneWaypointData wp) => wp.GetComponentInParent<ZoneTrigger>();

        public void Walk(float vertical, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Player.PlayerMovement.Move(new BidimensionalInput { vertical = vertical });
                Rig.Frames(1);
            }
            Player.PlayerMovement.StopMovement();
        }

        public void Place(Vector3 floorPoint, float yaw)
        {
            var task = Player.Spawn(floorPoint, new Vector3(0, yaw, 0));
            ((PlayerCameraMovement)Player.PlayerCamera.CameraMovement).DesiredRotation = new Vector2(yaw, 0);
            Assert.True(Rig.Until(() => task.IsCompleted, 60));
            Player.CanMove = true;
            Player.CanLook = true;
            Rig.Frames(10);
        }
    }

    [Fact]
    public void The_player_walks_from_the_crypt_into_the_crawlway_and_back()
    {
        var life = new Life();
        var detector = life.Player.ZoneDetector;
        var crypt = life.Zone("Crypt");
        var crawlway = life.Zone("Crawlway And Ossuary");
        var entered = new List<string>();
        detector.OnEnterZone += (zone, _) => entered.Add(zone.Name);

        life.Place(new Vector3(8, 0, 10.8f), 0);
        Assert.Same(crypt, detector.CurrentZone);
        life.Player.BendDown(CancellationToken.None);
        life.Rig.Frames(5);
        life.Walk(1, 150);
        Assert.Same(crawlway, detector.CurrentZone);
        Assert.Same(crypt, detector.PreviousZone);
        // Entered while still overlapping the crypt: the event names either zone.
        Assert.Single(entered);
        Assert.Contains(entered[0], new[] { "Crypt", "Crawlway And Ossuary" });

        life.Walk(-1, 240);
        Assert.Same(crypt, detector.CurrentZone);
        Assert.Same(crawlway, detector.PreviousZone);
        Assert.Equal(2, entered.Count);
    }

    [Fact]
    public void The_scene_zones_answer_patrol_search_escape_and_location_queries()
    {
        var life = new Life();
        var zones = life.Rig.Resolve<IZonesDataProvider>();
        var hub = life.Zone("Cellar Hub");
        var crypt = life.Zone("Crypt");
        Assert.All(life.Rig.Engine.Scenes.FindObjectsOfType<ZoneTrigger>(), z =>
        {
            Assert.Equal(Location.Ritual, z.location);
            Assert.NotEmpty(z.Waypoints);
        });
        life.Rig.Engine.Random.Reseed(7);

        // Patrol from the crypt with no previous zone: a neighbour or, now and then, the crypt itself; never an escape zone.
        var fromCrypt = new Detector { CurrentZone = crypt };
        var patrolled = Enumerable.Range(0, 60).Select(_ => life.ZoneOf(zones.GetDestinationToPatrol(fromCrypt, new Vector3(5, 0, 6))).Name).ToHashSet();
        Assert.Equal(new[] { "Cellar Hub", "Crawlway And Ossuary", "Crypt" }, patrolled.Order());

        // Search from the hub having come from the crypt: the storeroom is its only other ordinary neighbour.
        var fromHub = new Detector { CurrentZone = hub, PreviousZone = crypt };
        for (int i = 0; i < 20; i++)
            Assert.Equal("Storeroom", life.ZoneOf(zones.GetDestinationToSearch(fromHub, new Vector3(0, 0, -2))).Name);

        var escapes = Enumerable.Range(0, 30).Select(_ => life.ZoneOf(zones.GetWaypointToEscapeFromCurrentLocation(fromHub)).Name).ToHashSet();
        Assert.Equal(new[] { "Hatches", "Stairwell" }, escapes.Order());
        Assert.IsAssignableFrom<EscapeZoneTrigger>(zones.GetStartZoneForLocation(fromHub, Location.Ritual));
        Assert.Null(zones.GetStartZoneForLocation(fromHub, Location.Church));
        Assert.True(zones.IsInEscapeZone(fromHub, new Vector3(5, 0, -5.5f)));
        Assert.False(zones.IsInEscapeZone(fromHub, new Vector3(5, 0, 6)));

        var locations = life.Rig.Resolve<ILocationsManager>();
        Assert.Equal(Location.Ritual, locations.GetLocationFromPosition(new Vector3(5, 1, 6)));
        Assert.Equal(Location.Ritual, locations.GetLocationFromPosition(new Vector3(17.5f, 4, 6)));
        Assert.Equal(Location.SilentLocation, locations.GetLocationFromPosition(new Vector3(60, 0, 60)));
    }

    [Fact]
    public void The_players_zones_are_forgotten_at_the_end_of_the_run()
    {
        var life = new Life();
        var detector = life.Player.ZoneDetector;
        Assert.NotNull(detector.CurrentZone);
        life.Rig.Resolve<IGameRestarter>().EndGame();
        Assert.Null(detector.CurrentZone);
        Assert.Null(detector.PreviousZone);
    }
}
