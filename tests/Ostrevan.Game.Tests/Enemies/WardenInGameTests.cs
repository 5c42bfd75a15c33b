/*
 * Plays a run through GameRig and checks how the Warden walks in the game scene. Both tests pick a
 * difficulty from the menu, take his components from the roster object and stop his brain before
 * they drive the walker by hand. The walk goes through BeginAbility, a path from IPathCalculator
 * and SetDestination, and OnWalkingDestinationReached tells the frame loop that it is over. Each
 * test ends by checking that the run logged no errors.
 */
using System.Numerics;
using Ostrevan.Data;
using Ostrevan.Engine.Navigation;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.Tests.Runs;

namespace Ostrevan.Game.Tests.Enemies;

/// <summary>The Warden from the shipped content, in the real game scene of a run.</summary>
public class WardenInGameTests
{
    [Fact]
    public void The_roster_starts_the_warden_at_his_start_and_he_walks_the_cellar_at_the_difficultys_speed()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Medium");
        // Single fails on a missing or a doubled Warden, so the lookup checks the roster's content
        // as well.
        var warden = rig.Roster.enemiesAIsObjects.Single(o => o.Name == "Warden");
        var brain = warden.GetComponent<MainEnemyAI>();
        Assert.Contains(brain, rig.Roster.EnemiesAI);
        var legs = warden.GetComponent<EnemyWalkerNavigation>();
        var paths = warden.GetComponent<IPathCalculator>();
        var start = rig.Engine.Scenes.ActiveScene.Find("Enemies/Warden Start").Transform;
        rig.Frames(5);
        Assert.True(Vector3.Distance(start.Position, legs.Position) < 0.05f, $"at {legs.Position}");
        Assert.True(warden.GetComponent<NavMeshAgent>().isOnNavMesh);
        Assert.Equal("Warden", brain.EnemyProperties.EnemyName);
        Assert.Equal("Cellar Hub", warden.GetComponent<IA.IEnemyZoneDetector>().CurrentZone?.Name);
        Assert.Equal(Ostrevan.Game.Scene.Location.Ritual, warden.GetComponent<IA.ILocationChanger>().Location);

        // His own behaviours would steer the legs too: the test drives them alone.
        brain.StopAI();

        // The stats of the run's difficulty.
        var medium = brain.EnemyProperties.Stats.First(s => s.difficultyMode == DifficultyMode.Medium).stats;
        // Begun without an argument, the walker must have the speed of the stats; the other test
        // passes true and expects runSpeed.
        legs.BeginAbility();
        Assert.Equal(medium.speed, legs.Speed);

        // Across the hub to its west end, the way a behaviour's target goes: planned, then followed.
        var west = rig.Engine.Scenes.ActiveScene.Find("Audio Zones/Cellar Hub/Waypoint Hub West").Transform.Position;
        int arrivals = 0;
        legs.OnWalkingDestinationReached += () => arrivals++;
        legs.SetDestination(paths.CalculatePath(west), west);
        float distance = Vector3.Distance(legs.Position, west);
        // The limit is the straight-line travel time plus ten seconds, at 60 frames a second: 12
        // units at speed 2 give 60 * (6 + 10) = 960 frames. The spare seconds pay for turns in the
        // path, and a stuck walker fails here instead of looping forever.
        Assert.True(rig.Until(() => arrivals > 0, (int)(60 * (distance / medium.speed + 10))), $"stuck at {legs.Position}");
        Assert.True(Vector3.Distance(legs.Position, west) < 0.7f);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void The_warden_crouches_through_the_crawlway_to_the_ossuary_and_stands_up_after_it()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Easy");
        var warden = rig.Roster.enemiesAIsObjects.Single(o => o.Name == "Warden");
        var legs = warden.GetComponent<EnemyWalkerNavigation>();
        var paths = warden.GetComponent<IPathCalculator>();
        var scene = rig.Engine.Scenes.ActiveScene;
        var crypt = scene.Find("Audio Zones/Crypt/Waypoint Crypt North").Transform;
        var ossuary = scene.Find("Audio Zones/Crawlway And Ossuary/Waypoint Ossuary").Transform.Position;
        warden.GetComponent<MainEnemyAI>().StopAI();
        rig.Frames(5);
        legs.MoveToTransformInstant(crypt);
        legs.BeginAbility(true);
        int arrivals = 0;
        bool crouched = false;
        float crouchSpeed = 0;
        legs.OnWalkingDestinationReached += () => arrivals++;
        legs.SetDestination(paths.CalculatePath(ossuary), ossuary);
        // He stands again by the time he arrives, so the condition samples Crouching as the frames
        // pass and keeps the last crouching speed. The walk gets at most 3600 frames.
        Assert.True(rig.Until(() =>
        {
            if (legs.Crouching) { crouched = true; crouchSpeed = legs.Speed; }
            return arrivals > 0;
        }, 60 * 60), $"stuck at {legs.Position}");
        Assert.True(crouched, "walked the crawlway standing");
        Assert.Equal(EnemyWalkerNavigation.CrouchingSpeed, crouchSpeed);
        Assert.False(legs.Crouching);
        // BeginAbility(true) asked for running, so standing up must bring runSpeed back and not
        // leave the crouching speed in place.
        Assert.Equal(legs.runSpeed, legs.Speed);
        Assert.Empty(rig.Log.Errors);
    }
}
