using System.Numerics;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Localization;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Engine.UI;

namespace Ostrevan.Engine.Sdk;

/// <summary>What the store's review flow reports.</summary>
public enum ReviewErrorCode { NoError, ErrorRequestFlow, ErrorLaunchFlow, InvalidRequest }

/// <summary>Designer settings of the local review dialog.</summary>
[Serializable]
public class StoreReviewSettings
{
    public bool enabled = true;
    /// <summary>Frames a request takes before it answers.</summary>
    public int requestFrames = 3;
    public int sortingOrder = short.MaxValue - 2;
    public string title = "Enjoying the game?";
    public string line = "Tell the store how it went.";
    public string laterLabel = "Not now";
}

/// <summary>The review details a request hands out; one launch uses them up.</summary>
public sealed class ReviewInfo
{
    internal bool used;
}

/// <summary>An operation of the review flow that finishes over several frames.</summary>
public sealed class ReviewOperation<T>
{
    public bool IsDone { get; internal set; }
    public ReviewErrorCode Error { get; internal set; }
    public T Result { get; internal set; }
}

/// <summary>
/// The local stand-in for the store's in-app review flow: a request answers after a few frames, a launch
/// shows a dialog with five stars and "not now" and finishes when the player leaves it.
/// </summary>
public sealed class StoreReviewSdk
{
    StoreReviewSdk(Engine engine, StoreReviewSettings settings)
    {
        Engine = engine;
        Settings = settings;
    }

    public Engine Engine { get; }
    public StoreReviewSettings Settings { get; }
    public ReviewDialog ShowingDialog { get; internal set; }
    /// <summary>Stars the player gave in the last dialog; 0 for "not now".</summary>
    public int LastRating { get; internal set; }
    public int Launches { get; internal set; }

    public static StoreReviewSdk Install(Engine engine, StoreReviewSettings settings = null)
    {
        var existing = engine.GetService<StoreReviewSdk>();
        if (existing != null) return existing;
        var s = settings ?? new StoreReviewSettings();
        if (s.requestFrames < 0 || s.requestFrames > 600)
        {
            engine.Log.Warning($"Store review: requestFrames {s.requestFrames} is not within 0..600; using 3");
            s.requestFrames = 3;
        }
        var sdk = new StoreReviewSdk(engine, s);
        engine.SetService(sdk);
        return sdk;
    }

    public static StoreReviewSdk Of(Engine engine) => engine?.GetService<StoreReviewSdk>();

    public ReviewManager CreateManager() => new(this);

    internal async Task Frames(int n)
    {
        for (int i = 0; i < n; i++) await new NextFrame();
    }
}

/// <summary>One review-manager object: it serves a request and the launch that follows it.</summary>
public sealed class ReviewManager
{
    readonly StoreReviewSdk sdk;

    internal ReviewManager(StoreReviewSdk sdk) => this.sdk = sdk;

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var op = new ReviewOperation<ReviewInfo>();
        Request(op).Forget("Store review: the request");
        return op;
    }

    async Task Request(ReviewOperation<ReviewInfo> op)
    {
        await sdk.Frames(sdk.Settings.requestFrames);
        if (sdk.Settings.enabled) op.Result = new ReviewInfo();
        else op.Error = ReviewErrorCode.ErrorRequestFlow;
        op.IsDone = true;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info)
    {
        var op = new ReviewOperation<bool>();
        if (info == null || info.used || sdk.ShowingDialog != null)
        {
            op.Error = ReviewErrorCode.InvalidRequest;
            op.IsDone = true;
            return op;
        }
        info.used = true;
        sdk.Launches++;
        sdk.ShowingDialog = ReviewDialog.Open(sdk, op);
        return op;
    }
}

/// <summary>The review dialog: a question, five stars and "not now". Escape counts as "not now".</summary>
public sealed class ReviewDialog : Component
{
    StoreReviewSdk sdk;
    ReviewOperation<bool> op;
    bool closed;
    PointerHold pointer;

    public Text TitleText { get; private set; }
    public Text LineText { get; private set; }
    public Button[] Stars { get; } = new Button[5];
    public Button LaterButton { get; private set; }

