/*
 * Puts one shipped character at a time into a headless host and checks how its animator layer and
 * behaviours answer to sight, shots, traps, drugs and frights. The nested Rig builds the character
 * from its template, with fakes for the player, walker, audio, noise and settings that record the
 * calls made to them. A test starts a reaction as a task without awaiting it, then runs frames by
 * hand, since the reaction advances only as the host does. What happened is read from the
 * animator's current state, the recorded calls and the counts of AI disable and enable events.
 */
using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Data;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.Noise;
using Ostrevan.Game.Player;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Utils;

namespace Ostrevan.Game.Tests.Characters;

/// <summary>How each shipped character meets being seen, hit, trapped, drugged and scared: real templates, clips and controllers, scripted services.</summary>
public class CharacterReactionsTests
{
    /// <summary>
    /// One character with its scripted surroundings. A new Rig per test keeps call counts starting
    /// from zero, which the exact-count asserts rely on.
    /// </summary>
    sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly MemoryLogSink Log = new();
        public readonly Fake<IPlayer> Player = Fake<IPlayer>.Create();
        /// <summary>
        /// Nothing really walks through this fake: BeginAbility and StopAbility are merely counted,
        /// as the sign that the layer resumed or halted walking.
        /// </summary>
        public readonly Fake<IEnemyWalker> Walker = Fake<IEnemyWalker>.Create();
        public readonly Fake<IAudioProvider> Audio = Fake<IAudioProvider>.Create();
        public readonly Fake<INoiseManager> Noise = Fake<INoiseManager>.Create();
        public readonly Fake<ISettings> Settings = Fake<ISettings>.Create();
        public readonly Fake<IGameRestarter> Restarter = Fake<IGameRestarter>.Create();
        public readonly SceneObject Character;
        public readonly EnemyAnimatorAbility Layer;
        public Animator Animator => Layer.Animator;
        public string State => Animator.GetCurrentAnimatorStateInfo(0).Name;
        /// <summary>
        /// How often the layer asked for its AI to be switched off and on again. A stun that ends
        /// properly adds one to each.
        /// </summary>
        public int Disabled, Enabled;
        public readonly ContentDatabase Db;

        /// <summary>
        /// The order matters: the player's and settings' answers are scripted first, services are
        /// injected before Awake, and the fake walker is handed over by Init once the character
        /// exists.
        /// </summary>
        public Rig(string template, DifficultyMode mode = DifficultyMode.Easy)
        {
            Host.Engine.Log.AddSink(Log);
            Player.Set("Alive", true);
            Settings.Set("DifficultyMode", mode);
            var db = Db = ContentDatabase.Open(Host.Engine, TestContent.Root, typeof(GameModule).Assembly);
            // The callback runs before the components awake, so code in Awake already finds its
            // services. Injecting after Instantiate returned would be too late for it.
            Character = Host.Engine.Instantiate(db.GetTemplate(template), beforeAwake: o =>
            {
                var layer = o.GetComponent<EnemyAnimatorAbility>();
                // The two services passed as null are not provided in this rig; a reaction that
                // came to need one would have to get a fake here first.
                layer.Inject(Player.Object, Audio.Object, null, Restarter.Object, null);
                (layer as MinionsAnimatorAbility)?.InjectMinion(Noise.Object, Settings.Object);
                // Not each template carries a voice receiver, hence the null-conditional call; the
                // same goes for the minion cast above.
                o.GetComponent<SMVoiceEventsReceiver>()?.InjectVoices(Audio.Object, null);
            });
            Layer = Character.GetComponent<EnemyAnimatorAbility>();
            Layer.Init(Walker.Object);
            Layer.OnDisableAI += () => Disabled++;
            Layer.OnEnableAI += () => Enabled++;
            Host.RunFrames(1);
        }

