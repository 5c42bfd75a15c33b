using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Time;
using Ostrevan.Engine.UI;
using Ostrevan.Game;
using Ostrevan.Utils;

namespace Ostrevan.Views;

/// <summary>
/// The centre-screen timed message. A new text while one shows replaces it and restarts the countdown; the same
/// text is ignored. A message given while the previous one fades out brings the view back with the new text.
/// </summary>
public class GameMessageView : View, IGameMessageView
{
    public Text textLabel;
    /// <summary>Seconds a message stays when the caller passes 0.</summary>
    public float showTextTime = 1f;
    /// <summary>Used when the caller passes the colour (0, 0, 0, 0).</summary>
    public Color defaultColor = new(0.92f, 0.89f, 0.82f, 1f);
    protected bool showingMessage;
    protected bool discountShowingTime;
    protected float showingTime;
    protected TaskCompletionSource<bool> mytcs;
    public int defaultMaxFontSize = 34;
    [Inject(Optional = true)] protected IGameRestarter gameRestarter;

    bool fadingOut, showAgain;
    CancellationToken againToken;

    public string Message
    {
        set { if (textLabel != null) textLabel.text = value ?? ""; }
    }

    /// <summary>True from the start of a message until its hide has finished.</summary>
    public bool ShowingMessage => showingMessage;

    protected override void InitView()
    {
        base.InitView();
        showingMessage = false;
        discountShowingTime = false;
    }

    public Task ShowMessage(string message, CancellationToken cancellationToken, Color color)
        => ShowMessage(message, showTextTime, defaultMaxFontSize, cancellationToken, color);

    public Task ShowMessage(string message, float duration, CancellationToken cancellationToken, Color color)
        => ShowMessage(message, duration, defaultMaxFontSize, cancellationToken, color);

    public Task ShowMessage(string message, float duration, int maxFontSize, CancellationToken cancellationToken, Color color)
    {
        message ??= "";
        if (textLabel == null)
        {
            Engine?.Log.Warning($"GameMessageView '{Name}': no text label; message not shown");
            return Task.CompletedTask;
        }
        // The fading-out case falls through: the text is the same but no longer on show.
        if (textLabel.text == message && showingMessage && !fadingOut) return Task.CompletedTask;
        textLabel.fontSizeMax = maxFontSize;
        if (!textLabel.autoSize) textLabel.fontSize = maxFontSize;
        textLabel.text = message;
        textLabel.color = IsZero(color) ? defaultColor : color;
        float seconds = duration == 0f || !float.IsFinite(duration) ? showTextTime : duration;
        MessageWait(seconds, cancellationToken).Forget("GameMessageView.ShowMessage");
        return Task.CompletedTask;
    }

    static bool IsZero(Color c) => c.r * c.r + c.g * c.g + c.b * c.b + c.a * c.a < 1e-10f;

    async Task MessageWait(float duration, CancellationToken ct)
    {
        showingTime = duration;
        if (showingMessage)
        {
            if (fadingOut)
            {
                // Stop the fade-out and show the new text; the running wait goes round once more.
                showAgain = true;
                againToken = ct;
                Show(ct).Forget("GameMessageView: message during fade-out");
            }
            return;
        }
        showingMessage = true;
        try
        {
            bool again;
            do
            {
                showAgain = false;
                await ShowOnce(ct);
                again = showAgain;
                if (again) { ct = againToken; showAgain = false; }
            } while (again);
        }
        finally
        {
            showingMessage = false;
            fadingOut = false;
        }
    }

    async Task ShowOnce(CancellationToken ct)
    {
        var tcs = new TaskCompletionSource<bool>();
        await Show(ct);
        Action cancel = () => tcs.TrySetResult(false);
        if (gameRestarter != null) gameRestarter.OnEndGame += cancel;
        ct.Register(cancel);
        OnHide += cancel;
        mytcs = tcs;
        discountShowingTime = true;
        await AsyncAwaiter.AwaitTask(tcs, ct);
        OnHide -= cancel;
        if (gameRestarter != null) gameRestarter.OnEndGame -= cancel;
        discountShowingTime = false;
        fadingOut = true;
        try { await Hide(ct); }
        finally { fadingOut = false; }
    }

    protected override void Update()
    {
        if (!discountShowingTime) return;
        // Game time: the countdown stands still in a pause.
        showingTime -= Engine.Time.DeltaTime;
        if (showingTime > 0f) return;
        discountShowingTime = false;
        showingTime = 0f;
        mytcs?.TrySetResult(true);
    }
}

/// <summary>A subtitle line of the cutscenes; the canvas root holds two.</summary>
public class SubtitleMessageView : GameMessageView, ISubtitleMessageView
{
}
