/*
 * Serves house promotions from local settings and shows each one as a modal card over the game.
 * The calls must come in order: Install, Start, CommonInit, a request for an identifier, then a
 * show once that identifier has loaded. CrossPromoSdk tracks what is loading, loaded and showing,
 * while CrossPromoCard builds the overlay, takes over input and reports how it was closed. The two
 * share ShowingCard, which the SDK sets on opening and the card clears on finishing, so one card
 * shows at a time. Results reach the caller's callback through the engine's context.
 */
using System.Numerics;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Localization;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Engine.UI;

namespace Ostrevan.Engine.Sdk;

/// <summary>What the promotion back end reports about a shown promotion.</summary>
public static class CrossPromoEvents
{
    /// <summary>
    /// These codes are the second argument of the show callback. A card that opens posts
    /// WillAppear, then a single Cancelled or Finished when it ends.
    /// </summary>
    public const int WillAppear = 1;
    public const int Cancelled = 2;
    public const int Finished = 3;
}

/// <summary>One house promotion: its identifier and its words (localisation keys or plain text).</summary>
[Serializable]
public class CrossPromoCardData
{
    /// <summary>
    /// The key for loading and showing, compared exactly. If two entries share one, Find returns
    /// the first.
    /// </summary>
    public string identifier = "";
    public string title = "";
    public string line = "";
}

/// <summary>Designer settings of the local promotion cards.</summary>
[Serializable]
public class CrossPromoSettings
{
    public bool enabled = true;
    /// <summary>Seconds of game time a request takes to load.</summary>
    public float loadDelay = 1f;
    public int sortingOrder = short.MaxValue - 1;
    public string header = "";
    public string closeLabel = "Close";
    public List<CrossPromoCardData> promotions = new();

    public CrossPromoSettings Sanitized(Diagnostics.Log log)
    {
        // The clone is shallow, so the list is rebuilt below to leave the caller's list untouched.
        // The entries themselves stay shared with the caller.
        var s = (CrossPromoSettings)MemberwiseClone();
        // Both ends are allowed: 0 and 600 pass, while -1, 601 and NaN become 1. NaN needs the
        // IsFinite test because it fails both comparisons.
        if (!float.IsFinite(loadDelay) || loadDelay < 0f || loadDelay > 600f)
        {
            log?.Warning($"Cross-promotion: loadDelay {loadDelay} is not a length in seconds (0..600); using 1");
            s.loadDelay = 1f;
        }
        s.header ??= "";
        s.closeLabel ??= "Close";
        s.promotions = new List<CrossPromoCardData>();
        foreach (var p in promotions ?? new List<CrossPromoCardData>())
        {
            if (p == null || string.IsNullOrEmpty(p.identifier)) { log?.Warning("Cross-promotion: a promotion without an identifier is left out"); continue; }
            s.promotions.Add(p);
        }
        return s;
    }
}

/// <summary>
/// The local stand-in for a cross-promotion back end: promotions come from data, load after a game-time
/// delay once requested, and show as a full-screen card over the game. Callbacks arrive on the main thread.
/// </summary>
public sealed class CrossPromoSdk
{
    /// <summary>
    /// A requested identifier sits in loading until its delay ends, then moves here if the data
    /// holds it. Showing it takes it out again.
    /// </summary>
    readonly HashSet<string> loaded = new(StringComparer.Ordinal);
    readonly HashSet<string> loading = new(StringComparer.Ordinal);

    CrossPromoSdk(Engine engine, CrossPromoSettings settings)
    {
        Engine = engine;
        Settings = settings;
    }

    public Engine Engine { get; }
    public CrossPromoSettings Settings { get; }
    public bool Started { get; private set; }
    public bool Initialized { get; private set; }
    public string AppKey { get; private set; } = "";
    public CrossPromoCard ShowingCard { get; internal set; }
    /// <summary>Identifiers in the order they were asked to show, shown or not.</summary>
    public List<string> ShowRequests { get; } = new();

    public static CrossPromoSdk Install(Engine engine, CrossPromoSettings settings = null)
    {
        // A second call returns the first instance and ignores the settings passed to it.
        var existing = engine.GetService<CrossPromoSdk>();
        if (existing != null) return existing;
        var sdk = new CrossPromoSdk(engine, (settings ?? new CrossPromoSettings()).Sanitized(engine.Log));
        engine.SetService(sdk);
        return sdk;
    }

