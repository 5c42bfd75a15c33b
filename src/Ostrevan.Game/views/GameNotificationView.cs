/*
 * Shows a text on a panel that slides to showPosition, waits out its lifetime and slides to
 * hidePosition before the view is hidden. ShowNotification runs the whole sequence, and
 * HideNotification can also be called from outside to end it early. The showing flag lets only the
 * first hide of a notification act.
 */
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Time;
using Ostrevan.Engine.Tweening;
using Ostrevan.Engine.UI;
using Ostrevan.Utils;

namespace Ostrevan.Views;

/// <summary>A panel that slides in with a text, stays a while and slides out.</summary>
public class GameNotificationView : View, IGameNotificationView
{
    public Text textLabel;
    public RectTransform notification;
    public RectTransform showPosition;
    public float showDuration = 0.5f;
    public RectTransform hidePosition;
    public float hideDuration = 0.5f;
    [Inject(Optional = true)] protected ITimeAdapter timeAdapter;
    protected bool showing;

    public string NotificationMessage
    {
        set { if (textLabel != null) textLabel.text = value ?? ""; }
    }

    public async Task ShowNotification(string message, float lifeTime, CancellationToken cancellationToken)
    {
        showing = true;
        // Not awaited, so the view appears while the panel is sliding in.
        Show(cancellationToken).Forget("GameNotificationView.Show");
        NotificationMessage = message;
        await Slide(showPosition, showDuration, cancellationToken);
        // Negative, NaN and infinite lifetimes become 0, because TimeSpan.FromSeconds throws on
        // NaN and on infinity.
        var life = TimeSpan.FromSeconds(float.IsFinite(lifeTime) ? Math.Max(0f, lifeTime) : 0f);
        if (timeAdapter != null) await timeAdapter.Delay(life, cancellationToken);
        else
        {
            await new Ostrevan.Utils.WaitForTaskSeconds((float)life.TotalSeconds, cancellationToken);
            cancellationToken.ThrowIfCancellationRequested();
        }
        await HideNotification(hideDuration, cancellationToken);
    }

    public async Task HideNotification(float hideTime, CancellationToken cancellationToken)
    {
        if (!showing) return;
        // Cleared before the slide, so a second call made during it returns at once.
        showing = false;
        await Slide(hidePosition, hideTime, cancellationToken);
        await Hide(cancellationToken);
    }

    Task Slide(RectTransform to, float seconds, CancellationToken ct)
    {
        if (notification == null || to == null) return Task.CompletedTask;
        return notification.Transform.DoMove(to.Transform.Position, Math.Max(0f, seconds)).AwaitTween(ct);
    }
}
