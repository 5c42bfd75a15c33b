/*
 * Fills the HUD image with a tween over holdingTime and starts the response from the tween's
 * completion handler, while the caller of Interact learns only whether the fill ran out. fillTween
 * carries the state: Hold sets it and StopInteraction clears it, so a second hold needs that call
 * in between. The trap subclass replaces the completion step, InteractionCompleted, and there
 * chooses between the ordinary response and calling enemies with an alarm.
 */
using Ostrevan.Audio;
using Ostrevan.Data;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Engine.Tweening;
using Ostrevan.Engine.UI;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Noise;
using Ostrevan.Game.Scene;
using Ostrevan.Views;

namespace Ostrevan.Game.Interaction;

/// <summary>
/// Used by holding: the HUD's progress image fills for a set time while the player keeps looking at the
/// object, then the object responds. Looking away stops the fill and answers false.
/// </summary>
public class InteractableHoldTime : Interactable
{
    public float holdingTime = 5f;
    public string audioName = "";

    protected IAudioProvider audioProvider;
    protected Image holdingImage;
    Tween fillTween;
    bool completed;

    public void Inject(IAudioProvider audioProvider = null, ICanvasRoot canvasRoot = null)
    {
        this.audioProvider = audioProvider;
        holdingImage = canvasRoot?.HoldingInteractionImage;
        InjectMore(canvasRoot);
    }

    /// <summary>Lets a kind take more from the canvas root at the same time.</summary>
    protected virtual void InjectMore(ICanvasRoot canvasRoot) { }

    /// <summary>
    /// IsAlive is asked as well because an ended tween stays in fillTween until StopInteraction.
    /// </summary>
    public bool Holding => fillTween != null && fillTween.IsAlive;

    /// <summary>
    /// Without an image, reads give 0 and writes do nothing, so a hold can still be timed with no
    /// HUD.
    /// </summary>
    protected float Fill
    {
        get => holdingImage != null ? holdingImage.fillAmount : 0f;
        set { if (holdingImage != null) holdingImage.fillAmount = value; }
    }

    protected override void Start() => Fill = 0f;

    /// <summary>True only when the hold ran its full time; an interrupted hold answers false.</summary>
    public override async Task<bool> Interact(CancellationToken cancellationToken)
    {
        if (!Enabled) return false;
        if (!await CheckConditions(cancellationToken)) return false;
        return await Hold(cancellationToken);
    }

    /// <summary>
    /// Interact goes to Hold directly; this override leads the base class's route into the same
    /// hold and drops its answer.
    /// </summary>
    protected override Task ItemResponseToInteraction(CancellationToken cancellationToken) => Hold(cancellationToken);

    async Task<bool> Hold(CancellationToken cancellationToken)
    {
        // A hold finished or running stays until the player looks away.
        if (fillTween != null) return false;
        completed = false;
        // A negative holdingTime, say -2, becomes 0, so the tween gets no negative duration.
        var tween = Tweens.To(() => Fill, v => Fill = v, 1f, Math.Max(0f, holdingTime));
        if (holdingImage != null) _ = tween.SetTarget(holdingImage);
        fillTween = tween;
        // The response is started here but not awaited by Hold, so Interact can answer true while
        // InteractionCompleted is still running.
        tween.OnCompleted += () =>
        {
            completed = true;
            InteractionCompleted(cancellationToken).Forget("hold-to-use completion");
        };
        if (!string.IsNullOrEmpty(audioName)) audioProvider?.Play3DSoundAtTransform(audioName, Transform);
        // Cancelling kills the tween and leaves completed false, which becomes the answer.
        // Disposing the registration afterwards keeps a later cancel away from this tween.
        using (cancellationToken.Register(() => tween.Kill()))
            await tween;
        return completed;
    }

    public override void StopInteraction()
    {
        // The kill comes before the reset, or a running tween could write its fill over the 0.
        // Clearing the field is what lets the next Hold start.
        fillTween?.Kill();
        fillTween = null;
        Fill = 0f;
        if (!string.IsNullOrEmpty(audioName)) audioProvider?.Stop3DSoundOfTransform(audioName, Transform);
    }

    protected virtual async Task InteractionCompleted(CancellationToken cancellationToken)
    {
        Fill = 0f;
        // TryDisable waits for the whole response; a response that throws skips it.
        await base.ItemResponseToInteraction(cancellationToken);
        TryDisable();
    }
}

