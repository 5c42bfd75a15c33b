using System.Numerics;
using Ostrevan.Data.Progression;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Geometry;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Rendering;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Scene;
using Ostrevan.Game.Tests.Runs;

namespace Ostrevan.Game.Tests.Zones;

/// <summary>The four wings as the game scene builds them, with the real player set down in each.</summary>
public class WingsTests
{
    public static TheoryData<string, Location> Wings => new()
    {
        { "Classes", Location.Classes },
        { "Garden", Location.Garden },
        { "Buhardilla", Location.Buhardilla },
        { "Church", Location.Church },
    };

    [Theory]
    [MemberData(nameof(Wings))]
    public void A_wing_builds_its_zones_stand_on_the_mesh_and_join_up_and_it_is_its_own_place(string wing, Location location)
    {
        var life = new CryptLife();
        var scenes = life.Rig.Engine.Scenes;
        var root = scenes.FindObjectsOfType<BuildingGeometry>().Single(b => b.plan?.location == location.ToString());
        Assert.True(root.IsBuilt);
        Assert.Equal(wing, root.SceneObject.Parent.Name);
        Assert.DoesNotContain(life.Rig.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Building '"));

        // Zones: waypoints on the floor the Warden walks, every one reachable from every other inside the wing.
        var zones = scenes.FindObjectsOfType<ZoneTrigger>().Where(z => z.location == location).ToList();
        Assert.True(zones.Count >= 3, $"{wing} has {zones.Count} zones");
        Assert.Contains(zones, z => z is EscapeZoneTrigger);
        Assert.All(zones, z => Assert.NotEmpty(z.Waypoints));
        var nav = NavigationSystem.Of(life.Rig.Engine);
        var waypoints = zones.SelectMany(z => z.Waypoints).ToList();
        foreach (var wp in waypoints)
        {
            Assert.True(nav.SamplePosition(wp.Position, out var hit, 0.5f), $"{wp.Name} at {wp.Position} is off the mesh");
            Assert.True(Vector2.Distance(new(hit.position.X, hit.position.Z), new(wp.Position.X, wp.Position.Z)) < 0.35f,
                $"{wp.Name} at {wp.Position} is {hit.position - wp.Position} from the mesh (in or against furniture)");
            Assert.Equal(zones.Single(z => z.Waypoints.Contains(wp)), wp.GetComponentInParent<ZoneTrigger>());
        }
        // The mesh covers every room's floor but for its furniture.
        var origin = root.Transform.Position;
        foreach (var room in root.plan.rooms)
        {
            int points = 0, onMesh = 0;
            for (float x = room.position.X + 0.5f; x < room.position.X + room.size.X - 0.4f; x += 0.5f)
                for (float z = room.position.Z + 0.5f; z < room.position.Z + room.size.Z - 0.4f; z += 0.5f)
                {
                    points++;
                    var p = origin + new Vector3(x, room.position.Y, z);
                    if (nav.SamplePosition(p, out var h, 0.3f) && MathF.Abs(h.position.Y - p.Y) < 0.2f && Vector2.Distance(new(h.position.X, h.position.Z), new(p.X, p.Z)) < 0.2f) onMesh++;
                }
            Assert.True(onMesh >= points / 2, $"{wing}/{room.name}: the mesh covers {onMesh} of {points} floor points");
        }

        var path = new NavMeshPath();
        var from = waypoints[0].Position;
        foreach (var wp in waypoints.Skip(1))
        {
            Assert.True(nav.CalculatePath(from, wp.Position, path) && path.status == NavMeshPathStatus.PathComplete,
                $"no way from {waypoints[0].Name} to {wp.Name} in {wing}");
            // The way stays inside the wing: areas are joined by teleports only.
            Assert.All(path.corners, c => Assert.True(Vector3.Distance(c, from) < 60f, $"{wing}: a corner at {c}"));
        }

        // Every zone joins the others through enabled connectors, and none is only reached through an escape zone.
        var connectors = scenes.FindObjectsOfType<ZoneConnector>().Where(c => c.connections.Any(x => zones.Contains(x.zoneA))).ToList();
        Assert.All(connectors, c => Assert.True(c.connectorEnabled));
        var joined = new HashSet<ZoneTrigger> { zones.First(z => z is not EscapeZoneTrigger) };
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var x in connectors.SelectMany(c => c.connections))
                if (joined.Contains(x.zoneA) != joined.Contains(x.zoneB)) { joined.Add(x.zoneA); joined.Add(x.zoneB); grew = true; }
        }
        Assert.Equal(zones.Count, joined.Count);
        Assert.All(zones, z => Assert.Equal(location, z.location));

