/*
 * Exercises the enemy's animator layer against real content, with fakes for the walker, the player
 * and the game restarter. xUnit builds a new instance for each test, so the constructor gives each
 * one its own engine and Warden, initialised and one frame old. Tests set the walker's Speed or
 * call the layer, run frames, then read the controller's state and parameters. Several of them
 * check that waits end and that handlers are released, since a missed one would leave the enemy
 * stuck.
 */
using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.Player;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Utils;

namespace Ostrevan.Game.Tests.Enemies;

/// <summary>The animator layer on the shipped Warden (his brain is never started here): real controller, real clips, scripted walker and player.</summary>
public class EnemyAnimatorTests
{
    readonly HeadlessHost host = new();
    readonly MemoryLogSink log = new();
    readonly Fake<IPlayer> player = Fake<IPlayer>.Create();
    readonly Fake<IEnemyWalker> walker = Fake<IEnemyWalker>.Create();
    readonly Fake<IGameRestarter> restarter = Fake<IGameRestarter>.Create();
    readonly EnemyAnimatorAbility layer;
    readonly Animator animator;

    public EnemyAnimatorTests()
    {
        host.Engine.Log.AddSink(log);
        var db = ContentDatabase.Open(host.Engine, TestContent.Root, typeof(GameModule).Assembly);
        // The player has to be alive by default, because a kill or a catch of a dead one returns
        // at once.
        player.Set("Alive", true);
        // The fakes are injected before the components wake, so the layer never wakes without its
        // services.
        var warden = host.Engine.Instantiate(db.GetTemplate("Warden"), beforeAwake: o =>
            o.GetComponent<EnemyAnimatorAbility>().Inject(player.Object, Fake<IAudioProvider>.Create().Object, null, restarter.Object, null));
        layer = warden.GetComponent<EnemyAnimatorAbility>();
        animator = layer.Animator;
        layer.Init(walker.Object);
        host.RunFrames(1);
    }

    [Fact]
    public void Init_and_stop_walking_set_the_parameters_and_walking_follows_the_walker()
    {
        Assert.True(animator.GetBool("isAlive"));
        Assert.False(animator.GetBool("attacking"));
        walker.Set("Speed", 1.4f);
        // A second of frames lets the damped speed rise and the transition from Idle finish before
        // the state is read.
        host.RunFrames(60);
        Assert.Equal("Walk", animator.GetCurrentAnimatorStateInfo(0).Name);
        layer.StartWalking(true);
        Assert.True(layer.Running);
        Assert.Equal(1, walker.CallCount("BeginAbility"));
        layer.StopWalking();
        Assert.Equal(1, walker.CallCount("StopAbility"));
        Assert.Equal(0f, animator.GetFloat("idleState"));
    }

