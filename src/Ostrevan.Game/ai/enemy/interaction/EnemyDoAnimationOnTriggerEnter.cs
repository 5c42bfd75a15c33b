using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.Interaction;

namespace Ostrevan.Game.IA.Enemy.Interaction;

/// <summary>Stops an entering enemy at a transform and plays its custom animations (a hiding spot being opened).</summary>
public class EnemyDoAnimationOnTriggerEnter : Component
{
    public Transform transformWhereStop;
    public List<AnimationClip> clips = new();
    public bool walkAfterAnimation = true;
    public string reactionModifierVariableName = "";
    public List<AnimationClip> modifiedClips = new();
    public string checkableEventToAchieve = "";
    /// <summary>The one character whose scene this is (Dedo's at the staff-room table); none: any enemy that enters.
    /// Without it the Warden walking by would play her scene and move her story on.</summary>
    public Transform character;
    [Inject(Optional = true)] ICheckableEventsProvider checkableEventsProvider = null;

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other?.SceneObject;
        if (body == null || (character != null && !ReferenceEquals(body, character.SceneObject))) return;
        var animator = body.GetComponent<IEnemyAnimator>();
        if (animator == null) return;
        Engine.Tasks.Forget(Play(animator), "enemy scripted animation");
    }

    async Task Play(IEnemyAnimator enemyAnimator)
    {
        var list = clips;
        var engineAnimator = enemyAnimator.Animator;
        if (!string.IsNullOrEmpty(reactionModifierVariableName) && engineAnimator != null
            && engineAnimator.HasParameter(reactionModifierVariableName) && engineAnimator.GetBool(reactionModifierVariableName))
            list = modifiedClips;
        await enemyAnimator.StopAtTransformAndPlayCustomAnimation(transformWhereStop, list, walkAfterAnimation);
        if (!string.IsNullOrEmpty(checkableEventToAchieve)) checkableEventsProvider?.GetCheckableEvent(checkableEventToAchieve).Achieve();
    }
}