        // An enemy sent to the wing starts in one of its escape zones.
        var provider = life.Rig.Resolve<IZonesDataProvider>();
        var start = provider.GetStartZoneForLocation(life.Player.ZoneDetector, location);
        Assert.IsAssignableFrom<EscapeZoneTrigger>(start);
        Assert.Equal(location, start.location);

        // The location volume answers the wing for every waypoint.
        var locations = life.Rig.Resolve<ILocationsManager>();
        Assert.All(waypoints, wp => Assert.Equal(location, locations.GetLocationFromPosition(wp.Position + new Vector3(0, 1, 0))));

        // Its chapter, with texts in both languages.
        var progress = scenes.FindObjectOfType<GameProgressService>();
        var chapter = Assert.Single(progress.progressItems, c => c.startLocation == location);
        var texts = life.Rig.Resolve<ILocalizationService>();
        Assert.True(texts.ExistsTranslation(chapter.chapterName), chapter.chapterName);
        Assert.True(texts.ExistsTranslation(chapter.startMessage), chapter.startMessage);

        // Set down in the wing, the player is in one of its zones and the wing's fog and sky take over; back in
        // the crypt the crypt's return.
        var world = RenderWorld.Install(life.Rig.Engine);
        var cryptFog = world.Settings.fogColor;
        // Whether fog is drawn at all is the player's setting, in every area.
        world.Settings.fog = !world.Settings.fog;
        bool fogOn = world.Settings.fog;
        var look = scenes.FindObjectsOfType<AreaLook>().Single(l => l.location == location);
        Assert.NotEqual(cryptFog, look.fogColor);
        life.Place(start.Waypoints[0].Position, 0);
        Assert.Equal(location, life.Player.ZoneDetector.CurrentZone.location);
        Assert.Equal(look.fogColor, world.Settings.fogColor);
        Assert.Equal(look.skyColor, world.MainCamera.backgroundColor);
        Assert.Equal(fogOn, world.Settings.fog);
        life.Place(new Vector3(5, 0, 3), 0);
        Assert.Equal(Location.Ritual, life.Player.ZoneDetector.CurrentZone.location);
        Assert.Equal(cryptFog, world.Settings.fogColor);
    }

    [Theory]
    [MemberData(nameof(Wings))]
    public void The_player_walks_from_the_arrival_into_every_room_of_a_wing_and_each_room_is_its_zone(string wing, Location location)
    {
        var life = new CryptLife();
        var walker = new Walker(life.Rig);
        var nav = NavigationSystem.Of(life.Rig.Engine);
        var zones = life.Rig.Engine.Scenes.FindObjectsOfType<ZoneTrigger>().Where(z => z.location == location).ToList();
        var arrival = zones.First(z => z is EscapeZoneTrigger);
        // The wings' characters would catch the player or stand in the way: this walk is about the rooms.
        foreach (var character in life.Rig.Roster.enemiesAIsObjects.Where(o => o.Name != "Warden")) character.SetActive(false);
        walker.Place(arrival.Waypoints[0].Position, 0);
        var path = new NavMeshPath();
        foreach (var wp in zones.SelectMany(z => z.Waypoints))
        {
            // Along the Warden's way, corner by corner: what he can walk the player can too, doors and furniture included.
            Assert.True(nav.CalculatePath(walker.Feet, wp.Position, path), $"{wing}: no way to {wp.Name}");
            foreach (var corner in path.corners.Skip(1)) walker.WalkTo(corner.X, corner.Z, 0.25f, 600);
            Assert.Same(wp.GetComponentInParent<ZoneTrigger>(), life.Player.ZoneDetector.CurrentZone);
        }
    }
}
