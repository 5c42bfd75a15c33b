using System.Numerics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy.Abilities;

namespace Ostrevan.Game.IA.Enemy.Interaction;

/// <summary>Asks to close an open door when the enemy leaves its doorway and no other enemy is in it.</summary>
public class EnemyInteractableDoorCloseDetector : Component, IEnemyInteractableDetector, IAbility
{
    bool checking;

    public event Action<IInteractableByEnemy, Vector3, bool> OnInteractionDetected;

    public bool Checking => checking;

    public void BeginAbility() => checking = true;

    public void StopAbility() => checking = false;

    // The doorway hears the leave first, so its count no longer includes this enemy.
    protected override void OnTriggerExit(Collider other)
    {
        if (!checking) return;
        var trigger = other?.SceneObject?.GetComponent<IEnemyDoorTrigger>();
        if (trigger?.Door == null || trigger.Interactable == null) return;
        if (!trigger.Door.IsOpen || trigger.IsSomeoneCrossing) return;
        OnInteractionDetected?.Invoke(trigger.Interactable, Vector3.Zero, true);
    }
}
