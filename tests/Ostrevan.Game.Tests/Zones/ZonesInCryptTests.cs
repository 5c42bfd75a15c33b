/*
 * Checks the zones of the game scene in two ways: by walking the real player between them, and by
 * putting questions to IZonesDataProvider and ILocationsManager. Each test builds its own
 * CryptLife and finds zones by name. For enemy questions the small Detector stands in for an
 * enemy's, so a test can state current and previous zone outright. Returned waypoints are turned
 * back into zones with ZoneOf before their names are compared.
 */
using System.Numerics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA;
using Ostrevan.Game.Data;
using Ostrevan.Game.Player;
using Ostrevan.Game.Scene;
using Ostrevan.Game.Tests.Runs;

namespace Ostrevan.Game.Tests.Zones;

/// <summary>The Ritual area's zones in the real game scene, with the real player walking through them.</summary>
public class ZonesInCryptTests
{
    /// <summary>
    /// Holds just what a test puts in it: ForceZone leaves PreviousZone alone, and the event
    /// accepts subscribers without ever calling them.
    /// </summary>
    sealed class Detector : IZoneDetector
    {
        public ZoneTrigger PreviousZone { get; set; }
        public ZoneTrigger CurrentZone { get; set; }
        public event Action<ZoneTrigger, CancellationToken> OnEnterZone { add { } remove { } }
        public void ForceZone(ZoneTrigger zone) => CurrentZone = zone;
    }

    /// <summary>
    /// Single makes a missing or doubled zone name fail here, not later as a puzzling mismatch.
    /// </summary>
    static ZoneTrigger Zone(CryptLife life, string name) => life.Rig.Engine.Scenes.FindObjectsOfType<ZoneTrigger>().Single(z => z.Name == name);
    static ZoneTrigger ZoneOf(ZoneWaypointData wp) => wp.GetComponentInParent<ZoneTrigger>();

    [Fact]
    public void The_player_walks_from_the_crypt_into_the_crawlway_and_back()
    {
        var life = new CryptLife();
        var detector = life.Player.ZoneDetector;
        var crypt = Zone(life, "Crypt");
        var crawlway = Zone(life, "Crawlway And Ossuary");
        var entered = new List<string>();
        detector.OnEnterZone += (zone, _) => entered.Add(zone.Name);

        life.Place(new Vector3(8, 0, 10.8f), 0);
        Assert.Same(crypt, detector.CurrentZone);
        // The player is bent down, with a few frames to get there, before walking toward the low
        // passage.
        life.Player.BendDown(CancellationToken.None);
        life.Rig.Frames(5);
        life.Walk(0, 1, 150);
        Assert.Same(crawlway, detector.CurrentZone);
        // Leaving the crypt moves it to PreviousZone, so both properties together tell the
        // direction of the crossing.
        Assert.Same(crypt, detector.PreviousZone);
        // Entered while still overlapping the crypt: the event names either zone.
        Assert.Single(entered);
        Assert.Contains(entered[0], new[] { "Crypt", "Crawlway And Ossuary" });

        life.Walk(0, -1, 240);
        Assert.Same(crypt, detector.CurrentZone);
        Assert.Same(crawlway, detector.PreviousZone);
        // One more entry for the way back: overlapping zones must not raise the event repeatedly
        // at the border.
        Assert.Equal(2, entered.Count);
    }

    [Fact]
    public void The_scene_zones_answer_patrol_search_escape_and_location_queries()
    {
        var life = new CryptLife();
        var zones = life.Rig.Resolve<IZonesDataProvider>();
        var hub = Zone(life, "Cellar Hub");
        var crypt = Zone(life, "Crypt");
        Assert.All(life.Rig.Engine.Scenes.FindObjectsOfType<ZoneTrigger>(), z => Assert.NotEmpty(z.Waypoints));
        // The answers below are random draws; the seed keeps the sets they form the same on each
        // run.
        life.Rig.Engine.Random.Reseed(7);

        // Patrol from the crypt with no previous zone: a neighbour or, now and then, the crypt itself; never an escape zone.
        var fromCrypt = new Detector { CurrentZone = crypt };
        var patrolled = Enumerable.Range(0, 60).Select(_ => ZoneOf(zones.GetDestinationToPatrol(fromCrypt, new Vector3(5, 0, 6))).Name).ToHashSet();
        // Order sorts the set so it can be compared with the alphabetical list. Equality works
        // both ways: all three zones must turn up in 60 draws, and no other may.
        Assert.Equal(new[] { "Cellar Hub", "Crawlway And Ossuary", "Crypt" }, patrolled.Order());

        // Search from the hub having come from the crypt: the storeroom is its only other ordinary neighbour.
        var fromHub = new Detector { CurrentZone = hub, PreviousZone = crypt };
        // The crypt is a neighbour too, but it is the previous zone, so searching must not lead
        // back there.
        for (int i = 0; i < 20; i++)
            Assert.Equal("Storeroom", ZoneOf(zones.GetDestinationToSearch(fromHub, new Vector3(0, 0, -2))).Name);

        var escapes = Enumerable.Range(0, 30).Select(_ => ZoneOf(zones.GetWaypointToEscapeFromCurrentLocation(fromHub)).Name).ToHashSet();
        // Both escape zones must come up within 30 draws, so the choice is not stuck on one of
        // them.
        Assert.Equal(new[] { "Hatches", "Stairwell" }, escapes.Order());
        Assert.IsAssignableFrom<EscapeZoneTrigger>(zones.GetStartZoneForLocation(fromHub, Location.Ritual));
        // A location with no start zone is answered with null, which callers have to handle.
        Assert.Null(zones.GetStartZoneForLocation(fromHub, Location.SilentLocation));
        // The position decides, not the detector's zone: the same detector gives true here and
        // false on the next line.
        Assert.True(zones.IsInEscapeZone(fromHub, new Vector3(5, 0, -5.5f)));
        Assert.False(zones.IsInEscapeZone(fromHub, new Vector3(5, 0, 6)));

        var locations = life.Rig.Resolve<ILocationsManager>();
        Assert.Equal(Location.Ritual, locations.GetLocationFromPosition(new Vector3(5, 1, 6)));
        // A point 4 units up still belongs to the area, while the last one lies outside it and
        // falls back to SilentLocation.
        Assert.Equal(Location.Ritual, locations.GetLocationFromPosition(new Vector3(17.5f, 4, 6)));
        Assert.Equal(Location.SilentLocation, locations.GetLocationFromPosition(new Vector3(60, 0, 60)));
    }

