using System.Numerics;
using Ostrevan.Data;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Engine.Tweening;
using Ostrevan.Engine.UI;
using Ostrevan.Game;
using Ostrevan.Utils;

namespace Ostrevan.Views;

/// <summary>The base of every panel and input widget: shown and hidden with a fade of its canvas group.</summary>
public class View : Component, IWindow
{
    /// <summary>Fade time of <see cref="Show(CancellationToken)"/> and <see cref="Hide(CancellationToken)"/>.</summary>
    public float showTimeSeconds = 0.2f;
    /// <summary>The element that pulses while highlighted; may be empty.</summary>
    public RectTransform highLightRectTransform;

    /// <summary>The last fade started by this view.</summary>
    protected Tween tweenerShowHide;
    /// <summary>Shown again after each hide of this view.</summary>
    protected IWindow previousWindow;
    [Inject(Optional = true)] protected IPauseController pauseController;
    [Inject(Optional = true)] protected ISettings settings;
    Tween highlightPulse;

    public CanvasGroup CanvasGroup { get; set; }
    public virtual bool Visible { get; set; }

    public event Action OnShow;
    public event Action OnHide;

    public bool HighLight { set => DoHighLight(highLightRectTransform, value); }

    protected override void Awake() => InitView();

    protected override void Start() => StartHidden();

    public virtual Task Show(CancellationToken cancellationToken) => Show(showTimeSeconds, cancellationToken);

    public async Task Show(float showSeconds, CancellationToken cancellationToken)
    {
        if (Visible) return;
        var group = BeginShow(out float target);
        tweenerShowHide = group.DoFade(target, SafeSeconds(showSeconds)).SetUpdate(IsPaused);
        await tweenerShowHide.AwaitTween(cancellationToken);
        EndShow(group);
    }

    // The steps of a show either side of its fade, awaited or not.
    CanvasGroup BeginShow(out float target)
    {
        Visible = true;
        tweenerShowHide?.Kill(false);
        // Activation wakes a view that was never active, which finds its canvas group.
        SceneObject?.SetActive(true);
        var group = CanvasGroup;
        if (group == null) throw CanvasMissing();
        group.blocksRaycasts = true;
        target = GetComponent<ITransparentable>() != null ? 1f - HudTransparency(settings) : 1f;
        return group;
    }

    void EndShow(CanvasGroup group)
    {
        group.interactable = true;
        OnShow?.Invoke();
    }

    public Task Show(IWindow previousWindow, CancellationToken cancellationToken)
    {
        this.previousWindow = previousWindow;
        return Show(cancellationToken);
    }

    public virtual Task Hide(CancellationToken cancellationToken) => Hide(showTimeSeconds, cancellationToken);

    public async Task Hide(float hideSeconds, CancellationToken cancellationToken)
    {
        if (!Visible) return;
        var group = BeginHide();
        tweenerShowHide = group.DoFade(0f, SafeSeconds(hideSeconds)).SetUpdate(IsPaused);
        await tweenerShowHide.AwaitTween(cancellationToken);
        EndHide();
        if (previousWindow != null) await previousWindow.Show(cancellationToken);
    }

    // The steps of a hide either side of its fade (the previous window's show comes after), awaited or not.
    CanvasGroup BeginHide()
    {
        Visible = false;
        tweenerShowHide?.Kill(false);
        DoHighLight(highLightRectTransform, false);
        var group = CanvasGroup;
        if (group == null) throw CanvasMissing();
        group.interactable = false;
        group.blocksRaycasts = false;
        return group;
    }

    void EndHide()
    {
        SceneObject?.SetActive(false);
        OnHide?.Invoke();
    }

    // ---- shows and hides nobody waits for ----

    // The fade of those, renewed for each one once the last is over (a kill ends it too): the HUD's prompts come
    // and go as the player looks round, and each fade with its awaiting methods made kilobytes.
    Tweener<float> ownFade;
    CanvasGroup ownFadeGroup;
    readonly Action ownFadeEnded;
    bool ownFadeShows, ownFadePending;
    string ownFadeWhat;
    bool? plainShowHide;

    public View() => ownFadeEnded = OwnFadeEnded;

    /// <summary>Whether this view shows and hides as the base does (no override of <see cref="Show(CancellationToken)"/> or <see cref="Hide(CancellationToken)"/>).</summary>
    internal bool PlainShowHide => plainShowHide ??= DeclaredHere(nameof(Show)) && DeclaredHere(nameof(Hide));

    bool DeclaredHere(string name) => GetType().GetMethod(name, new[] { typeof(CancellationToken) })?.DeclaringType == typeof(View);