    public static CrossPromoSdk Of(Engine engine) => engine?.GetService<CrossPromoSdk>();

    public void Start(string appKey, string appSecret)
    {
        // Missing credentials only log a warning; whether the SDK starts depends on
        // Settings.enabled alone.
        if (string.IsNullOrEmpty(appKey) || string.IsNullOrEmpty(appSecret))
            Engine.Log.Warning("Cross-promotion: started without an app key or secret");
        AppKey = appKey ?? "";
        Started = Settings.enabled;
    }

    /// <summary>
    /// Copies Started as it stands now, so calling this before Start leaves requests ignored until
    /// it is called again.
    /// </summary>
    public void CommonInit() => Initialized = Started;

    public CrossPromoCardData Find(string identifier)
    {
        foreach (var p in Settings.promotions) if (p.identifier == identifier) return p;
        return null;
    }

    /// <summary>
    /// False for every identifier while a card is up, even one that has loaded.
    /// </summary>
    public bool HasInterstitialNotification(string identifier)
        => identifier != null && ShowingCard == null && loaded.Contains(identifier);

    public void RequestInterstitialNotification(string identifier)
    {
        // loading.Add comes last so that it marks the identifier only when the other checks pass.
        // It returns false for a load already under way, which makes a repeated request harmless.
        if (!Initialized || identifier == null || loaded.Contains(identifier) || !loading.Add(identifier)) return;
        Load(identifier).Forget("Cross-promotion: loading " + identifier);
    }

    async Task Load(string identifier)
    {
        try
        {
            var clock = Engine.Time;
            double start = clock.TimeAsDouble;
            // The small tolerance absorbs rounding in the clock difference: with a delay of 1, an
            // elapsed 0.9999995 already counts. The clock is game time, so the wait lasts as long
            // as that clock stands still.
            await new WaitUntil(() => clock.TimeAsDouble - start >= Settings.loadDelay - 1e-6);
            // A promotion the data does not hold never loads, as an empty slot at a real back end.
            if (Find(identifier) != null) loaded.Add(identifier);
        }
        finally
        {
            // Runs even if the wait throws or the identifier is unknown, so that it can be
            // requested again.
            loading.Remove(identifier);
        }
    }

    /// <summary>Shows a loaded promotion; one that is not loaded shows nothing and reports nothing.</summary>
    public void ShowInterstitialNotification(string identifier, Action<string, int> callback)
    {
        ShowRequests.Add(identifier ?? "");
        if (!HasInterstitialNotification(identifier)) return;
        // A load is good for one showing; the identifier must be requested again before the next.
        loaded.Remove(identifier);
        ShowingCard = CrossPromoCard.Open(this, Find(identifier), callback);
        Post(() => callback?.Invoke(identifier, CrossPromoEvents.WillAppear));
    }

    internal void Post(Action callback) => Engine.Context.Post(static s => ((Action)s)(), callback);
}

/// <summary>A promotion card: header, title, line and a close button; Escape cancels, Enter closes.</summary>
public sealed class CrossPromoCard : Component
{
    CrossPromoSdk sdk;
    Action<string, int> callback;
    bool closed;
    PointerHold pointer;

    public string Identifier { get; private set; } = "";
    public Text HeaderText { get; private set; }
    public Text TitleText { get; private set; }
    public Text LineText { get; private set; }
    public Button CloseButton { get; private set; }

    static SceneObject Box(SceneObject parent, string name, Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 size, Color color)
        => OverlayParts.Box(parent, name, aMin, aMax, pos, size, color);

    static Text Label(SceneObject parent, string name, Vector2 pos, Vector2 size, string text, float fontSize, Color color, bool bold)
        => OverlayParts.Label(parent, name, pos, size, text, fontSize, color, bold);

