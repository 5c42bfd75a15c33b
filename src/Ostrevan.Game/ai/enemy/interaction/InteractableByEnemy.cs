using System.Numerics;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.Interaction;

namespace Ostrevan.Game.IA.Enemy.Interaction;

/// <summary>Lets enemies set off another interactable.</summary>
public class InteractableByEnemy : Ostrevan.Game.Interaction.Interactable, IInteractableByEnemy
{
    public Ostrevan.Game.Interaction.Interactable interactable;

    public Vector3 GetClosestPositionToInteract(IEnemyWalker enemyWalker)
        => interactable?.Transform?.Position ?? Transform?.Position ?? Vector3.Zero;

    public Task<bool> InteractByEnemy(Vector3 normalVectorInteraction, CancellationToken cancellation)
    {
        if (!Enabled || interactable == null) return Task.FromResult(false);
        return EnemyRequest.Start(interactable, cancellation, static (target, ct) => target.Interact(ct));
    }
}

static class EnemyRequest
{
    /// <summary>
    /// Starts an interaction for an enemy with the condition feedback off and the request marked as the
    /// enemy's: conditions and effects start inside the call, so the player's "missing item" text never
    /// shows and no event of the player's is achieved for an enemy's request.
    /// </summary>
    public static Task<bool> Start(Ostrevan.Game.Interaction.Interactable target, CancellationToken cancellation, Func<Ostrevan.Game.Interaction.Interactable, CancellationToken, Task<bool>> interact)
    {
        bool feedback = target.FeedbackOnUnmetConditions;
        bool byEnemy = target.RequestedByEnemy;
        target.FeedbackOnUnmetConditions = false;
        target.RequestedByEnemy = true;
        try { return interact(target, cancellation); }
        finally
        {
            target.FeedbackOnUnmetConditions = feedback;
            target.RequestedByEnemy = byEnemy;
        }
    }
}
