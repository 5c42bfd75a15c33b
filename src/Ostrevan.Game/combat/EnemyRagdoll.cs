/*
 * Turns bone contacts into head-shot and body-shot reports while the enemy stands, and stops once
 * it collapses. Initialize subscribes to the IKillable found on the enemy, whose events then drive
 * EnableRagdoll and RestoreRagdoll. The listeningToBones flag follows the bone subscriptions.
 */
namespace Ostrevan.Game.IA.Enemy;

/// <summary>An enemy's ragdoll: its bones are the hit zones until it collapses.</summary>
public class EnemyRagdoll : RagDollAbility
{
    IKillable killableEnemy;
    bool listeningToBones;

    public override void Initialize()
    {
        base.Initialize();
        killableEnemy = GetComponent<IKillable>();
        if (killableEnemy != null)
        {
            // Removing before adding keeps one subscription when Initialize runs again; otherwise
            // a single death would run the handler twice.
            killableEnemy.OnActiveRagdoll -= EnableRagdoll;
            killableEnemy.OnActiveRagdoll += EnableRagdoll;
            killableEnemy.OnBeResurrected -= RestoreRagdoll;
            killableEnemy.OnBeResurrected += RestoreRagdoll;
        }
        ListenToBones();
    }

    /// <summary>Whether a bone contact becomes a hit now.</summary>
    public bool ReportsHits => listeningToBones;

    void ListenToBones()
    {
        // Without this guard, a restore while still listening would subscribe twice and one
        // contact would count as two hits.
        if (listeningToBones) return;
        foreach (var bone in Bones) bone.OnBoneHit += OnBoneGetCollision;
        listeningToBones = true;
    }

    void IgnoreBones()
    {
        foreach (var bone in Bones) bone.OnBoneHit -= OnBoneGetCollision;
        listeningToBones = false;
    }

    void OnBoneGetCollision(BoneType boneType, ProjectilType type)
    {
        // Contacts on other bone types are dropped.
        if (boneType == BoneType.Head) OnGetHeadShot(type);
        else if (boneType == BoneType.Body) OnGetBodyShot(type);
    }

    public override void EnableRagdoll()
    {
        IgnoreBones();
        base.EnableRagdoll();
    }

    /// <summary>
    /// Only silences the bones; unlike the overload without a reason, it does not call the base
    /// class.
    /// </summary>
    public override void EnableRagdoll(DieReason reason) => IgnoreBones();

    public override void RestoreRagdoll()
    {
        ListenToBones();
        base.RestoreRagdoll();
    }

    protected override void OnDestroy()
    {
        if (killableEnemy == null) return;
        killableEnemy.OnActiveRagdoll -= EnableRagdoll;
        killableEnemy.OnBeResurrected -= RestoreRagdoll;
    }
}