    /// <summary>
    /// Measures the bytes allocated on this thread while each question is asked repeatedly, after a
    /// warm-up, and demands zero.
    /// </summary>
    [Fact]
    public void Every_question_an_enemy_asks_the_zones_is_answered_without_allocating()
    {
        var life = new CryptLife();
        var zones = life.Rig.Resolve<IZonesDataProvider>();
        var hub = Zone(life, "Cellar Hub");
        var crypt = Zone(life, "Crypt");
        var fromCrypt = new Detector { CurrentZone = crypt };
        var fromHub = new Detector { CurrentZone = hub, PreviousZone = crypt };
        // Each is asked at an arrival, a search, a way out or an arrival in a location, by every enemy.
        var questions = new (string name, Func<object> ask)[]
        {
            ("patrol", () => zones.GetDestinationToPatrol(fromCrypt, new Vector3(5, 0, 6))),
            ("search", () => zones.GetDestinationToSearch(fromHub, new Vector3(0, 0, -2))),
            ("escape", () => zones.GetWaypointToEscapeFromCurrentLocation(fromHub)),
            ("start zone", () => zones.GetStartZoneForLocation(fromHub, Location.Ritual)),
            // An answer of true or false, unboxed.
            ("in an escape zone", () => zones.IsInEscapeZone(fromHub, new Vector3(5, 0, -5.5f)) ? "in" : null),
            ("outside every escape zone", () => zones.IsInEscapeZone(fromHub, new Vector3(5, 0, 6)) ? null : "out"),
        };
        foreach (var (name, ask) in questions)
        {
            // Warms up first, so that one-time costs such as compiling and growing lists fall
            // outside the measurement. It also checks the answers; the two escape-zone questions
            // return null when the answer is wrong.
            for (int i = 0; i < 50; i++) Assert.NotNull(ask());
            // The quietest of several rounds: the machine is shared, and a round of one allocation shows in each.
            long least = long.MaxValue;
            // Up to five rounds, ending early at the first that allocates nothing. Keeping the
            // minimum discards a stray allocation in one round, while a question that allocates on
            // each call stays above zero in all of them.
            for (int round = 0; round < 5 && least > 0; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                // Answers are not asserted here, so the count covers the questions alone.
                for (int i = 0; i < 20; i++) ask();
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.True(least == 0, $"{name}: {least} B over 20 answers");
        }
        // The reused lists leave nothing behind: the answers are still the scene's.
        Assert.Equal("Storeroom", ZoneOf(zones.GetDestinationToSearch(fromHub, new Vector3(0, 0, -2))).Name);
        Assert.Contains(ZoneOf(zones.GetDestinationToPatrol(fromCrypt, new Vector3(5, 0, 6))).Name, new[] { "Cellar Hub", "Crawlway And Ossuary", "Crypt" });
    }

    [Fact]
    public void The_players_zones_are_forgotten_at_the_end_of_the_run()
    {
        var life = new CryptLife();
        var detector = life.Player.ZoneDetector;
        // Without this check the nulls below would prove nothing, since the detector might have
        // been empty from the start.
        Assert.NotNull(detector.CurrentZone);
        // No frame runs before the asserts, so both zones must be cleared within the EndGame call
        // itself.
        life.Rig.Resolve<IGameRestarter>().EndGame();
        Assert.Null(detector.CurrentZone);
        Assert.Null(detector.PreviousZone);
    }
}
