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
    // The doorways this enemy stands in, with the side of each it walked in from (none when it was put inside).
    readonly List<(Collider doorway, int side)> inside = new(2);

    public event Action<IInteractableByEnemy, Vector3, bool> OnInteractionDetected;

    public bool Checking => checking;

    public void BeginAbility() => checking = true;

    public void StopAbility() => checking = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other?.SceneObject?.GetComponent<IEnemyDoorTrigger>() == null) return;
        Forget(other);
        inside.Add((other, Side(other, entering: true)));
    }

    // The doorway hears the leave first, so its count no longer includes this enemy.
    protected override void OnTriggerExit(Collider other)
    {
        var trigger = other?.SceneObject?.GetComponent<IEnemyDoorTrigger>();
        if (trigger == null) return;
        int at = IndexOf(other);
        // Out on the other side from the one it came in by; back out, or out along the wall, is not through.
        bool cameThrough = at < 0 || inside[at].side == 0 || Side(other, entering: false) != inside[at].side;
        Forget(other);
        if (!checking || !cameThrough) return;
        if (trigger.Door == null || trigger.Interactable == null) return;
        if (!trigger.Door.IsOpen || trigger.IsSomeoneCrossing) return;
        OnInteractionDetected?.Invoke(trigger.Interactable, Vector3.Zero, true);
    }

    // Which side of the doorway the enemy stands on along its way through, +1 or -1. On entering, 0 for a body
    // already deep inside (put there, not walked in), whose side is not known.
    int Side(Collider doorway, bool entering)
    {
        var t = doorway.Transform;
        float along = Vector3.Dot(Transform.Position - t.Position, t.Forward);
        if (doorway is not BoxCollider box) return along >= 0f ? 1 : -1;
        along -= box.center.Z * MathF.Abs(t.LossyScale.Z);
        if (entering)
        {
            // The doorway as it stands empty: it widens while enemies are counted in it.
            var size = doorway.SceneObject.GetComponent<EnemyDoorTrigger>() is { } trigger && trigger.BaseSize != Vector3.Zero ? trigger.BaseSize : box.size;
            if (MathF.Abs(along) < 0.25f * size.Z * MathF.Abs(t.LossyScale.Z)) return 0;
        }
        return along >= 0f ? 1 : -1;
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
