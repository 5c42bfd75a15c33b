using Ostrevan.Engine.Animation;

namespace Ostrevan.Game.IA.Enemy.Abilities;

/// <summary>
/// The voiced minion: dizzied by head shots (a long one ends in a ragdoll death and resurrection), staggered
/// by body shots, blown over with a ragdoll, a moment's pause before a trap drops it, and a clip when drugged.
/// </summary>
public class SMAnimator : EnemyAnimatorAbility
{
    /// <summary>A head shot longer than this many seconds kills (with a ragdoll) after the dizziness.</summary>
    public const float DeadlyHeadShot = 30f;

    /// <summary>Its length is the stagger of a body shot.</summary>
    public AnimationClip bodyHitClip;
    /// <summary>Its name is the drugged state.</summary>
    public AnimationClip drugsClip;

    public override void DoDrugs() => CrossFade(drugsClip?.name, 0.2f);

    public override void Explode()
    {
        if (!PlayerAlive || !EnemyAlive) return;
        RaiseOnStopVoices();
        RaiseOnDisableAI();
        StopWalking();
        killable?.Die(true);
        SetBool(IsAliveParameter, false);
        // The loose bones only carry the hit zones: the death clip lays the drawn body down, so the animator keeps running.
        if (explodeClip != null) CrossFade(explodeClip.name, 0.2f);
        if (!string.IsNullOrEmpty(dieSoundName)) audioProvider?.Play3DSoundAtTransform(dieSoundName, Transform);
    }

    public override async Task GetHeadShot(float diedTime)
    {
        if (!PlayerAlive) return;
        RaiseOnStopVoices();
        RaiseOnDisableAI();
        StopWalking();
        CrossFade("Mareo", 0.2f);
        if (diedTime > DeadlyHeadShot)
        {
            await EnemyWaits.Delay(timeAdapter, 5000);
            if (killable != null) await killable.Die(true, diedTime);
        }
        else await EnemyWaits.Delay(timeAdapter, (int)(MathF.Max(0f, diedTime) * 1000f));
        if (!PlayerAlive) return;
        await EnemyWaits.Delay(timeAdapter, 500);
        animator?.Play("Walk");
        RaiseOnEnableAI();
        StartWalking(running);
    }

    public override async Task GetBodyShot(float diedTime)
    {
        if (!PlayerAlive) return;
        RaiseOnStopVoices();
        RaiseOnDisableAI();
        StopWalking();
        CrossFade("HitBody", 0.2f);
        GetComponent<SMVoiceEventsReceiver>()?.OnBeHurt();
        await EnemyWaits.Delay(timeAdapter, (int)(ClipLength(bodyHitClip) * 1000f));
        if (!PlayerAlive) return;
        RaiseOnEnableAI();
        animator?.Play("Walk");
        await EnemyWaits.Delay(timeAdapter, 500);
        StartWalking(running);
    }

    public override async Task FallIntoTrap(float diedTime)
    {
        if (!PlayerAlive || !EnemyAlive) return;
        StopWalking();
        RaiseOnDisableAI();
        // It teeters a moment before the trap drops it.
        await LieDownAndWait(diedTime, 200);
    }

    // Its fall and death clips are the other chickens': the thud is theirs too.
    public void FallSound() => PlayChickenFall();
}
