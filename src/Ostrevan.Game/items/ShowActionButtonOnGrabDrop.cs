/*
 * Shows the action button of the current control set while an item is held and its conditions are
 * met, with the item's own localized text and icon; showing and hiding the item reuse the grab and
 * drop paths.
 */
using Ostrevan.Game.Player.Input;

namespace Ostrevan.Game.Items;

/// <summary>The action button of a carried item (the egg gun's shoot button, say).</summary>
public class ShowActionButtonOnGrabDrop : ShowUIButtonOnGrabDrop
{
    public event Action OnActionButtonClicked;

    protected override IGameInputView FindWidget(IGameInputController controller) => controller.ActionButtonInputView;

    /// <summary>Sets the button's text.</summary>
    public void UpdateText(string text) => Widget?.ChangeText(text);

    public override void DoOnGrab()
    {
        if (!MetAllConditions) return;
        var widget = ShowWidget();
        if (widget == null) return;
        widget.ChangeText(LocalizedAction);
        widget.ChangeIcon(icon);
        OnShowButton();
    }

    public override void DoOnShow() => DoOnGrab();

    public override void DoOnDrop()
    {
        HideWidget();
        OnHideButton();
    }

    public override void DoOnHide() => DoOnDrop();

    public override void ClickView()
    {
        Engine?.Log.Info("Clicked view action");
        base.ClickView();
        // Raises OnHideView without hiding the widget itself, so subscribers hear OnClickView,
        // then OnHideView, then OnActionButtonClicked.
        OnHideButton();
        OnActionButtonClicked?.Invoke();
    }
}
