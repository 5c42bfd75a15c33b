using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;

#pragma warning disable CS0067 // raised once the module lands

namespace Ostrevan.Views;

// Filled in with its own module.
/// <summary>The base of every panel and input widget: shown and hidden with a fade of its canvas group.</summary>
public class View : Component, IWindow
{
    /// <summary>Fade time of <see cref="Show(CancellationToken)"/> and <see cref="Hide(CancellationToken)"/>.</summary>
    public float showTimeSeconds = 0.2f;
    /// <summary>The element that pulses while highlighted; may be empty.</summary>
    public RectTransform highLightRectTransform;
    /// <summary>Shown again after each hide of this view.</summary>
    protected IWindow previousWindow;

    public CanvasGroup CanvasGroup { get; set; }
    public virtual bool Visible { get; set; }

    public event Action OnShow;
    public event Action OnHide;

    public bool HighLight { set => DoHighLight(highLightRectTransform, value); }

    public virtual Task Show(CancellationToken cancellationToken) => Show(showTimeSeconds, cancellationToken);
    public Task Show(float showSeconds, CancellationToken cancellationToken) => Task.CompletedTask;

    public Task Show(IWindow previousWindow, CancellationToken cancellationToken)
    {
        this.previousWindow = previousWindow;
        return Show(cancellationToken);
    }

    public virtual Task Hide(CancellationToken cancellationToken) => Hide(showTimeSeconds, cancellationToken);
    public Task Hide(float hideSeconds, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Start step: a view that is not visible starts transparent and inactive.</summary>
    protected virtual void StartHidden() { }
    /// <summary>Creation step: finds the canvas group.</summary>
    protected virtual void InitView() { }
    protected virtual void DoHighLight(RectTransform rectTransform, bool highLight) { }
}
