using Ostrevan.Data;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;

namespace Ostrevan.Views;

/// <summary>A panel that follows the player's HUD transparency.</summary>
public interface ITransparentable
{
    void UpdateTransparency();
}

/// <summary>Keeps its canvas group at 1 − transparency, at once on every change and each time it is enabled.</summary>
public class CanvasGroupTransparentable : Component, ITransparentable
{
    [Inject(Optional = true)] protected ISettings settings;
    protected CanvasGroup canvasGroup;

    protected override void Awake()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        if (canvasGroup != null) canvasGroup.ignoreParentGroups = true;
        else Engine?.Log.Warning($"CanvasGroupTransparentable on '{Name}': no canvas group; nothing follows the transparency");
        if (settings != null) settings.OnUpdateTransparency += UpdateTransparency;
    }

    protected override void OnEnable() => UpdateTransparency();

    protected override void OnDestroy()
    {
        if (settings != null) settings.OnUpdateTransparency -= UpdateTransparency;
    }

    public void UpdateTransparency()
    {
        if (canvasGroup == null || canvasGroup.IsDestroyed) return;
        canvasGroup.alpha = 1f - View.HudTransparency(settings);
    }
}

/// <summary>Marks a view whose fade-in ends at 1 − transparency; a change while shown waits for its next show.</summary>
public class CanvasGroupRecordTransparentable : Component, ITransparentable
{
    [Inject(Optional = true)] protected ISettings settings;
    protected CanvasGroup canvasGroup;

    protected override void Awake()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        if (settings != null) settings.OnUpdateTransparency += UpdateTransparency;
    }

    protected override void OnDestroy()
    {
        if (settings != null) settings.OnUpdateTransparency -= UpdateTransparency;
    }

    public void UpdateTransparency() { }
}
