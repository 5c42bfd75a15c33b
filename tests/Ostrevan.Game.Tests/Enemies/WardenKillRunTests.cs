/*
 * Puts the Warden beside the real player inside a life that GameRig.InLife has begun. The first
 * test lets his brain run and follows a kill from the catch to the roster's death report; the
 * second stops the brain and tests his sight ability alone. Handlers are attached before the
 * events they count can happen, and the rig advances the frames between the checks.
 */
using System.Numerics;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.Player;
using Ostrevan.Game.Tests.Runs;
using Ostrevan.Utils;
using PlayerComponent = Ostrevan.Game.Player.Player;

namespace Ostrevan.Game.Tests.Enemies;

/// <summary>The Warden of the game scene beside the real player in a real life: catch, jump scare, death reported, life over.</summary>
public class WardenKillRunTests
{
    [Fact]
    public void A_catch_ends_in_the_jump_scare_and_the_roster_reports_the_death()
    {
        var rig = GameRig.InLife();
        var player = (PlayerComponent)rig.Resolve<IPlayer>();
        int lives = rig.Settings.CurrentGameLifes;
        int reported = 0;
        rig.Roster.OnPlayerIsDead += () => reported++;
        var warden = rig.Roster.enemiesAIsObjects.Single(o => o.Name == "Warden");
        var brain = warden.GetComponent<MainEnemyAI>();

        // The player steps out right in front of him on his rounds: within reach at once.
        var ahead = warden.Transform.Forward;
        // Adding 180 degrees to his yaw turns the player to face him: a yaw of 30 gives 210. The
        // spawn is not awaited, so the frame loop has to come before any check on the player.
        player.Spawn(warden.Transform.Position + ahead * 0.9f, new Vector3(0, warden.Transform.EulerAngles.Y + 180, 0)).Forget();
        Assert.True(rig.Until(() => brain.CatchingPlayer, 20), "the Warden never caught the player in reach");

        Assert.False(player.Alive);
        Assert.False(player.CanMove);
        var eyes = warden.GetComponent<IEnemySeeTarget>().OriginPoint;
        rig.Frames(30);
        // The scare is his face, not black: the camera looks at his eyes from close by.
        var camera = player.PlayerCamera.Transform;
        var toEyes = Vector3.Normalize(eyes.Position - camera.Position);
        // For unit vectors a dot product above 0.9 means less than about 26 degrees between the
        // view and the eyes.
        Assert.True(Vector3.Dot(camera.Forward, toEyes) > 0.9f, $"the camera looks {camera.Forward}, his eyes are {toEyes}");
        Assert.InRange(Vector3.Distance(camera.Position, eyes.Position), 0f, 1.2f);
        // The kill is still running here, so the death must not be out yet.
        Assert.Equal(0, reported);

        Assert.True(rig.Until(() => !brain.CatchingPlayer, 400), "the kill never ended");
        Assert.Equal(1, reported);
        Assert.Equal(lives - 1, rig.Settings.CurrentGameLifes);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void The_warden_sees_the_real_player_across_the_crypt_until_the_player_is_hidden()
    {
        var rig = GameRig.InLife();
        var player = (PlayerComponent)rig.Resolve<IPlayer>();
        var controller = player.PlayerMovement.CharacterController;
        var warden = rig.Roster.enemiesAIsObjects.Single(o => o.Name == "Warden");
        // His eyes alone: the brain would chase what they see.
        warden.GetComponent<MainEnemyAI>().StopAI();
        // Half the height below the controller's centre is the floor: a height of 1.8 means 0.9
        // down. The Warden is placed from there so that he stands on the player's ground.
        var feet = controller.Transform.Position - new Vector3(0, controller.height * 0.5f, 0);
        // Y is dropped before normalizing, so a tilted camera still gives a level direction and
        // the stand is 4 units away.
        var ahead = Vector3.Normalize(new Vector3(player.PlayerCamera.Transform.Forward.X, 0, player.PlayerCamera.Transform.Forward.Z));
        var stand = new SceneObject("Stand");
        stand.Transform.Position = feet + ahead * 4f;
        stand.Transform.LookAt(feet);
        warden.GetComponent<IEnemyWalker>().MoveToTransformInstant(stand.Transform);
        var sight = warden.GetComponent<IEnemySeeTarget>();
        int seen = 0, lost = 0;
        sight.OnTargetSeen += () => seen++;
        sight.OnTargetLost += () => lost++;
        sight.BeginAbility();
        rig.Frames(60);
        // Three sightings in 60 frames show that OnTargetSeen repeats while the target stays in
        // view and is not raised on the change alone.
        Assert.True(seen >= 3 && lost == 0, $"seen {seen}, lost {lost}");

        player.TargetBehaviour.IsVisible = false;
        // The sightings are counted afresh, while lost needs no reset since the check above has
        // proved it zero.
        seen = 0;
        rig.Frames(60);
        Assert.Equal(0, seen);
        Assert.True(lost >= 3);
        sight.StopAbility();
    }
}
