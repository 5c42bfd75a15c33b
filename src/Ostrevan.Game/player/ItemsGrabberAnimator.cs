using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Utils;

namespace Ostrevan.Game.Player
{
    public interface IItemsGrabberAnimator
    {
        event Action OnItemToHand;
        event Action OnDropItem;
        event Action OnShowItem;
        Task DoGrabAnimation(CancellationToken cancellationToken);
        Task DoDropAnimation(CancellationToken cancellationToken);
        void DoIdle();
        void OverrideAnimator(AnimatorOverrideController animatorOverride);
        void ShowItem();
    }

    /// <summary>
    /// Plays the arms' take and drop. It sits on the arms' own object, because the clips' key frames
    /// ("GrabItem", "ShowItem", "DropItem") call methods of that name on the animated object's components.
    /// </summary>
    public class ItemsGrabberAnimator : Component, IItemsGrabberAnimator
    {
        public Animator animator;
        public AnimationClip grabClip;
        public AnimationClip dropClip;
        [Inject(Optional = true)] ITimeAdapter timeAdapter;

        public event Action OnItemToHand;
        public event Action OnDropItem;
        public event Action OnShowItem;

        public async Task DoGrabAnimation(CancellationToken cancellationToken)
        {
            animator?.CrossFadeInFixedTime("Take", 0.1f);
            await Wait(grabClip, cancellationToken);
            OnShowItem?.Invoke();
        }

        public async Task DoDropAnimation(CancellationToken cancellationToken)
        {
            animator?.CrossFadeInFixedTime("DropItem", 0.2f);
            await Wait(dropClip, cancellationToken);
            OnDropItem?.Invoke();
            animator?.Play("None");
        }

        Task Wait(AnimationClip clip, CancellationToken cancellationToken)
        {
            float seconds = clip != null && float.IsFinite(clip.length) && clip.length > 0f ? clip.length : 0f;
            if (timeAdapter == null)
            {
                Engine?.Log.Warning("ItemsGrabberAnimator: no time adapter; the arms do not wait");
                return Task.CompletedTask;
            }
            return timeAdapter.Delay(TimeSpan.FromSeconds(seconds), cancellationToken);
        }

        public void DoIdle() => animator?.Play("None");

        /// <summary>Draws the arms or not; they keep animating either way, so they come back in their pose.</summary>
        public void ShowArms(bool shown)
        {
            foreach (var r in GetComponentsInChildren<MeshRenderer>(true)) r.Enabled = shown;
        }

        public void OverrideAnimator(AnimatorOverrideController animatorOverride)
        {
            if (animator != null && animatorOverride != null) animator.runtimeAnimatorController = animatorOverride;
        }

        public void ShowItem() => OnShowItem?.Invoke();

        // Key frames of the arms' clips.
        public void GrabItem() => OnItemToHand?.Invoke();

        public void DropItem() => OnDropItem?.Invoke();
    }
}