        /// <summary>
        /// Matches a part of the recorded call text, over all calls since the rig was built.
        /// "SMVoiceHurt" is thus also found inside a longer clip name, and an early sound stays
        /// true for later asserts.
        /// </summary>
        public bool Played(string sound) => Audio.Calls.Any(c => c.Contains(sound));
    }

    /// <summary>
    /// Each row gives the difficulty, the number of alarms it must raise (0 on Ghost and Easy, 1 on
    /// Medium and Hard), the state shown and whether the character runs afterwards. The last column
    /// names an animator flag to clear beforehand: without "hasKeys", Dedo shows NpcScared instead
    /// of DedoScaredKeys.
    /// </summary>
    [Theory]
    [InlineData("Gummy", DifficultyMode.Ghost, 0, "ChickenSeePlayer", true, null)]
    [InlineData("Gummy", DifficultyMode.Easy, 0, "ChickenSeePlayer", true, null)]
    [InlineData("Gummy", DifficultyMode.Medium, 1, "ChickenSeePlayer", true, null)]
    [InlineData("Gummy", DifficultyMode.Hard, 1, "ChickenSeePlayer", true, null)]
    // With her keys in hand Dedo fumbles them; once they are lost she is only frightened.
    [InlineData("Dedo", DifficultyMode.Easy, 0, "DedoScaredKeys", true, null)]
    [InlineData("Dedo", DifficultyMode.Hard, 1, "DedoScaredKeys", true, null)]
    [InlineData("Dedo", DifficultyMode.Easy, 0, "NpcScared", true, "hasKeys")]
    [InlineData("Virodo", DifficultyMode.Medium, 1, "NpcScared", false, null)]
    public void Seen_the_character_plays_its_reaction_raises_the_alarm_from_medium_up_and_walks_on_at_its_pace(string who, DifficultyMode mode, int alarms, string reaction, bool runs, string cleared)
    {
        var rig = new Rig(who, mode);
        if (cleared != null) rig.Animator.SetBool(cleared, false);
        int ended = 0;
        // Kept as a task, not awaited: awaiting it here would hang, because the frames that finish
        // it are run by this same method.
        var reacting = rig.Layer.SeePlayerReaction(CancellationToken.None);
        rig.Host.RunFrames(15);
        Assert.Equal(reaction, rig.State);
        Assert.True(rig.Layer.SeePlayerReactionPlaying);
        Assert.Equal(alarms, rig.Noise.CallCount("AddNoise"));
        // A request to stop, made in the middle of the reaction, must complete as well and not
        // hang. The continuation runs synchronously on completion, so the count is up to date when
        // it is asserted one frame after the reaction ends.
        var waiting = rig.Layer.StopAtTransformAndPlayCustomAnimation(null, null, false);
        waiting.ContinueWith(_ => ended++, TaskContinuationOptions.ExecuteSynchronously);
        Assert.True(rig.Host.RunUntil(() => reacting.IsCompleted, 600));
        rig.Host.RunFrames(1);
        Assert.Equal(1, ended);
        Assert.False(rig.Layer.SeePlayerReactionPlaying);
        Assert.Equal(runs, rig.Layer.Running);
        // Two tasks overlapped, yet walking is resumed a single time.
        Assert.Equal(1, rig.Walker.CallCount("BeginAbility"));
    }

    [Fact]
    public void A_reaction_plays_only_the_clips_whose_conditions_hold_and_none_resumes_walking_during_an_attack()
    {
        var rig = new Rig("Gummy");
        var minion = (MinionsAnimatorAbility)rig.Layer;
        var clips = new[] { "ChickenSeePlayer", "ChickenRecover", "ChickenDeath" }
            .Select(n => rig.Db.GetAsset<AnimationClip>(n)).ToList();
        minion.seePlayerReactionClips = clips;
        // Conditions pair with clips by position: "attacking" belongs to ChickenRecover, and as
        // that animator flag has not been raised, the middle clip is skipped while its neighbours
        // play.
        minion.clipConditions = new List<string> { "", "attacking", "" };
        var seen = new List<string>();
        // Samples the state at the end of each frame and stores it only when it changes, so short
        // clips are not missed and the list reads as the sequence played. The count check protects
        // the look at the last entry while the list is empty.
        rig.Host.Engine.OnFrameEnd += () => { var s = rig.State; if (seen.Count == 0 || seen[^1] != s) seen.Add(s); };
        var reacting = minion.SeePlayerReaction(CancellationToken.None);
        Assert.True(rig.Host.RunUntil(() => reacting.IsCompleted, 900));
        Assert.Contains("ChickenSeePlayer", seen);
        Assert.DoesNotContain("ChickenRecover", seen);
        Assert.Contains("ChickenDeath", seen);

        // A list of another length is no list: every clip plays. And while it attacks it does not walk on.
        minion.clipConditions = new List<string> { "attacking" };
        rig.Animator.SetBool("attacking", true);
        seen.Clear();
        // The first reaction already resumed walking, so the second is measured against this
        // baseline and not against zero.
        int walks = rig.Walker.CallCount("BeginAbility");
        reacting = minion.SeePlayerReaction(CancellationToken.None);
        Assert.True(rig.Host.RunUntil(() => reacting.IsCompleted, 900));
        Assert.Contains("ChickenRecover", seen);
        Assert.Equal(walks, rig.Walker.CallCount("BeginAbility"));
        Assert.False(minion.SeePlayerReactionPlaying);
    }

    /// <summary>
    /// Both ways of being stunned, a trap and a head shot of three seconds, go through the same
    /// asserts and must behave alike.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Gummy_shot_or_trapped_lies_stunned_then_gets_up_and_walks_unless_it_holds_the_player(bool trap)
    {
        var rig = new Rig("Gummy");
        var gummy = (GummyAnimator)rig.Layer;
        var capsule = rig.Character.GetComponent<CapsuleCollider>();
        var stun = trap ? gummy.FallIntoTrap(3f) : gummy.GetHeadShot(3f);
        rig.Host.RunFrames(20);
        Assert.Contains(rig.State, new[] { "Fall", "Down" });
        Assert.Equal(1, rig.Disabled);
        // On the floor it neither collides nor steers: the capsule and the navigation agent are
        // both off until it gets up.
        Assert.False(capsule.Enabled);
        Assert.False(rig.Character.GetComponent<NavMeshAgent>().Enabled);
        // The 20 frames above and these 2.5 s make about 2.8 s, just short of the 3 s stun, so it
        // must still be lying. The 240 frames that follow leave room for the rest and for getting
        // up.
        rig.Host.RunSeconds(2.5f);
        Assert.False(stun.IsCompleted);
        Assert.True(rig.Host.RunUntil(() => stun.IsCompleted, 240));
        Assert.Equal(1, rig.Enabled);
        Assert.True(capsule.Enabled);
        Assert.Equal(1, rig.Walker.CallCount("BeginAbility"));

        // Holding the player, shots and traps mean nothing to it.
        rig.Animator.Play("Idle");
        // The catch is started directly through reflection on a non-public method, without a
        // player in reach. Renaming that method compiles but breaks this test at run time.
        typeof(GummyAnimator).GetMethod("PlayCatchAnimation", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(gummy, null);
        Assert.True(gummy.Catching);
        Assert.True(rig.Played("ChickenBitePlayer"));
        // The task must be finished on return, with no frame run in between, and the disable count
        // stays at the 1 left by the earlier stun.
        Assert.True((trap ? gummy.FallIntoTrap(3f) : gummy.GetHeadShot(3f)).IsCompletedSuccessfully);
        Assert.Equal(1, rig.Disabled);
        Assert.True(rig.Character.Transform.Find("Hold Position/Arms").SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A shot of 10 or 30 seconds wears off; one of 60 ends in a death long before that time has
    /// passed. Either way the task must finish and walking must resume once.
    /// </summary>
    [Theory]
    [InlineData(10f, false)]
    [InlineData(30f, false)]
    [InlineData(60f, true)]
    public void SM_head_shot_dizzies_it_then_walks_half_a_second_later_a_long_one_ends_in_a_death(float diedTime, bool dies)
    {
        var rig = new Rig("SM");
        var killable = Fake<Ostrevan.Game.IA.Enemy.IKillable>.Create().Set("IsAlive", true);
        var deaths = new TaskCompletionSource<bool>();
        // Answers only the two-argument Die, with a task the test completes itself, which lets it
        // observe the layer waiting for the death to end.
        killable.On("Die", args => args.Length == 2 ? deaths.Task : null);
        // Replaces the layer's private killable after construction but before the shot, so the
        // shot already sees the fake. The field is found by name and must keep it.
        typeof(EnemyAnimatorAbility).GetField("killable", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(rig.Layer, killable.Object);
        var shot = rig.Layer.GetHeadShot(diedTime);
        rig.Host.RunFrames(20);
        Assert.Equal("Mareo", rig.State);
        Assert.Equal(1, rig.Disabled);
        Assert.Equal(1, rig.Walker.CallCount("StopAbility"));
        // For 10 s: 20 frames plus 10.05 s is about 10.38 s, past the dizziness but inside the
        // half second after it, so the task is still open; 0.2 s more gives 10.58 s and it is
        // done. For 60 s, Die must have been called within about 5.3 s, and the 0.6 s after its
        // completion covers the same half second.
        rig.Host.RunSeconds(dies ? 5f : diedTime + 0.05f);
        Assert.Equal(dies ? 1 : 0, killable.CallCount("Die"));
        Assert.False(shot.IsCompleted);
        if (dies) deaths.SetResult(true);
        rig.Host.RunSeconds(dies ? 0.6f : 0.2f);
        Assert.True(shot.IsCompletedSuccessfully);
        Assert.Equal(1, rig.Enabled);
        Assert.Equal(1, rig.Walker.CallCount("BeginAbility"));
    }

    [Fact]
    public void SM_staggers_and_cries_out_from_a_body_shot_pauses_before_a_trap_drops_it_and_sways_when_drugged()
    {
        var rig = new Rig("SM");
        var hit = rig.Layer.GetBodyShot(0f);
        rig.Host.RunFrames(15);
        Assert.Equal("HitBody", rig.State);
        Assert.True(rig.Played("SMVoiceHurt"));
        Assert.True(rig.Host.RunUntil(() => hit.IsCompleted, 120));
        Assert.Equal(1, rig.Enabled);

        // The drop comes between two samples: at 0.15 s SM still stands with its capsule on, at
        // 0.25 s it is down with the capsule off.
        var trap = rig.Layer.FallIntoTrap(2f);
        rig.Host.RunSeconds(0.15f);
        Assert.NotEqual("ChickenDeath", rig.State);
        Assert.True(rig.Character.GetComponent<CapsuleCollider>().Enabled);
        rig.Host.RunSeconds(0.1f);
        Assert.Equal("ChickenDeath", rig.State);
        Assert.False(rig.Character.GetComponent<CapsuleCollider>().Enabled);
        Assert.True(rig.Host.RunUntil(() => trap.IsCompleted, 60 * 5));

        rig.Layer.DoDrugs();
        rig.Host.RunFrames(15);
        Assert.Equal("ChickenDrugged", rig.State);
    }

    /// <summary>
    /// A second sight during a fright closes her eyes again but returns at once, leaving the first
    /// task to run on and to give the next state. The resting behaviour is then checked on the same
    /// character.
    /// </summary>
    [Fact]
    public void Dedo_scared_twice_during_one_fright_plays_it_once_and_resting_she_cries_an_alarm()
    {
        var rig = new Rig("Dedo");
        var walk = rig.Character.GetComponent<NPCGoToCheckLocationBehaviour>();
        walk.BeginBehaviour(rig.Layer, CancellationToken.None);
        int closed = 0;
        walk.OnCloseEyes += () => closed++;
        var first = walk.DoOnSeePlayer(CancellationToken.None);
        rig.Host.RunFrames(10);
        var second = walk.DoOnSeePlayer(CancellationToken.None);
        rig.Host.RunFrames(1);
        Assert.True(second.IsCompletedSuccessfully);
        Assert.False(first.IsCompleted);
        Assert.Equal(2, closed);
        Assert.True(rig.Host.RunUntil(() => first.IsCompleted, 600));
        Assert.Equal(State.GoToCheckLocation, first.Result);

        var rest = rig.Character.GetComponent<NPCRestBehaviour>();
        // The rig injects the noise fake into the animator layer only; the resting behaviour needs
        // its own, before it begins.
        rest.InjectNoise(rig.Noise.Object);
        rest.BeginBehaviour(rig.Layer, CancellationToken.None);
        rig.Host.RunFrames(30);
        Assert.Equal("Rest", rig.State);
        int noises = rig.Noise.CallCount("AddNoise");
        var fright = rest.DoOnSeePlayer(CancellationToken.None);
        rig.Host.RunFrames(15);
        Assert.Equal("NpcScared", rig.State);
        Assert.True(rig.Host.RunUntil(() => fright.IsCompleted, 600));
        // The rig runs on Easy, where being seen on her walk raises no alarm, so this one comes
        // from the resting behaviour itself. It is counted from the number just before the fright.
        Assert.Equal(noises + 1, rig.Noise.CallCount("AddNoise"));
        Assert.Contains(rig.Noise.Calls, c => c.Contains("Alarm"));
    }
}
