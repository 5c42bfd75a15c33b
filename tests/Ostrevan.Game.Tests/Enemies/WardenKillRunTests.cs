using System.Numerics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.Player;
using Ostrevan.Game.Tests.Runs;
using Ostrevan.Utils;
using PlayerComponent = Ostrevan.Game.Player.Player;

namespace Ostrevan.Game.Tests.Enemies;

/// <summary>The shipped Warden body beside the real player in a real life: catch, jump scare, death reported, life over.</summary>
public class WardenKillRunTests
{
    /// <summary>What the brain does with a catch, kept to that: stop listening, kill with the eyes' position.</summary>
    sealed class CatchToKill
    {
        readonly IEnemyPlayerCatcher catcher;
        readonly IEnemyPlayerKiller killer;
        readonly IEnemyAnimator animator;
        readonly IEnemySeeTarget sight;
        public Task Kill;

        public CatchToKill(SceneObject enemy)
        {
            catcher = enemy.GetComponent<IEnemyPlayerCatcher>();
            killer = enemy.GetComponent<IEnemyPlayerKiller>();
            animator = enemy.GetComponent<IEnemyAnimator>();
            sight = enemy.GetComponent<IEnemySeeTarget>();
            catcher.OnCatchPlayer += OnCatch;
        }

        void OnCatch(Transform at)
        {
            catcher.OnCatchPlayer -= OnCatch;
            animator.TransformToCatchPlayer = at;
            Kill = killer.Kill(animator, sight.OriginPoint.Position, CancellationToken.None);
        }
    }

    [Fact]
    public void A_catch_ends_in_the_jump_scare_and_the_roster_reports_the_death()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Easy");
        var player = (PlayerComponent)rig.Resolve<IPlayer>();
        Assert.True(rig.Until(() => player.CanMove && player.CanLook, 2000), "the player was never let loose");
        var controller = player.PlayerMovement.CharacterController;
        int lives = rig.Settings.CurrentGameLifes;
        int reported = 0;
        rig.Roster.OnPlayerIsDead += () => reported++;

        var warden = rig.Resolve<IOstrevanFactory>().InstantiateTemplate(rig.Boot.Content.GetTemplate("WardenSenses"));
        var killer = warden.GetComponent<IEnemyPlayerKiller>();
        killer.OnKillPlayerBegin += rig.Roster.OnKillPlayerBegin;
        killer.OnPlayerIsDead += rig.Roster.OnKillPlayerEnd;
        warden.GetComponent<IEnemyAnimator>().Init(null);
        var brain = new CatchToKill(warden);

        // Two metres ahead of the player, facing it, on the floor: out of reach until it steps in.
        var feet = controller.Transform.Position - new Vector3(0, controller.height * 0.5f, 0);
        var ahead = Vector3.Normalize(new Vector3(player.PlayerCamera.Transform.Forward.X, 0, player.PlayerCamera.Transform.Forward.Z));
        warden.Transform.Position = feet + ahead * 2f;
        warden.Transform.LookAt(feet);
        rig.Frames(5);
        Assert.Null(brain.Kill);
        warden.Transform.Position = feet + ahead * 0.8f;
        Assert.True(rig.Until(() => brain.Kill != null, 10), "the Warden never caught the player in reach");

        Assert.False(player.Alive);
        Assert.False(player.CanMove);
        var eyes = warden.GetComponent<IEnemySeeTarget>().OriginPoint;
        rig.Frames(30);
        // The scare is his face, not black: the camera looks at his eyes from close by.
        var camera = player.PlayerCamera.Transform;
        var toEyes = Vector3.Normalize(eyes.Position - camera.Position);
        Assert.True(Vector3.Dot(camera.Forward, toEyes) > 0.9f, $"the camera looks {camera.Forward}, his eyes are {toEyes}");
        Assert.InRange(Vector3.Distance(camera.Position, eyes.Position), 0f, 1.2f);
        Assert.Equal(0, reported);

        Assert.True(rig.Until(() => brain.Kill.IsCompleted, 400), "the kill never ended");
        Assert.True(brain.Kill.IsCompletedSuccessfully);
        Assert.Equal(1, reported);
        Assert.Equal(lives - 1, rig.Settings.CurrentGameLifes);
    }

    [Fact]
    public void The_warden_sees_the_real_player_across_the_crypt_until_the_player_is_hidden()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Easy");
        var player = (PlayerComponent)rig.Resolve<IPlayer>();
        Assert.True(rig.Until(() => player.CanMove && player.CanLook, 2000), "the player was never let loose");
        var controller = player.PlayerMovement.CharacterController;
        var warden = rig.Resolve<IOstrevanFactory>().InstantiateTemplate(rig.Boot.Content.GetTemplate("WardenSenses"));
        var feet = controller.Transform.Position - new Vector3(0, controller.height * 0.5f, 0);
        var ahead = Vector3.Normalize(new Vector3(player.PlayerCamera.Transform.Forward.X, 0, player.PlayerCamera.Transform.Forward.Z));
        warden.Transform.Position = feet + ahead * 4f;
        warden.Transform.LookAt(feet);
        var sight = warden.GetComponent<IEnemySeeTarget>();
        int seen = 0, lost = 0;
        sight.OnTargetSeen += () => seen++;
        sight.OnTargetLost += () => lost++;
        sight.BeginAbility();
        rig.Frames(60);
        Assert.True(seen >= 3 && lost == 0, $"seen {seen}, lost {lost}");

        player.TargetBehaviour.IsVisible = false;
        seen = 0;
        rig.Frames(60);
        Assert.Equal(0, seen);
        Assert.True(lost >= 3);
        sight.StopAbility();
    }
}
