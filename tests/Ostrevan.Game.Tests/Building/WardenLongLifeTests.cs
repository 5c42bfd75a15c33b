using System.Numerics;
using Ostrevan.Engine.Navigation;
using Ostrevan.Game.Data;
using Ostrevan.Game.IA;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Player;
using Ostrevan.Game.Scene;
using Ostrevan.Game.Tests.Runs;
using PlayerComponent = Ostrevan.Game.Player.Player;

namespace Ostrevan.Game.Tests.Building;

/// <summary>
/// A long life with a player wandering at random through every area while the Warden patrols, hears, follows and
/// moves between areas: whenever he means to walk, he gets somewhere.
/// </summary>
public class WardenLongLifeTests
{
    const float StallSeconds = 8f;

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void Over_fifteen_minutes_the_Warden_never_stands_still_while_he_means_to_walk(int seed)
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 }, seed: seed);
        // Ghost: the Warden never ends the life, so one life runs the whole time.
        rig.PlayFromMenu("Ghost");
        var player = (PlayerComponent)rig.Resolve<IPlayer>();
        Assert.True(rig.Until(() => player.CanMove && player.CanLook, 2000));
        var warden = rig.Engine.Scenes.FindObjectOfType<MainEnemyAI>();
        var walker = warden.GetComponent<EnemyWalkerNavigation>();
        var agent = warden.GetComponent<NavMeshAgent>();
        var changer = warden.GetComponent<ILocationChanger>();
        var teleports = (TeleportZonesController)rig.Resolve<ITeleportZonesController>();
        var points = rig.Engine.Scenes.FindObjectsOfType<TeleportZone>().ToDictionary(t => t.zoneName);
        var look = (PlayerCameraMovement)player.PlayerCamera.CameraMovement;
        var random = new Random(seed);

        var locations = new HashSet<Location>();
        Vector3 anchor = warden.Transform.Position;
        float stuck = 0f, walked = 0f;
        Vector3 last = anchor;
        float yaw = 0f, nextTurn = 0f, nextArea = 90f;
        var tour = new[] { "Ritual-Classes", "Classes-Ritual", "Ritual-Garden", "Garden-Ritual", "Ritual-Buhardilla", "Buhardilla-Ritual", "Ritual-Church", "Church-Ritual" };
        int leg = 0;
        var playerLast = player.PlayerMovement.CharacterController.Transform.Position;
        float dt = 1f / 60f;

        for (float t = 0f; t < 15 * 60f; t += dt)
        {
            // The player: a random heading now and then, a new one at once when blocked; every 90 s into the next area.
            var feet = player.PlayerMovement.CharacterController.Transform.Position;
            if (t >= nextTurn || Vector3.Distance(feet, playerLast) < 0.01f)
            {
                yaw = (float)(random.NextDouble() * 360.0);
                nextTurn = t + 2f + (float)random.NextDouble() * 4f;
            }
            playerLast = feet;
            if (t >= nextArea && !teleports.Teleporting)
            {
                teleports.OnEnterZone(points[tour[leg++ % tour.Length]].GetComponent<ZoneTrigger>(), CancellationToken.None);
                nextArea = t + 90f;
            }
            if (player.CanMove)
            {
                look.DesiredRotation = new Vector2(yaw, 0);
                player.PlayerMovement.Move(new BidimensionalInput { vertical = 1 });
            }
            rig.Frames(1);

            // The Warden: meaning to walk is walking, a path ahead and speed given; then he must get somewhere.
            var at = warden.Transform.Position;
            walked += Vector3.Distance(at, last);
            last = at;
            locations.Add(changer.Location);
            // (a path dropped on the way counts: he still means to walk, he only has no way)
            bool meansToWalk = walker.Walking && agent.speed > 0.05f && !agent.isStopped && agent.updatePosition
                               && (!agent.hasPath || agent.remainingDistance >= walker.minDistanceToReachTarget);
            if (!meansToWalk || Vector3.Distance(at, anchor) > 0.5f)
            {
                anchor = at;
                stuck = 0f;
                continue;
            }
            stuck += dt;
            Assert.True(stuck < StallSeconds,
                $"seed {seed}, {t:0} s: the Warden has stood at {at} for {StallSeconds} s on his way to {walker.LastTargetPosition} " +
                $"(next corner {agent.steeringTarget}, {agent.path.corners.Count} corners, behaviour {warden.EnemyBehaviour?.MyState})");
        }
        Assert.True(walked > 300f, $"the Warden walked only {walked:0} m");
        Assert.True(locations.Count >= 2, "the Warden never left the Ritual area: " + string.Join(", ", locations));
        Assert.DoesNotContain(rig.Log.Errors, e => !e.Message.Contains("No hay una zona"));
    }
}
