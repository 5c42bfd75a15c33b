using Ostrevan.Engine.Time;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Player.Input;
using Ostrevan.Views;

namespace Ostrevan.Game.Interaction;

/// <summary>
/// The widget behind a contextual button: found afresh in the control set in use at each call,
/// with the button's click wired to it once however often it is shown.
/// </summary>
public sealed class ContextButtonWidget
{
    readonly Func<IGameInputController, IGameInputView> find;
    readonly Action click;
    IGameInputView wired;

    public ContextButtonWidget(Func<IGameInputController, IGameInputView> find, Action click)
    {
        this.find = find;
        this.click = click;
    }

    // Looked up at each use: the control set may change between show and hide.
    public IGameInputView Find(IGameInputControllerManager gameInput)
    {
        var controller = gameInput?.GameInputController;
        return controller == null ? null : find(controller);
    }

    /// <summary>Shows the widget without waiting and wires the click to it; null when there is none.</summary>
    public IGameInputView Show(IGameInputControllerManager gameInput, string owner)
    {
        var widget = Find(gameInput);
        if (widget == null) return null;
        // A plain view fades in without a task (the prompts come and go as the player looks round).
        if (widget is View plain && plain.PlainShowHide) plain.ShowUnawaited(plain.showTimeSeconds, Line(ref showLine, owner, " show"));
        else widget.Show(CancellationToken.None).Forget(owner + " show");
        if (!ReferenceEquals(wired, widget))
        {
            Unwire();
            widget.OnActionBegin += click;
            wired = widget;
        }
        return widget;
    }

    public void Hide(IGameInputControllerManager gameInput, string owner)
    {
        var widget = Find(gameInput);
        if (widget is View plain && plain.PlainShowHide) plain.HideUnawaited(plain.showTimeSeconds, Line(ref hideLine, owner, " hide"));
        else widget?.Hide(CancellationToken.None).Forget(owner + " hide");
        Unwire();
    }

    // What a failed show or hide is logged as, made again only for another owner.
    (string owner, string text) showLine, hideLine;

    static string Line(ref (string owner, string text) line, string owner, string what)
    {
        if (line.text == null || !ReferenceEquals(line.owner, owner)) line = (owner, owner + what);
        return line.text;
    }

    public void Unwire()
    {
        if (wired != null) wired.OnActionBegin -= click;
        wired = null;
    }

    /// <summary>True when every condition is set and met; a missing list or entry is not met.</summary>
    public static bool AllMet(List<ShowViewCondition> conditions)
    {
        if (conditions == null) return false;
        foreach (var c in conditions)
            if (c == null || !c.ConditionIsMet()) return false;
        return true;
    }

    public static string Localize(string actionName, ILocalizationService localizationService) =>
        string.IsNullOrEmpty(actionName) ? "" : localizationService?.GetLocalizedText(actionName) ?? actionName;
}