    static SceneObject Box(SceneObject parent, string name, Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 size, Color color)
        => OverlayParts.Box(parent, name, aMin, aMax, pos, size, color);

    static Text Label(SceneObject parent, string name, Vector2 pos, Vector2 size, string text, float fontSize, Color color, bool bold)
        => OverlayParts.Label(parent, name, pos, size, text, fontSize, color, bold);

    internal static ReviewDialog Open(StoreReviewSdk sdk, ReviewOperation<bool> op)
    {
        var engine = sdk.Engine;
        var words = engine.GetService<Localizer>();
        var s = sdk.Settings;
        var root = OverlayParts.NewRoot(engine, "ReviewDialog", s.sortingOrder);
        Box(root, "Dim", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.7f));
        var panel = Box(root, "Panel", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(560f, 300f), new Color(0.93f, 0.92f, 0.9f, 1f));
        var dialog = root.AddComponent<ReviewDialog>();
        dialog.sdk = sdk;
        dialog.op = op;
        dialog.TitleText = Label(panel, "Title", new Vector2(0f, 100f), new Vector2(500f, 50f), HouseAdCard.Translate(words, s.title), 30f, new Color(0.1f, 0.1f, 0.12f, 1f), true);
        dialog.LineText = Label(panel, "Line", new Vector2(0f, 50f), new Vector2(500f, 40f), HouseAdCard.Translate(words, s.line), 22f, new Color(0.25f, 0.25f, 0.28f, 1f), false);
        for (int i = 0; i < 5; i++)
        {
            var star = Box(panel, "Star " + (i + 1), new Vector2(0.5f), new Vector2(0.5f), new Vector2(-140f + i * 70f, -20f), new Vector2(56f, 56f), new Color(0.95f, 0.7f, 0.15f, 1f));
            Label(star, "Label", Vector2.Zero, new Vector2(56f, 56f), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 24f, new Color(0.2f, 0.12f, 0f, 1f), true);
            var b = star.AddComponent<Button>();
            b.targetGraphic = star.GetComponent<Image>();
            int rating = i + 1;
            b.OnClick += () => dialog.Close(rating);
            dialog.Stars[i] = b;
        }
        dialog.LaterButton = OverlayParts.LabelledButton(panel, "Later", new Vector2(0f, -105f), new Vector2(220f, 48f), new Color(0.8f, 0.79f, 0.77f, 1f),
            HouseAdCard.Translate(words, s.laterLabel), 22f, new Color(0.15f, 0.15f, 0.18f, 1f), false);
        dialog.LaterButton.OnClick += () => dialog.Close(0);
        dialog.pointer.Take(engine.GetService<InputSystem>());
        engine.GetService<InputSystem>()?.AddFirstReader(dialog.ReadKeys);
        root.SetActive(true);
        return dialog;
    }

    // Read before the game's Update, so the Escape that leaves the dialog does not also pause.
    void ReadKeys()
    {
        if (closed || !IsActiveAndEnabled) return;
        if (sdk.Engine.GetService<InputSystem>() is { } input && input.ConsumeKeyDown(Key.Escape)) Close(0);
    }

    /// <summary>Leaves the dialog with a rating of 1..5, or 0 for "not now".</summary>
    public void Close(int rating)
    {
        if (closed) return;
        Finish(rating);
        if (SceneObject != null && !SceneObject.IsDestroyed) Engine?.Destroy(SceneObject);
    }

    void Finish(int rating)
    {
        closed = true;
        var input = sdk.Engine.GetService<InputSystem>();
        input?.RemoveFirstReader(ReadKeys);
        pointer.GiveBack(input);
        sdk.LastRating = Math.Clamp(rating, 0, 5);
        if (sdk.ShowingDialog == this) sdk.ShowingDialog = null;
        // As in the store, the flow ends without telling whether a review was written.
        op.Result = true;
        op.IsDone = true;
    }

    protected internal override void OnDestroy()
    {
        if (!closed && sdk != null) Finish(0);
    }
}