    /// <summary>
    /// Needs non-null data. The caller gets it from Find, for an identifier that Load has already
    /// found in the settings.
    /// </summary>
    internal static CrossPromoCard Open(CrossPromoSdk sdk, CrossPromoCardData data, Action<string, int> callback)
    {
        var engine = sdk.Engine;
        var words = engine.GetService<Localizer>();
        var root = OverlayParts.NewRoot(engine, "CrossPromoCard", sdk.Settings.sortingOrder);
        Box(root, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0.01f, 0.01f, 0.02f, 0.94f));
        var panel = Box(root, "Panel", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(720f, 400f), new Color(0.07f, 0.06f, 0.08f, 1f));
        Box(panel, "Band", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -3f), new Vector2(0f, 6f), new Color(0.55f, 0.1f, 0.1f, 1f));
        var card = root.AddComponent<CrossPromoCard>();
        card.sdk = sdk;
        card.callback = callback;
        card.Identifier = data.identifier;
        card.HeaderText = Label(panel, "Header", new Vector2(0f, 150f), new Vector2(660f, 40f), HouseAdCard.Translate(words, sdk.Settings.header), 20f, new Color(0.6f, 0.56f, 0.52f, 1f), false);
        card.TitleText = Label(panel, "Title", new Vector2(0f, 95f), new Vector2(660f, 70f), HouseAdCard.Translate(words, data.title), 44f, new Color(0.85f, 0.8f, 0.72f, 1f), true);
        card.LineText = Label(panel, "Line", new Vector2(0f, -5f), new Vector2(640f, 110f), HouseAdCard.Translate(words, data.line), 24f, new Color(0.8f, 0.77f, 0.72f, 1f), false);
        card.CloseButton = OverlayParts.LabelledButton(panel, "Close", new Vector2(0f, -140f), new Vector2(220f, 56f), new Color(0.25f, 0.18f, 0.18f, 1f),
            HouseAdCard.Translate(words, sdk.Settings.closeLabel), 24f, Color.White, true);
        card.CloseButton.OnClick += card.OnCloseClicked;
        card.pointer.Take(engine.GetService<InputSystem>());
        // Finish removes this reader and gives the pointer back, so both must be undone there if
        // this setup changes.
        engine.GetService<InputSystem>()?.AddFirstReader(card.ReadKeys);
        // Activated only after the fields are set, since ReadKeys ignores an inactive card and
        // relies on sdk.
        root.SetActive(true);
        return card;
    }

    // Read before the game's Update, so the key that closes the card reaches nothing under it.
    void ReadKeys()
    {
        if (closed || !IsActiveAndEnabled) return;
        var input = sdk.Engine.GetService<InputSystem>();
        if (input == null) return;
        // Escape wins when both keys go down together.
        if (input.ConsumeKeyDown(Key.Escape)) Close(CrossPromoEvents.Cancelled);
        else if (input.ConsumeKeyDown(Key.Enter)) Close(CrossPromoEvents.Finished);
        // The rest is pressed under the card: the game does not hear it.
        input.ConsumeAllKeyDowns();
    }

    void OnCloseClicked() => Close(CrossPromoEvents.Finished);

    /// <summary>Closes the card, reporting finished (the close button) or cancelled (Escape).</summary>
    public void Close(int result = CrossPromoEvents.Finished)
    {
        if (closed) return;
        // Finish sets closed before the object is destroyed, so OnDestroy does not report a second
        // result.
        Finish(result);
        if (SceneObject != null && !SceneObject.IsDestroyed) Engine?.Destroy(SceneObject);
    }

    void Finish(int result)
    {
        closed = true;
        if (CloseButton != null) CloseButton.OnClick -= OnCloseClicked;
        var input = sdk.Engine.GetService<InputSystem>();
        input?.RemoveFirstReader(ReadKeys);
        pointer.GiveBack(input);
        // Cleared before the result is posted, so a callback that runs later can show another
        // loaded promotion.
        if (sdk.ShowingCard == this) sdk.ShowingCard = null;
        // Copied to locals so the posted callback does not depend on the card, which may be
        // destroyed by then.
        var id = Identifier;
        var cb = callback;
        sdk.Post(() => cb?.Invoke(id, result));
    }

    protected internal override void OnDestroy()
    {
        // Covers a card destroyed without Close: input is still released and the caller hears
        // Cancelled. sdk is null on a component that Open did not set up.
        if (!closed && sdk != null) Finish(CrossPromoEvents.Cancelled);
    }
}
