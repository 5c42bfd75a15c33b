using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.IA.Enemy.Interaction;

/// <summary>Performs one interaction for its enemy and says while it is busy.</summary>
public class EnemyInteractor : Component, IEnemyInteractor
{
    bool interacting;

    public bool Interacting => interacting;

    /// <summary>Marks an interaction the brain runs without a task (a door's request heard through a listener).</summary>
    internal bool InteractingWithoutTask { set => interacting = value; }

    public async Task Interact(IInteractableByEnemy interactable, Vector3 interactNormal, CancellationToken cancellation)
    {
        if (interactable == null) return;
        interacting = true;
        try
        {
            await interactable.InteractByEnemy(interactNormal, cancellation);
        }
        finally
        {
            // A failed or cancelled interaction must not leave the enemy unable to open doors.
            interacting = false;
        }
    }
}

/// <summary>A spot an enemy walks to before opening the door it belongs to.</summary>
public class EnemyToInteractTransform : Component
{
}
