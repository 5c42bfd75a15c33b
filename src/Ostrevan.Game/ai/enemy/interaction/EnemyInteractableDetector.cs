using System.Numerics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.Interaction;

namespace Ostrevan.Game.IA.Enemy.Interaction;

/// <summary>A short ray straight ahead that finds closed doors and other things enemies may use.</summary>
public class EnemyInteractableDetector : Component, IEnemyInteractableDetector, IAbility
{
    public LayerMask layersToCheck = LayerMask.Everything;
    /// <summary>Where the ray starts; the detector's own transform when unset.</summary>
    public Transform originTransform;
    public float minDistance = 0.6f;
    bool checking;
    Vector3 lastHitNormal;
    IEnemyInteractor interactor;
    // What this approach has already asked for: one request per approach, not one per frame.
    IInteractableByEnemy reported;

    public event Action<IInteractableByEnemy, Vector3, bool> OnInteractionDetected;

    public bool Checking => checking;
    public Vector3 LastHitNormal => lastHitNormal;

    protected override void Awake() => interactor = GetComponent<IEnemyInteractor>();

    public void BeginAbility()
    {
        checking = true;
        reported = null;
    }

    public void StopAbility() => checking = false;

    protected override void OnDestroy() => checking = false;

    protected override void Update()
    {
        if (!checking) return;
        var physics = PhysicsWorld.Of(Engine);
        if (physics == null) return;
        var origin = (originTransform ?? Transform).Position;
        if (!physics.Raycast(origin, Transform.Forward, out var hit, minDistance, layersToCheck, QueryTriggerInteraction.Ignore))
        {
            reported = null;
            return;
        }
        lastHitNormal = hit.normal;
        var interactable = hit.collider.GetComponent<IInteractableByEnemy>();
        if (interactable == null || !interactable.Enabled)
        {
            reported = null;
            return;
        }
        var door = hit.collider.GetComponent<IOpenClose>();
        if (door != null && door.IsOpen)
        {
            // Open again: the next time it stands closed ahead is a new approach.
            reported = null;
            return;
        }
        if (ReferenceEquals(reported, interactable)) return;
        // A busy interactor would drop the request; keep the approach open until it is free.
        if (interactor != null && interactor.Interacting) return;
        reported = interactable;
        OnInteractionDetected?.Invoke(interactable, lastHitNormal, false);
    }
}
