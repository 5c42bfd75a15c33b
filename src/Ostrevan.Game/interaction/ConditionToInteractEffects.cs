/*
 * Responses that a ConditionToInteract on the same object plays when its feedback is asked for.
 * The condition collects them in its Awake, starts them all one after another and waits until
 * every returned task is done. Only the interaction effect can hold that wait up; the others do
 * their work at once and return a completed task. A target, name or service that is not set makes
 * an effect do nothing.
 */
using Ostrevan.Audio;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Player;
using Ostrevan.Views;

namespace Ostrevan.Game.Interaction;

public class ConditionToInteractAchieveEventEffect : ConditionToInteractEffect
{
    public string achieveEventName = "";
    [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;

    public override Task ShowConditionFeedback(CancellationToken cancellationToken)
    {
        // Tested first so repeated feedback does not raise the event's handlers again.
        var e = checkableEventsProvider?.GetCheckableEvent(achieveEventName ?? "");
        if (e != null && !e.Achieved) e.Achieve();
        return Task.CompletedTask;
    }
}

public class ConditionToInteractFailEventEffect : ConditionToInteractEffect
{
    public string failEventName = "";
    [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;

    public override Task ShowConditionFeedback(CancellationToken cancellationToken)
    {
        var e = checkableEventsProvider?.GetCheckableEvent(failEventName ?? "");
        // An event that is not achieved is left as it is, so Fail only undoes an earlier
        // achievement.
        if (e != null && e.Achieved) e.Fail();
        return Task.CompletedTask;
    }
}

public class ConditionToInteractActiveObjectEffect : ConditionToInteractEffect
{
    public SceneObject objectToActive;

    public override Task ShowConditionFeedback(CancellationToken cancellationToken)
    {
        // This only switches the object on; nothing here switches it off again when the condition
        // is met later.
        objectToActive?.SetActive(true);
        return Task.CompletedTask;
    }
}

public class ConditionToInteractDieEffect : ConditionToInteractEffect
{
    [Inject(Optional = true)] protected IPlayer player;

    public override Task ShowConditionFeedback(CancellationToken cancellationToken)
    {
        // Feedback may be asked for again after the death, so a dead player is not killed twice.
        if (player != null && player.Alive) player.ForceDeath();
        return Task.CompletedTask;
    }
}

public class ConditionToInteractEnableInteractableEffect : ConditionToInteractEffect
{
    public Interactable interactable;

    public override Task ShowConditionFeedback(CancellationToken cancellationToken)
    {
        if (interactable != null) interactable.Enabled = true;
        return Task.CompletedTask;
    }
}

public class ConditionToInteractInteractionEffect : ConditionToInteractEffect
{
    public Interactable interactable;

    public override async Task ShowConditionFeedback(CancellationToken cancellationToken)
    {
        // Awaited, so the condition's whole feedback ends only when this interaction has, and an
        // exception in it reaches whoever awaits the feedback.
        if (interactable != null) await interactable.Interact(cancellationToken);
    }
}

public class ConditionToInteractParticleSystemEffect : ConditionToInteractEffect
{
    public ParticleSystem ps;

    public override Task ShowConditionFeedback(CancellationToken cancellationToken)
    {
        if (ps == null) return Task.CompletedTask;
        // The object comes on before Play, so a system kept on an inactive object can be seen. One
        // already playing runs on without a restart.
        ps.SceneObject?.SetActive(true);
        if (!ps.IsPlaying) ps.Play();
        return Task.CompletedTask;
    }
}

public class ConditionToInteractSoundEffect : ConditionToInteractEffect
{
    public string audioName = "";
    [Inject(Optional = true)] protected IAudioProvider audioProvider;

    public override Task ShowConditionFeedback(CancellationToken cancellationToken)
    {
        if (!string.IsNullOrEmpty(audioName)) audioProvider?.Play3DSoundAtTransform(audioName, Transform, 1f, 1f, 0f);
        return Task.CompletedTask;
    }
}

public class ConditionToInteractTextEffect : ConditionToInteractEffect
{
    /// <summary>
    /// A localisation key; with no translation found, the key itself is shown.
    /// </summary>
    public string responseText = "";
    protected IGameMessageView gameMessageView;
    protected ILocalizationService localizationService;

    /// <summary>
    /// Without a canvas root the view stays null, and ConditionMessages.Show then shows nothing.
    /// </summary>
    public void Inject(ICanvasRoot canvasRoot = null, ILocalizationService localizationService = null)
    {
        gameMessageView = canvasRoot?.GameMessageView;
        this.localizationService = localizationService;
    }

    public override Task ShowConditionFeedback(CancellationToken cancellationToken)
    {
        // The message stays up on its own; the feedback does not wait for it.
        _ = ConditionMessages.Show(gameMessageView, localizationService, responseText, cancellationToken);
        return Task.CompletedTask;
    }
}
