/*
 * Picks a reaction from where Dedo stands at the moment of the interaction. DoOnInteract reads her
 * position once and tests the cinematic area first, then the scare area, so where the two overlap
 * the cinematic one decides. The cinematic path makes her lose the keys, plays the cutscene
 * through PlayCinematic and then achieves the configured event; the other path only awaits her
 * fright.
 */
using System.Numerics;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Physics;
using Ostrevan.Game.Cutscenes;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Views;

namespace Ostrevan.Game.Interaction;

/// <summary>
/// Frightens Dedo when she stands in the scare area; in the cinematic area, while she carries the ice-cream
/// box, she drops her keys and the "keys" cutscene plays.
/// </summary>
public class ScareOnInteract : OnInteract
{
    public const string KeysCutscene = "keys";

    public DedoAnimationsObjectsManager dedo;
    public Collider scareTrigger;
    public Collider cinematicTrigger;
    /// <summary>Kept for the designers' records; nothing reads it.</summary>
    public string keysAppearEventName = "";
    public string cinematicCheckableEventToAchieve = "";

    [Inject(Optional = true)] ICheckableEventsProvider checkableEventsProvider;

    public void InjectEvents(ICheckableEventsProvider provider) => checkableEventsProvider = provider;

    /// <summary>
    /// Tests the collider's bounds, not its exact shape. An absent or destroyed area holds nothing.
    /// </summary>
    static bool Holds(Collider area, Vector3 point)
    {
        if (area == null || area.IsDestroyed) return false;
        return area.Bounds.Contains(point);
    }

    public override async Task DoOnInteract(CancellationToken cancellationToken)
    {
        if (dedo == null || dedo.IsDestroyed)
        {
            Engine?.Log.Warning($"ScareOnInteract on '{SceneObject?.Path}': no Dedo to frighten");
            return;
        }
        var where = dedo.Transform.Position;
        if (Holds(cinematicTrigger, where))
        {
            // Without the box, nothing happens in this area: the method returns and does not fall
            // through to the scare area.
            if (dedo.Animator == null || !dedo.Animator.GetBool(DedoAnimationsObjectsManager.HasIceCreamBox)) return;
            dedo.KeysLost();
            await PlayCinematic(cancellationToken);
            // The event is achieved only after the cutscene task has ended without cancellation,
            // and only if a name is set.
            if (cancellationToken.IsCancellationRequested) return;
            if (!string.IsNullOrEmpty(cinematicCheckableEventToAchieve))
                checkableEventsProvider?.GetCheckableEvent(cinematicCheckableEventToAchieve)?.Achieve();
            return;
        }
        if (Holds(scareTrigger, where))
        {
            var scary = dedo.GetComponent<IScary>();
            if (scary != null) await scary.GetScared(cancellationToken);
        }
    }

    public async Task PlayCinematic(CancellationToken cancellationToken)
    {
        var manager = FindObjectOfType<ICutsceneManager>(true);
        var scary = dedo?.GetComponent<IScary>();
        // Not awaited, so her fright runs alongside the cutscene; it starts even when no cutscene
        // manager is found.
        if (scary != null) Engine.Tasks.Forget(scary.GetScared(cancellationToken), "Dedo frightened");
        if (manager == null)
        {
            Engine?.Log.Warning($"ScareOnInteract on '{SceneObject?.Path}': no cutscene manager in the scene");
            return;
        }
        await manager.PlayCutscene(KeysCutscene, 1f, false, cancellationToken);
    }
}
