using Ostrevan.Engine.Rendering;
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

    // Finds the widget and wires its click once, however often the button is refreshed.
    readonly ContextButtonWidget button;

    protected ShowUIButtonOnGrabDrop() => button = new ContextButtonWidget(FindWidget, ClickView);

    public void Inject(ICanvasRoot canvasRoot = null, ILocalizationService localizationService = null)
    {
        gameInput = canvasRoot?.GameInputControllerManager;
        this.localizationService = localizationService;
    }

    /// <summary>The widget of the control set in use now.</summary>
    protected abstract IGameInputView FindWidget(IGameInputController controller);

    protected IGameInputView Widget => button.Find(gameInput);

    public List<ShowViewCondition> Conditions => conditions;

    public bool MetAllConditions => ContextButtonWidget.AllMet(conditions);

    public virtual void OnShowButton() => OnShowView?.Invoke();
    public virtual void OnHideButton() => OnHideView?.Invoke();

    protected void RaiseClickView() => OnClickView?.Invoke();

    /// <summary>Shows the widget without waiting and wires its action to <see cref="ClickView"/>.</summary>
    protected IGameInputView ShowWidget()
    {
        var widget = button.Show(gameInput, GetType().Name);
        if (widget == null)
            Engine?.Log.Warning($"{GetType().Name} on '{SceneObject?.Name}': no control set to show its button on");
        return widget;
    }

    protected void HideWidget() => button.Hide(gameInput, GetType().Name);

    protected string LocalizedAction => ContextButtonWidget.Localize(actionName, localizationService);

    public override void DoOnUpdate()
    {
        if (MetAllConditions) DoOnGrab();
        else DoOnDrop();
    }

    protected override void Start() { }

    protected override void OnDestroy() => button.Unwire();

    public virtual void ClickView() => OnClickView?.Invoke();
}
