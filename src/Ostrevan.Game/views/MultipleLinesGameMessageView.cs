/*
 * Fills a title and a list of rows, shows the view and, unless told to stay, hides it after a
 * timer. Both show methods go through Fill, which cancels the previous message's timer and creates
 * a new token source in myToken. ShowMessage returns once the view is shown, while
 * ShowMessageWaiting also waits for the hide.
 */
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Time;
using Ostrevan.Engine.UI;
using Ostrevan.Utils;

namespace Ostrevan.Views;

/// <summary>A title with several lines (recipes, code hints), hidden after a while unless the duration is -1.</summary>
public class MultipleLinesGameMessageView : View, IMultipleLinesGameMessageView
{
    public List<Text> textLabels = new();
    public Text textTitle;
    public float showTextTime = 1f;
    protected CancellationTokenSource myToken;
    [Inject(Optional = true)] protected ITimeAdapter timeAdapter;

    public List<string> Messages
    {
        set
        {
            int count = value?.Count ?? 0;
            int rows = textLabels?.Count ?? 0;
            if (count > rows) Engine?.Log.Warning($"MultipleLinesGameMessageView '{Name}': {count} lines for {rows} rows; the surplus is not shown");
            // Goes through the rows, not the lines, so rows left from a longer message are
            // switched off. With 3 rows, 2 lines hide the third row and 5 lines lose the last two;
            // null hides them all.
            for (int i = 0; i < rows; i++)
            {
                var label = textLabels[i];
                if (label == null) continue;
                bool used = i < count;
                label.SceneObject.SetActive(used);
                if (used) label.text = value[i] ?? "";
            }
        }
    }

    public string Title
    {
        set
        {
            if (textTitle == null) return;
            // An empty title switches its object off instead of leaving a blank label.
            bool has = !string.IsNullOrEmpty(value);
            textTitle.SceneObject.SetActive(has);
            if (has) textTitle.text = value;
        }
    }

    public async Task ShowMessage(string title, List<string> messages, float duration, CancellationToken cancellationToken)
    {
        var token = Fill(title, messages, cancellationToken);
        // The caller's token reaches the fade; a newer message only stops the timer, never a fade-in half way.
        await Show(cancellationToken);
        if (duration != -1f) TimedHide(token).Forget("MultipleLinesGameMessageView timed hide");
    }

    public async Task ShowMessageWaiting(string title, List<string> messages, float duration, CancellationToken cancellationToken)
    {
        var token = Fill(title, messages, cancellationToken);
        await Show(cancellationToken);
        if (duration != -1f) await TimedHide(token);
    }

    CancellationToken Fill(string title, List<string> messages, CancellationToken ct)
    {
        // Cancelled before it is disposed, because Dispose alone would not stop the pending timer.
        if (myToken != null && !myToken.IsCancellationRequested) myToken.Cancel();
        myToken?.Dispose();
        // Linked to the caller's token, so the timer stops on the caller's cancel as well as on a
        // newer message.
        myToken = CancellationTokenSource.CreateLinkedTokenSource(ct);
        Messages = messages;
        Title = title;
        return myToken.Token;
    }

    async Task TimedHide(CancellationToken token)
    {
        var span = TimeSpan.FromSeconds(float.IsFinite(showTextTime) ? Math.Max(0f, showTextTime) : 0f);
        if (timeAdapter != null) await timeAdapter.Delay(span, token);
        else
        {
            await new WaitForTaskSeconds((float)span.TotalSeconds, token);
            // Throws if the token was cancelled during the wait, so an outdated timer does not go
            // on to hide the newer message.
            token.ThrowIfCancellationRequested();
        }
        await Hide(token);
    }

    protected override void OnDestroy()
    {
        // Stops a pending timer from hiding a view that is being destroyed.
        myToken?.Cancel();
        myToken?.Dispose();
        myToken = null;
    }
}