/// <summary>
/// The trapped exit: held open by hand, it calls every listed enemy still alive to a spot and sounds the
/// alarm instead of opening; with none alive the final mission decides.
/// </summary>
public class InteractableHoldTimeTrap : InteractableHoldTime
{
    public List<SceneObject> enemiesToAppear = new();
    public SceneObject mainEnemy;
    public Transform transformWhereAppear;
    public Location locationWhereAppear;
    public string trapAudioName = "";
    public string trapText = "";
    public string failTrapCheckableEventName = "";
    public FinalMissionManager finalMissionManager;

    protected INoiseManager noiseManager;
    protected IGameMessageView gameMessageView;
    protected ILocalizationService localizationService;
    protected ISettings settings;
    protected ICheckableEventsProvider checkableEventsProvider;

    public void Inject(INoiseManager noiseManager = null, ILocalizationService localizationService = null, ISettings settings = null,
        ICheckableEventsProvider checkableEventsProvider = null)
    {
        this.noiseManager = noiseManager;
        this.localizationService = localizationService;
        this.settings = settings;
        this.checkableEventsProvider = checkableEventsProvider;
    }

    protected override void InjectMore(ICanvasRoot canvasRoot) => gameMessageView = canvasRoot?.GameMessageView;

    /// <summary>How many times the trap sprang.</summary>
    public int Sprung { get; private set; }

    /// <summary>
    /// A null object, one without IKillable and an inactive one all count as not alive.
    /// </summary>
    static bool Alive(SceneObject o)
    {
        var killable = o?.GetComponent<IKillable>();
        return killable != null && killable.IsAlive && o.ActiveInHierarchy;
    }

    protected override async Task InteractionCompleted(CancellationToken cancellationToken)
    {
        int living = 0;
        // Living enemies are sent while they are counted, ahead of the difficulty check, so the
        // call goes out in Ghost mode too.
        foreach (var enemy in enemiesToAppear)
        {
            if (!Alive(enemy)) continue;
            living++;
            SendToSpot(enemy);
        }
        if (living == 0)
        {
            Fill = 0f;
            // With no manager, or when CheckEnd answers true, the ordinary response runs; on false
            // neither the response nor TryDisable does.
            if (finalMissionManager == null || await finalMissionManager.CheckEnd(mainEnemy, cancellationToken))
                await base.InteractionCompleted(cancellationToken);
            return;
        }
        // Missing settings count as not Ghost, so the trap springs. That branch returns without
        // the base step, which leaves the object enabled for another hold.
        if (settings == null || settings.DifficultyMode != DifficultyMode.Ghost)
        {
            Sprung++;
            // The Contains check keeps a main enemy that is also listed from being sent twice.
            if (Alive(mainEnemy) && !enemiesToAppear.Contains(mainEnemy)) SendToSpot(mainEnemy);
            if (!string.IsNullOrEmpty(failTrapCheckableEventName)) checkableEventsProvider?.GetCheckableEvent(failTrapCheckableEventName).Achieve();
            // An empty trapAudioName skips the noise and the message along with the sound.
            if (!string.IsNullOrEmpty(trapAudioName))
            {
                Fill = 0f;
                audioProvider?.PlaySound(trapAudioName);
                noiseManager?.AddNoise(Transform.Position, NoiseIntensity.Alarm);
                // The raw trapText is shown when there is no localization service or it answers
                // null.
                var text = string.IsNullOrEmpty(trapText) ? "" : localizationService?.GetLocalizedText(trapText) ?? trapText;
                gameMessageView?.ShowMessage(text, CancellationToken.None, default).Forget("trap text");
            }
            return;
        }
        Fill = 0f;
        await base.InteractionCompleted(cancellationToken);
    }

    /// <summary>
    /// An enemy without a walker, or a trap without a spot, gets no order, yet the enemy has
    /// already been counted as living.
    /// </summary>
    void SendToSpot(SceneObject enemy)
    {
        var walker = enemy.GetComponent<IEnemyWalker>();
        if (walker != null && transformWhereAppear != null)
            walker.MoveToTransform(transformWhereAppear, locationWhereAppear).Forget("trap: calling an enemy");
    }
}
