/*
 * Maps projectile hits, poison, explosions and traps to animator reactions; the subclasses choose
 * which egg stuns and for how long. Start calls StartAbility, which subscribes OnHeadShot and
 * OnBodyShot to the ragdoll, and each animator reaction first unsubscribes through StopAbility.
 * Stun subscribes again once its animation ends, whereas GetPoisoned and Explode do not
 * resubscribe by themselves. HittableGummy differs by resubscribing straight after each hit.
 */
using Ostrevan.Audio;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Game.IA.Enemy.Abilities;

namespace Ostrevan.Game.IA.Enemy;

/// <summary>
/// Turns the hits the ragdoll reports (eggs on the head or the body), explosions and traps into reactions
/// of the animator layer. Deaf while a reaction plays, listening again after it.
/// </summary>
public class HittableEnemy : Component, IHittable
{
    public string audioHitFailName = "";
    public SceneObject poisonedParticleSystem;
    public SceneObject onExplodeParticleSystem;

    protected IEnemyAnimator animator;
    protected IAudioProvider audioProvider;
    IRagdoll ragdoll;
    bool listening;
    bool started;

    public void Inject(IAudioProvider audioProvider = null) => this.audioProvider = audioProvider;

    /// <summary>Whether the hit handlers are wired now.</summary>
    public bool Listening => listening;

    protected override void Start()
    {
        started = true;
        animator = GetComponent<IEnemyAnimator>();
        StartAbility();
    }

    /// <summary>
    /// A found ragdoll is cached; while none is found, each access looks again.
    /// </summary>
    IRagdoll Ragdoll => ragdoll ??= GetComponent<IRagdoll>();

    public void StartAbility()
    {
        animator ??= GetComponent<IEnemyAnimator>();
        var r = Ragdoll;
        // StartAbility can run twice in a row, as when Gummy resubscribes at once and its stun
        // ends later. The flag stops the handlers being added twice, which would double each hit.
        if (r != null && !listening)
        {
            r.OnBodyShot += OnBodyShot;
            r.OnHeadShot += OnHeadShot;
            listening = true;
        }
        poisonedParticleSystem?.SetActive(false);
        onExplodeParticleSystem?.SetActive(false);
    }

    public void StopAbility()
    {
        var r = Ragdoll;
        if (r != null)
        {
            r.OnBodyShot -= OnBodyShot;
            r.OnHeadShot -= OnHeadShot;
        }
        listening = false;
    }

    protected override void OnDestroy()
    {
        // If Start never ran, teardown skips looking up a ragdoll just to unsubscribe from it.
        if (started) StopAbility();
    }

    public void GetPoisoned()
    {
        StopAbility();
        animator?.GetPoisoned();
        poisonedParticleSystem?.SetActive(true);
    }

    public virtual void Explode()
    {
        StopAbility();
        animator?.Explode();
        onExplodeParticleSystem?.SetActive(true);
    }

    public void FailHitReaction()
    {
        if (!string.IsNullOrEmpty(audioHitFailName)) audioProvider?.Play3DSoundAtTransform(audioHitFailName, Transform);
    }

    public void GetHeadShot(float deadDuration) => Stun(Stuns.Head, deadDuration).Forget("hit: head shot");
    public void GetBodyShot(float deadDuration) => Stun(Stuns.Body, deadDuration).Forget("hit: body shot");
    public virtual void FallIntoTrap(float deadDuration) => Stun(Stuns.Trap, deadDuration).Forget("hit: trap");

    protected enum Stuns { Head, Body, Trap }

    async Task Stun(Stuns kind, float deadDuration)
    {
        StopAbility();
        if (animator == null) return;
        await (kind switch
        {
            Stuns.Head => animator.GetHeadShot(deadDuration),
            Stuns.Body => animator.GetBodyShot(deadDuration),
            _ => animator.FallIntoTrap(deadDuration),
        });
        // Waits for the animator's task, so the enemy ignores further shots until the stun is
        // over.
        StartAbility();
    }

    /// <summary>A plain enemy shrugs off eggs; only poison gets through.</summary>
    public virtual void OnHeadShot(ProjectilType type)
    {
        if (type == ProjectilType.PoisonedEgg) GetPoisoned();
        else FailHitReaction();
    }

    /// <summary>
    /// Goes through the virtual OnHeadShot, so a subclass that overrides only that method changes
    /// body shots too.
    /// </summary>
    public virtual void OnBodyShot(ProjectilType type) => OnHeadShot(type);
}

/// <summary>Gummy is stunned by eggs and keeps reacting to hits even while stunned or poisoned.</summary>
public class HittableGummy : HittableEnemy
{
    public override void OnHeadShot(ProjectilType type) => React(type, head: true);
    public override void OnBodyShot(ProjectilType type) => React(type, head: false);

    /// <summary>
    /// GetHeadShot returns as soon as the stun has to wait, not when it ends. The finally block
    /// therefore resubscribes while the animation still plays, which is what lets Gummy be hit
    /// again mid-stun.
    /// </summary>
    void React(ProjectilType type, bool head)
    {
        StopAbility();
        try
        {
            switch (type)
            {
                // A hard-boiled egg stuns for 60 on the head but 10 on the body, and both use the
                // head-shot reaction.
                case ProjectilType.HardBoiledEgg: GetHeadShot(head ? 60f : 10f); break;
                case ProjectilType.UnCookedEgg:
                    // An uncooked egg works only on the head; on the body it just plays the fail
                    // sound.
                    if (head) GetHeadShot(10f);
                    else FailHitReaction();
                    break;
                case ProjectilType.PoisonedEgg: GetPoisoned(); break;
            }
        }
        finally { StartAbility(); }
    }
}

/// <summary>SM is dizzied by head shots and staggered by body shots.</summary>
public class HittableSM : HittableEnemy
{
    /// <summary>
    /// Nothing resubscribes early here, so SM stays deaf until the stun ends. Projectile types not
    /// listed do nothing, not even the fail sound.
    /// </summary>
    public override void OnHeadShot(ProjectilType type)
    {
        switch (type)
        {
            case ProjectilType.HardBoiledEgg: GetHeadShot(60f); break;
            case ProjectilType.UnCookedEgg: GetHeadShot(10f); break;
            case ProjectilType.PoisonedEgg: GetPoisoned(); break;
        }
    }

    public override void OnBodyShot(ProjectilType type)
    {
        switch (type)
        {
            case ProjectilType.HardBoiledEgg:
            // Both eggs share the 10 on the body; only the head tells them apart, with 60 against
            // 10.
            case ProjectilType.UnCookedEgg: GetBodyShot(10f); break;
            case ProjectilType.PoisonedEgg: GetPoisoned(); break;
        }
    }
}
