using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Injection;
using Ostrevan.Data;
using Ostrevan.Game.Noise;

namespace Ostrevan.Game.IA.Enemy.Abilities;

/// <summary>
/// The minions' body: a sighting plays designer clips (and, from Medium up, raises an alarm every enemy hears),
/// and a running sound follows their walking.
/// </summary>
public class MinionsAnimatorAbility : EnemyAnimatorAbility
{
    public List<AnimationClip> seePlayerReactionClips = new();
    /// <summary>One animator bool per reaction clip (empty: always played); a list of another length is ignored.</summary>
    public List<string> clipConditions = new();
    public string soundNameWhileRunning = "";
    public bool runWhenSeePlayer = true;
    /// <summary>Animator bool that picks <see cref="seePlayerReactionModifiedClips"/> instead.</summary>
    public string reactionModifierVariableName = "";
    public List<AnimationClip> seePlayerReactionModifiedClips = new();
    public string hitPlayerSoundName = "";

    [Inject(Optional = true)] protected INoiseManager noiseManager;
    [Inject(Optional = true)] protected ISettings settings;

    Action minionReactionEnds;

    protected override void SubscribeSeePlayerReactionEnds(Action handler) => minionReactionEnds = AddOnce(minionReactionEnds, handler);
    protected override void UnsubscribeSeePlayerReactionEnds(Action handler) => minionReactionEnds -= handler;

    /// <summary>For rigs that build a minion without the container.</summary>
    public void InjectMinion(INoiseManager noiseManager, ISettings settings)
    {
        this.noiseManager = noiseManager;
        this.settings = settings;
    }

    public override void StopWalking()
    {
        if (!string.IsNullOrEmpty(soundNameWhileRunning)) audioProvider?.Stop3DSoundOfTransform(soundNameWhileRunning, Transform);
        base.StopWalking();
    }

    public override void StartWalking(bool run)
    {
        if (!EnemyAlive) return;
        PlayRunningSound();
        base.StartWalking(run);
    }

    public override void StartWalking()
    {
        if (!EnemyAlive) return;
        PlayRunningSound();
        base.StartWalking();
    }

    void PlayRunningSound()
    {
        if (string.IsNullOrEmpty(soundNameWhileRunning)) return;
        // A walk restarted while the patter plays keeps one voice, not two.
        audioProvider?.Stop3DSoundOfTransform(soundNameWhileRunning, Transform);
        audioProvider?.Play3DSoundAtTransform(soundNameWhileRunning, Transform);
    }

    // The clips' own waits: not the plain one-second reaction of the base.
    public override void StartSeePlayerReaction(CancellationToken cancellationToken)
        => Engine?.Tasks.Forget(SeePlayerReaction(cancellationToken), "minion see player reaction");

    public override async Task SeePlayerReaction(CancellationToken cancellationToken)
    {
        seePlayerReactionPlaying = true;
        try
        {
            var resume = playingClip ? currentClip : null;
            var clips = seePlayerReactionClips;
            if (!string.IsNullOrEmpty(reactionModifierVariableName) && animator != null && animator.GetBool(reactionModifierVariableName))
                clips = seePlayerReactionModifiedClips;
            clips ??= new List<AnimationClip>();

            var mode = settings?.DifficultyMode ?? DifficultyMode.Easy;
            if (mode is DifficultyMode.Medium or DifficultyMode.Hard)
                noiseManager?.AddNoise(Transform.Position, NoiseIntensity.Alarm);

            bool conditioned = clipConditions != null && clipConditions.Count == clips.Count;
            for (int i = 0; i < clips.Count && PlayerAlive && EnemyAlive; i++)
            {
                enemyWalker?.StopAbility();
                var clip = clips[i];
                if (conditioned && !string.IsNullOrEmpty(clipConditions[i]) && (animator == null || !animator.GetBool(clipConditions[i]))) continue;
                if (clip == null) continue;
                CrossFade(clip.name, 0.2f);
                await EnemyWaits.Delay(timeAdapter, (int)(clip.length * 1000f), cancellationToken);
            }
            if (resume != null && EnemyAlive)
            {
                CrossFade(resume.name, 0.2f);
                await EnemyWaits.Delay(timeAdapter, (int)(resume.length * 1000f), cancellationToken);
            }
            if (PlayerAlive && EnemyAlive && (animator == null || !animator.GetBool(Attacking)))
                StartWalking(runWhenSeePlayer);
        }
        finally
        {
            // A cancelled reaction still lets go of the waiters: a scripted clip must not wait for ever.
            seePlayerReactionPlaying = false;
            minionReactionEnds?.Invoke();
        }
    }

    // Animation-event entry points.

    public void AnimationHitPlayerSound()
    {
        if (!string.IsNullOrEmpty(hitPlayerSoundName)) audioProvider?.Play3DSoundAtPosition(hitPlayerSoundName, Transform.Position);
    }

    public void FallSound() => PlayChickenFall();
}
