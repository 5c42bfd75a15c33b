using System.Numerics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy.Abilities;

namespace Ostrevan.Game.IA.Enemy.Interaction;

/// <summary>
/// Asks to close an open door when the enemy leaves its doorway on the other side from where it came in and no
/// other enemy is in it. One that steps out of the doorway on the side it came from (aside from a leaf swinging
/// open before him, say) did not go through, and leaves the door as it is.
/// </summary>
public class EnemyInteractableDoorCloseDetector : Component, IEnemyInteractableDetector, IAbility
{
    bool checking;
    // The doorways this enemy stands in, with the side of each it came in from.
    readonly List<(Collider doorway, bool front)> inside = new(2);

    public event Action<IInteractableByEnemy, Vector3, bool> OnInteractionDetected;

    public bool Checking => checking;

    public void BeginAbility() => checking = true;

    public void StopAbility() => checking = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other?.SceneObject?.GetComponent<IEnemyDoorTrigger>() == null) return;
        Forget(other);
        inside.Add((other, InFront(other)));
    }

    // The doorway hears the leave first, so its count no longer includes this enemy.
    protected override void OnTriggerExit(Collider other)
    {
        var trigger = other?.SceneObject?.GetComponent<IEnemyDoorTrigger>();
        if (trigger == null) return;
        int at = IndexOf(other);
        bool cameThrough = at < 0 || inside[at].front != InFront(other);
        Forget(other);
        if (!checking || !cameThrough) return;
        if (trigger.Door == null || trigger.Interactable == null) return;
        if (!trigger.Door.IsOpen || trigger.IsSomeoneCrossing) return;
        OnInteractionDetected?.Invoke(trigger.Interactable, Vector3.Zero, true);
    }

    // Which side of the doorway the enemy stands on, along the doorway's way through.
    bool InFront(Collider doorway)
    {
        var t = doorway.Transform;
        return Vector3.Dot(Transform.Position - t.Position, t.Forward) >= 0f;
    }

    int IndexOf(Collider doorway)
    {
        for (int i = 0; i < inside.Count; i++)
            if (ReferenceEquals(inside[i].doorway, doorway)) return i;
        return -1;
    }

    void Forget(Collider doorway)
    {
        int at = IndexOf(doorway);
        if (at >= 0) inside.RemoveAt(at);
    }
}