    [Fact]
    public void A_damped_walk_speed_reaches_zero_so_the_enemy_can_sleep()
    {
        walker.Set("Speed", 1.4f);
        host.RunFrames(30);
        // Asked to sleep while walkSpeed is above zero, the layer only logs and keeps its state.
        layer.Sleep();
        Assert.Contains(log.Entries, e => e.Message.Contains("ha intentado dormir cuando esta andando..."));
        Assert.NotEqual("Sleep", animator.GetCurrentAnimatorStateInfo(0).Name);
        walker.Set("Speed", 0f);
        host.RunFrames(120);
        // The comparison with zero is exact on purpose: damping that only crept towards zero would
        // leave the enemy unable to sleep.
        Assert.Equal(0f, animator.GetFloat("walkSpeed"));
        layer.Sleep();
        // The state is read without running a frame, so Sleep has to take effect within the call.
        Assert.Equal("Sleep", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(layer.GetComponent<Ostrevan.Engine.Physics.CapsuleCollider>().Enabled);
    }

    [Fact]
    public void The_kill_waits_the_kill_states_length_even_while_the_cross_fade_is_pending()
    {
        // From Idle (4 s) to Attack (1.6 s): the wait is Attack's length and two seconds.
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo(0).Name);
        var kill = layer.KillPlayer(new Vector3(0, 1.7f, 0), CancellationToken.None);
        Assert.Equal("Attack", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(1, player.CallCount("JumpScare"));
        Assert.Equal(1, player.CallCount("LookAt"));
        // The wait should be 1.6 + 2 = 3.6 s, bracketed by checks at 3.55 s and 3.65 s. Taking
        // Idle's length by mistake would give 4 + 2 = 6 s and fail the second check.
        host.RunSeconds(3.55f);
        Assert.False(kill.IsCompleted);
        host.RunSeconds(0.1f);
        Assert.True(kill.IsCompletedSuccessfully);
    }

    [Fact]
    public void Kill_and_catch_of_a_dead_player_end_at_once_and_change_nothing()
    {
        player.Set("Alive", false);
        Assert.True(layer.KillPlayer(Vector3.Zero, CancellationToken.None).IsCompletedSuccessfully);
        Assert.True(layer.CatchPlayer(Vector3.Zero, CancellationToken.None).IsCompletedSuccessfully);
        Assert.Equal(0, player.CallCount("JumpScare"));
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void Each_handler_is_subscribed_at_most_once_across_repeated_enable_and_disable()
    {
        int disabled = 0;
        // The delegate is kept in a variable so that adding and removing refer to the same
        // handler; adding it again in later rounds must not raise the count above one.
        Action onDisable = () => disabled++;
        for (int i = 0; i < 3; i++)
        {
            layer.OnDisableAI += onDisable;
            layer.OnEnableAI += onDisable;
            layer.OnStopVoices += onDisable;
            layer.Enabled = false;
            layer.Enabled = true;
        }
        Assert.Equal((1, 1, 1), layer.HandlerCounts);
        layer.GetPoisoned();
        Assert.Equal(2, disabled);   // stop voices, then disable
        layer.OnDisableAI -= onDisable;
        // Only the removed handler's count drops, so the three lists are independent.
        Assert.Equal((0, 1, 1), layer.HandlerCounts);
    }

    [Fact]
    public void A_trap_ended_by_the_runs_end_leaves_the_enemy_down_and_lets_go_of_its_handlers()
    {
        int enabled = 0;
        layer.OnEnableAI += () => enabled++;
        var trap = layer.FallIntoTrap(5f);
        Assert.Equal(1, restarter.HandlerCount("OnEndGame"));
        Assert.Equal(1, player.HandlerCount("OnKilledByEnemy"));
        // Ten frames are a small part of the 5 s trap, so its completion below comes from the end
        // of the game and not from the timer.
        host.RunFrames(10);
        restarter.Raise("OnEndGame");
        host.RunFrames(2);
        Assert.True(trap.IsCompletedSuccessfully);
        Assert.Equal(0, enabled);
        // Counts cannot be negative, so a sum of zero proves that no handler is left on any of the
        // three events.
        Assert.Equal(0, restarter.HandlerCount("OnEndGame") + player.HandlerCount("OnKilledByEnemy") + player.HandlerCount("OnDeadByAccident"));
    }

    [Fact]
    public void A_stun_that_runs_its_time_recovers_and_walks_again()
    {
        int enabled = 0;
        layer.OnEnableAI += () => enabled++;
        var trap = layer.FallIntoTrap(1f);
        // Just past the 1 s stun the enemy is still getting up; the trap task ends only after that
        // clip, hence the second wait.
        host.RunSeconds(1.1f);
        Assert.Equal("GetUp", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.True(host.RunUntil(() => trap.IsCompleted, 600));
        Assert.Equal(1, enabled);
        Assert.Equal(1, walker.CallCount("BeginAbility"));
    }

    [Fact]
    public void A_cancelled_reaction_clears_its_flag_so_scripted_clips_do_not_wait_for_ever()
    {
        using var cts = new CancellationTokenSource();
        var reaction = layer.SeePlayerReaction(cts.Token);
        Assert.True(layer.SeePlayerReactionPlaying);
        // The scripted clip is asked for while the reaction is still playing and has to wait for
        // its flag. With no transform and no clips it has nothing else to do, so it completes as
        // soon as the cancel clears the flag.
        var scripted = layer.StopAtTransformAndPlayCustomAnimation(null, new List<AnimationClip>(), false);
        cts.Cancel();
        host.RunFrames(2);
        Assert.True(reaction.IsCanceled);
        Assert.False(layer.SeePlayerReactionPlaying);
        Assert.True(scripted.IsCompletedSuccessfully);
    }
}
