using Ostrevan.Engine.Scene;

#pragma warning disable CS0067 // raised once the module lands

namespace Ostrevan.Game.Interaction;

// Filled in with its own module.
/// <summary>
/// The base interactable. Its <see cref="Enabled"/> is the use flag (a disabled interactable cannot be
/// used), distinct from the engine's per-frame <see cref="Component.Enabled"/>.
/// </summary>
public class Interactable : Component, IInteractable
{
    public new virtual bool Enabled { get; set; } = true;
    public bool MetConditions => false;
    public event Action OnInteract;
    public virtual Task<bool> Interact(CancellationToken cancellationToken) => Task.FromResult(false);
    public virtual void StopInteraction() { }
    protected virtual Task ItemResponseToInteraction(CancellationToken cancellationToken) => Task.CompletedTask;
}