    /// <summary>
    /// <see cref="Show(float, CancellationToken)"/> for a caller that does not wait, without a task: the same steps,
    /// the end heard from the fade itself. A fault is logged under <paramref name="what"/>.
    /// </summary>
    internal void ShowUnawaited(float showSeconds, string what)
    {
        if (Visible) return;
        try
        {
            var group = BeginShow(out float target);
            StartOwnFade(group, target, showSeconds, shows: true, what);
        }
        catch (Exception e) { Engine?.Log.Exception(e, what); }
    }

    /// <summary><see cref="Hide(float, CancellationToken)"/> for a caller that does not wait, without a task.</summary>
    internal void HideUnawaited(float hideSeconds, string what)
    {
        if (!Visible) return;
        try
        {
            StartOwnFade(BeginHide(), 0f, hideSeconds, shows: false, what);
        }
        catch (Exception e) { Engine?.Log.Exception(e, what); }
    }

    void StartOwnFade(CanvasGroup group, float target, float seconds, bool shows, string what)
    {
        seconds = SafeSeconds(seconds);
        if (ownFade == null || !ReferenceEquals(ownFadeGroup, group) || !ownFade.Renew(target, seconds))
        {
            ownFade = group.DoFade(target, seconds);
            ownFadeGroup = group;
        }
        else ownFade.SetTarget(group);
        ownFade.SetUpdate(IsPaused);
        tweenerShowHide = ownFade;
        ownFadeShows = shows;
        ownFadeWhat = what;
        ownFadePending = true;
        ownFade.OnCompleted += ownFadeEnded;
        ownFade.OnKilled += ownFadeEnded;
    }

    // As the awaiting show or hide goes on once its fade completes or is killed.
    void OwnFadeEnded()
    {
        if (!ownFadePending) return;
        ownFadePending = false;
        ownFade.OnCompleted -= ownFadeEnded;
        ownFade.OnKilled -= ownFadeEnded;
        string what = ownFadeWhat;
        ownFadeWhat = null;
        try
        {
            if (ownFadeShows)
            {
                EndShow(ownFadeGroup);
                return;
            }
            EndHide();
            if (previousWindow != null)
            {
                var shown = previousWindow.Show(CancellationToken.None);
                if (!shown.IsCompleted) shown.Forget(what);
                else if (shown.IsFaulted) Engine?.Log.Exception(shown.Exception!.InnerException, what);
            }
        }
        catch (Exception e) { Engine?.Log.Exception(e, what); }
    }

    /// <summary>Start step: a view that is not visible starts transparent and inactive.</summary>
    protected virtual void StartHidden()
    {
        if (Visible) return;
        if (CanvasGroup != null) CanvasGroup.alpha = 0f;
        SceneObject?.SetActive(false);
    }

    /// <summary>Creation step: finds the canvas group.</summary>
    protected virtual void InitView()
    {
        CanvasGroup = GetComponent<CanvasGroup>();
        PrepareOwnFade();
    }

    /// <summary>The fade of shows and hides nobody waits for, made with the view and already ended: its first use renews it.</summary>
    protected void PrepareOwnFade()
    {
        if (CanvasGroup == null || Engine == null || ownFade != null) return;
        ownFadeGroup = CanvasGroup;
        (ownFade = CanvasGroup.DoFade(CanvasGroup.alpha, 0f)).Kill();
    }

    protected virtual void DoHighLight(RectTransform rectTransform, bool highLight)
    {
        if (rectTransform == null || rectTransform.IsDestroyed) return;
        highlightPulse?.Kill(false);
        highlightPulse = null;
        rectTransform.Transform.LocalScale = Vector3.One;
        if (!highLight) return;
        // Real time, so a highlighted button in the pause screen still pulses.
        highlightPulse = rectTransform.Transform.DoScale(new Vector3(0.2f), 1f)
            .SetRelative(true).SetEase(Ease.OutElastic).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    /// <summary>A fade started while paused counts real time to its end; one started on game time freezes in a pause.</summary>
    protected bool IsPaused => pauseController != null && pauseController.IsPaused;

    /// <summary>The player's HUD transparency, kept in [0, 1] whatever the stored value.</summary>
    internal static float HudTransparency(ISettings settings)
    {
        if (settings == null) return 0f;
        float t = settings.Transparency;
        return float.IsFinite(t) ? Math.Clamp(t, 0f, 1f) : 0f;
    }

    static float SafeSeconds(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    InvalidOperationException CanvasMissing()
    {
        string message = "Canvas null en " + Name;
        Engine?.Log.Error(message);
        return new InvalidOperationException(message);
    }
}
