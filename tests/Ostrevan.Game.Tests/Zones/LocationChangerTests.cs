/*
 * Checks how an enemy's location changes: passing to a follower, being forced or drawn on leaving,
 * and clearing the zone detector's memory. Components are put on bare objects in a headless host
 * and called directly, with no frame run, so the effects asserted here happen inside the calls.
 */
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA;
using Ostrevan.Game.Scene;

namespace Ostrevan.Game.Tests.Zones;

public class LocationChangerTests
{
    /// <summary>
    /// The two point at each other, so without a stop the change would go round forever. The
    /// follower's event comes first, because a passes the change on before raising its own.
    /// </summary>
    [Fact]
    public void Followers_that_follow_each_other_change_once_each_and_stop()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("a").AddComponent<EnemyLocationChanger>();
        var b = new SceneObject("b").AddComponent<EnemyLocationChanger>();
        a.followerLocationChanger = b;
        b.followerLocationChanger = a;
        var started = new List<string>();
        a.OnStartInNewLocation += l => started.Add("a " + l);
        b.OnStartInNewLocation += l => started.Add("b " + l);

        a.ChangeLocation(Location.Garden);
        Assert.Equal(new[] { "b Garden", "a Garden" }, started);
        Assert.Equal(Location.Garden, a.Location);
        Assert.Equal(Location.Garden, b.Location);
    }

    [Fact]
    public void A_forced_location_is_used_once_then_a_different_one_is_drawn()
    {
        var host = new HeadlessHost();
        // A fixed seed makes the twenty draws below the same on each run.
        host.Engine.Random.Reseed(3);
        var enemy = new SceneObject("enemy").AddComponent<EnemyLocationChanger>();
        enemy.SetLocationToInitial();
        enemy.ForceNextLocation(Location.Garden);
        Assert.True(enemy.LeaveLocation(CancellationToken.None).IsCompletedSuccessfully);
        Assert.Equal(Location.Garden, enemy.Location);
        // The first pass starts in Garden, so a forced location that was not used up would return
        // Garden again and fail.
        for (int i = 0; i < 20; i++)
        {
            var before = enemy.Location;
            Assert.True(enemy.LeaveLocation(CancellationToken.None).IsCompletedSuccessfully);
            Assert.NotEqual(before, enemy.Location);
            Assert.InRange((int)enemy.Location, 1, 5);
        }
    }

    [Fact]
    public void An_enemy_detector_forgets_its_previous_zone_on_a_new_location_and_a_forced_none_leaves_it_in_no_zone()
    {
        var host = new HeadlessHost();
        var enemy = new SceneObject("enemy");
        var changer = enemy.AddComponent<EnemyLocationChanger>();
        var detector = enemy.AddComponent<EnemyZoneDetector>();
        var zone = new SceneObject("zone").AddComponent<ZoneTrigger>();
        detector.ForceZone(zone);
        Assert.Same(zone, detector.PreviousZone);
        // The new location clears the previous zone but leaves the current one, since the enemy
        // has not yet moved out of it.
        changer.ChangeLocation(Location.Church);
        Assert.Null(detector.PreviousZone);
        Assert.Same(zone, detector.CurrentZone);
        detector.ForceZone(null);
        Assert.Null(detector.CurrentZone);
    }
}
