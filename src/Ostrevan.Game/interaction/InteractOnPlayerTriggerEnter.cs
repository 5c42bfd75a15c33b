using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Player;

namespace Ostrevan.Game.Interaction;

/// <summary>Interacts every time the player walks into this trigger volume.</summary>
public class InteractOnPlayerTriggerEnter : Component
{
    public Interactable interactable;

    protected override void OnTriggerEnter(Collider other)
    {
        if (interactable == null || other?.GetComponentInParent<IPlayer>(true) == null) return;
        _ = interactable.Interact(CancellationToken.None);
    }
}
