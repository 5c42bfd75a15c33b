/*
 * Asks the player a question and gives the answer back as a task. Both public methods go through
 * Ask, which fills the labels, connects the buttons and waits on a completion source kept in
 * answer. Accept and Cancel complete that source from the button clicks, which lets Ask go on.
 */
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Time;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Localization;

namespace Ostrevan.Views;

/// <summary>A modal message answered with accept (true) or cancel (false). Texts are localisation keys.</summary>
public class PopupUIView : View, IPopupUIView
{
    public Button acceptButton;
    public Button cancelButton;
    public Text messageText;
    public Text secondMessageText;
    public Text acceptText;
    public Text cancelText;
    [Inject(Optional = true)] protected ILocalizationService localizationService;
    TaskCompletionSource<bool> answer;

    public Task<bool> ShowAcceptPopUp(string message, string secondMessage, string acceptText, CancellationToken cancellationToken)
        => Ask(message, secondMessage, acceptText, null, false, cancellationToken);

    public Task<bool> ShowAcceptCancelPopUp(string message, string secondMessage, string acceptText, string cancelText, CancellationToken cancellationToken)
        => Ask(message, secondMessage, acceptText, cancelText, true, cancellationToken);

    /// <summary>
    /// The parameters have shorter names than in the public methods, so acceptText and cancelText
    /// mean the label fields here. The token goes only to the fades; the wait itself ends through
    /// answer.
    /// </summary>
    async Task<bool> Ask(string message, string second, string accept, string cancel, bool withCancel, CancellationToken ct)
    {
        base.Show(ct).Forget("PopupUIView.Show");
        SetText(messageText, message);
        SetText(secondMessageText, second);
        acceptButton?.SceneObject.SetActive(true);
        if (acceptText != null) acceptText.text = ViewText.Localize(localizationService, accept);
        // Both kinds of question share this view, so the cancel button is set each time and not
        // left as the last question had it.
        cancelButton?.SceneObject.SetActive(withCancel);
        if (withCancel && cancelText != null) cancelText.text = ViewText.Localize(localizationService, cancel);

        // A popup asked while another waits replaces it; the earlier caller gets a cancel.
        answer?.TrySetResult(false);
        var source = new TaskCompletionSource<bool>();
        answer = source;
        if (acceptButton != null) acceptButton.OnClick += Accept;
        if (withCancel && cancelButton != null) cancelButton.OnClick += Cancel;
        bool result = await source.Task;
        if (ReferenceEquals(answer, source))
        {
            acceptButton?.RemoveAllClickListeners();
            cancelButton?.RemoveAllClickListeners();
            answer = null;
            base.Hide(ct).Forget("PopupUIView.Hide");
        }
        // With no cancel choice the result is true, whatever value completed the task.
        return withCancel ? result : true;
    }

    /// <summary>
    /// TrySetResult ignores a second click on an answered question, where SetResult would throw.
    /// </summary>
    void Accept() => answer?.TrySetResult(true);
    void Cancel() => answer?.TrySetResult(false);

    /// <summary>
    /// An empty or null key switches the label's object off and leaves its old text in place.
    /// </summary>
    void SetText(Text label, string key)
    {
        if (label == null) return;
        bool has = !string.IsNullOrEmpty(key);
        label.SceneObject.SetActive(has);
        if (has) label.text = ViewText.Localize(localizationService, key);
    }

    protected override void OnDestroy()
    {
        acceptButton?.RemoveAllClickListeners();
        cancelButton?.RemoveAllClickListeners();
    }
}
