/*
 * Keeps a list of the tagged volumes the enemy is in, fed by trigger enter and exit, and passes
 * the change to the animator layer and the walker on the same object.
 */
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.IA.Enemy.Abilities;

/// <summary>Crouches the enemy, and slows it, while it is inside any trigger volume tagged "Crouch".</summary>
public class CrouchAbility : Component, ICrouch
{
    public const string CrouchTag = "Crouch";

    IEnemyAnimator enemyAnimator;
    IEnemyWalker enemyWalker;
    readonly List<Collider> colliders = new();
    bool found;

    public bool Crouching => colliders.Count > 0;

    protected override void OnEnable() => FindParts();

    void FindParts()
    {
        // Set before the lookups, so a part missing at the first search is not searched for again.
        if (found) return;
        found = true;
        enemyAnimator = GetComponent<IEnemyAnimator>();
        enemyWalker = GetComponent<IEnemyWalker>();
    }

    public void StartAbility()
    {
        FindParts();
        // Volumes still overlapped are forgotten too: crouching resumes at the next enter.
        colliders.Clear();
        enemyWalker?.OnStopCrouching();
        enemyAnimator?.StopCrouching();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag(CrouchTag)) return;
        FindParts();
        if (!colliders.Contains(other)) colliders.Add(other);
        enemyAnimator?.StartCrouching();
        enemyWalker?.OnStartCrouching();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == null || !other.CompareTag(CrouchTag)) return;
        colliders.Remove(other);
        // With two overlapping volumes, leaving the first leaves Count at 1 and the enemy stays
        // down.
        if (colliders.Count == 0)
        {
            enemyAnimator?.StopCrouching();
            enemyWalker?.OnStopCrouching();
        }
    }
}
