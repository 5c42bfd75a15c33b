using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Time;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Player.Input;
using Ostrevan.Views;

namespace Ostrevan.Game.Items;

/// <summary>A contextual button shown for as long as an item is carried and its conditions hold.</summary>
public abstract class ShowUIButtonOnGrabDrop : OnGrabDrop, IShowUIButton
{
    public IGameInputControllerManager gameInput;
    public ILocalizationService localizationService;
    public List<ShowViewCondition> conditions = new();
    public string actionName;
    public Sprite icon;

    public event Action OnClickView;
    public event Action OnShowView;
    public event Action OnHideView;

    // The widget the click is wired to; a refresh of a shown button does not wire it twice.
    IGameInputView wired;
    Action click;

    public void Inject(ICanvasRoot canvasRoot = null, ILocalizationService localizationService = null)
    {
        gameInput = canvasRoot?.GameInputControllerManager;
        this.localizationService = localizationService;
    }

    /// <summary>The widget of the control set in use now.</summary>
    protected abstract IGameInputView FindWidget(IGameInputController controller);

    protected IGameInputView Widget
    {
        get
        {
            var controller = gameInput?.GameInputController;
            return controller == null ? null : FindWidget(controller);
        }
    }

    public List<ShowViewCondition> Conditions => conditions;

    public bool MetAllConditions
    {
        get
        {
            if (conditions == null) return false;
            foreach (var c in conditions)
                if (c == null || !c.ConditionIsMet()) return false;
            return true;
        }
    }

    public virtual void OnShowButton() => OnShowView?.Invoke();
    public virtual void OnHideButton() => OnHideView?.Invoke();

    protected void RaiseClickView() => OnClickView?.Invoke();

    /// <summary>Shows the widget without waiting and wires its action to <see cref="ClickView"/>.</summary>
    protected IGameInputView ShowWidget()
    {
        var widget = Widget;
        if (widget == null)
        {
            Engine?.Log.Warning($"{GetType().Name} on '{SceneObject?.Name}': no control set to show its button on");
            return null;
        }
        widget.Show(CancellationToken.None).Forget(GetType().Name + " show");
        if (!ReferenceEquals(wired, widget))
        {
            Unwire();
            click ??= ClickView;
            widget.OnActionBegin += click;
            wired = widget;
        }
        return widget;
    }

    protected void HideWidget()
    {
        var widget = Widget;
        widget?.Hide(CancellationToken.None).Forget(GetType().Name + " hide");
        Unwire();
    }

    void Unwire()
    {
        if (wired != null && click != null) wired.OnActionBegin -= click;
        wired = null;
    }

    protected string LocalizedAction =>
        string.IsNullOrEmpty(actionName) ? "" : localizationService?.GetLocalizedText(actionName) ?? actionName;

    public override void DoOnUpdate()
    {
        if (MetAllConditions) DoOnGrab();
        else DoOnDrop();
    }

    protected override void Start() { }

    protected override void OnDestroy() => Unwire();

    public virtual void ClickView() => OnClickView?.Invoke();
}
