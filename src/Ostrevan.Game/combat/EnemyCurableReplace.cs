/*
 * Takes an enemy out of play and puts another object in its place. Cure starts a one-shot task
 * that marks the enemy dead, stops its walker and AI, plays a sound and a scale tween, then
 * instantiates the template at the enemy's pose and deactivates the enemy. Inject has to supply
 * the factory before the tween ends, or the enemy only disappears.
 */
using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Engine.Tweening;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Utils;

namespace Ostrevan.Game.IA.Enemy;

/// <summary>Cures an enemy by swapping it, with a little pop, for another object (a calmed figure).</summary>
public class EnemyCurableReplace : Component, IEnemyCurable
{
    public SceneObject templateToReplace;
    public string cureAudioName = "";

    protected IOstrevanFactory factory;
    protected IAudioProvider audioProvider;
    bool canCure = true;

    public void Inject(IOstrevanFactory factory = null, IAudioProvider audioProvider = null)
    {
        this.factory = factory;
        this.audioProvider = audioProvider;
    }

    public bool CanCure => canCure;

    /// <summary>The object the enemy turned into, once cured.</summary>
    public SceneObject Replacement { get; private set; }

    public void Cure() => CureAsync().Forget("enemy cure");

    async Task CureAsync()
    {
        if (!canCure) return;
        // Cleared before the first await, so a second Cure during the tween returns at once and
        // cannot create two replacements. Nothing here sets it back.
        canCure = false;
        var killable = GetComponent<IKillable>();
        if (killable != null) killable.IsAlive = false;
        GetComponent<IEnemyWalker>()?.StopAbility();
        GetComponent<IAI>()?.StopAI();
        if (!string.IsNullOrEmpty(cureAudioName)) audioProvider?.Play3DSoundAtPosition(cureAudioName, Transform.Position);

        // Two steps of 0.1 s in sequence, so the swap comes about 0.2 s after the call.
        await Tweens.Sequence().Append(Transform.DoScale(1.2f, 0.1f)).Append(Transform.DoScale(0.5f, 0.1f));

        if (templateToReplace == null || factory == null)
        {
            Engine?.Log.Warning($"EnemyCurableReplace on '{SceneObject.Path}': nothing to replace it with; the enemy just goes.");
            SceneObject.SetActive(false);
            return;
        }
        var replacement = factory.InstantiateTemplate(templateToReplace);
        Replacement = replacement;
        var walker = replacement.GetComponent<IEnemyWalker>();
        // A replacement that can walk is placed through its walker; any other object just gets the
        // pose copied.
        if (walker != null) walker.MoveToTransformInstant(Transform);
        else replacement.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        SceneObject.SetActive(false);
        await replacement.Transform.DoPunchScale(new Vector3(0.3f), 0.2f, 10, 1f);
    }
}
