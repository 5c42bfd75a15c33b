using System.Numerics;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Localization;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;

namespace Ostrevan.Engine.Sdk;

/// <summary>
/// The full-screen house advertisement: a canvas over everything with a title, a line, a countdown and a
/// close button. It counts real time (the game clock is usually held while it is up). An interstitial can
/// be closed once its countdown ends; a rewarded card can be skipped at any time but earns only at the end.
/// Escape or Enter presses the close button, for a window whose pointer is locked; no key pressed under it reaches the game.
/// </summary>
public sealed class HouseAdCard : Component
{
    AdMediationSdk sdk;
    AdUnit unit;
    float length;
    float previousTimeScale = 1f;
    bool heldTime;
    PointerHold pointer;
    bool closed;
    // The card's words in the language in use when it opened.
    Localizer words;
    string closeLabel = "", skipLabel = "", closeInFormat = "{0}", rewardInFormat = "{0}", rewardEarnedText = "";

    public AdKind Kind => unit?.Kind ?? AdKind.Interstitial;
    public string Placement { get; private set; } = "";
    /// <summary>Seconds of real time since the card opened.</summary>
    public float Elapsed { get; private set; }
    public float Remaining => MathF.Max(0f, length - Elapsed);
    public bool CountdownDone => Elapsed >= length;
    /// <summary>Rewarded only: the card ran to its end.</summary>
    public bool Earned { get; private set; }
    public bool CanClose => Kind == AdKind.Rewarded || CountdownDone;

    public Canvas Canvas { get; private set; }
    public Text TitleText { get; private set; }
    public Text LineText { get; private set; }
    public Text CountdownText { get; private set; }
    public Button CloseButton { get; private set; }
    public Text CloseLabel { get; private set; }

    static RectTransform Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
        => OverlayParts.Rect(parent, name, anchorMin, anchorMax, position, size);

    static Text Label(SceneObject parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Color color, bool bold)
        => OverlayParts.Label(parent, name, position, size, text, fontSize, color, bold);

    internal static HouseAdCard Open(AdMediationSdk sdk, AdUnit unit)
    {
        var s = sdk.Settings;
        var engine = sdk.Engine;
        var root = new SceneObject("HouseAdCard") { Layer = 5 };
        engine.Scenes.DontDestroyOnLoad(root);
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = s.sortingOrder;

        // The backdrop takes every pointer event, so nothing under the card reacts.
        var backdrop = Child(root, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        backdrop.SceneObject.AddComponent<Image>().color = new Color(0.02f, 0.02f, 0.03f, 0.96f);

        var panel = Child(root, "Panel", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(760f, 420f));
        panel.SceneObject.AddComponent<Image>().color = new Color(0.09f, 0.07f, 0.07f, 1f);

        var card = root.AddComponent<HouseAdCard>();
        card.sdk = sdk;
        card.unit = unit;
        card.Canvas = canvas;
        card.Placement = unit.Placement;
        card.length = unit.Kind switch { AdKind.Rewarded => s.rewardedLength, AdKind.AppOpen => s.appOpenLength, _ => s.interstitialLength };
        card.words = engine.GetService<Localizer>();
        card.TitleText = Label(panel.SceneObject, "Title", new Vector2(0f, 130f), new Vector2(700f, 80f), "", 54f, new Color(0.78f, 0.12f, 0.1f, 1f), true);
        card.LineText = Label(panel.SceneObject, "Line", new Vector2(0f, 20f), new Vector2(680f, 120f), "", 26f, new Color(0.85f, 0.82f, 0.78f, 1f), false);
        card.Translate();
        // A card up while the stored language is applied (the start-up card) changes with it.
        if (card.words != null) card.words.OnLanguageChanged += card.OnLanguageChanged;
        card.CountdownText = Label(panel.SceneObject, "Countdown", new Vector2(0f, -80f), new Vector2(600f, 40f), "", 22f, new Color(0.6f, 0.58f, 0.55f, 1f), false);

        var closeRect = Child(panel.SceneObject, "Close", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -160f), new Vector2(220f, 56f));
        var closeImage = closeRect.SceneObject.AddComponent<Image>();
        closeImage.color = new Color(0.25f, 0.2f, 0.2f, 1f);
        card.CloseButton = closeRect.SceneObject.AddComponent<Button>();
        card.CloseButton.targetGraphic = closeImage;
        card.CloseLabel = Label(closeRect.SceneObject, "Label", Vector2.Zero, new Vector2(220f, 56f), "", 24f, Color.White, true);
        card.CloseButton.OnClick += card.OnCloseClicked;

        card.Hold();
        card.Refresh();
        root.SetActive(true);
        return card;
    }

    void OnLanguageChanged(string language)
    {
        Translate();
        Refresh();
    }

    void Translate()
    {
        var s = sdk.Settings;
        closeLabel = Translate(words, s.closeLabel);
        skipLabel = Translate(words, s.skipLabel);
        closeInFormat = TranslateFormat(words, s.closeInFormat);
        rewardInFormat = TranslateFormat(words, s.rewardInFormat);
        rewardEarnedText = Translate(words, s.rewardEarnedText);
        TitleText.text = Translate(words, s.title);
        LineText.text = Translate(words, Kind == AdKind.Rewarded ? s.rewardedLine : s.line);
    }

    /// <summary>A designer text may be a localisation key; without a translation it shows as written.</summary>
    internal static string Translate(Localizer words, string text)
        => words != null && !string.IsNullOrEmpty(text) && words.TryGetTerm(text, out var t) && !string.IsNullOrEmpty(t) ? t : text ?? "";

    // A translated countdown that is not a usable format keeps the designer's own.
    static string TranslateFormat(Localizer words, string format)
    {
        var t = Translate(words, format);
        try { _ = string.Format(t, 0); return t; }
        catch (FormatException) { return format; }
    }

    // Holds the game clock and frees the pointer while the card is up, as a phone suspends the app.
    void Hold()
    {
        var engine = sdk.Engine;
        if (sdk.Settings.pauseGameWhileShowing)
        {
            previousTimeScale = engine.Time.TimeScale;
            engine.Time.TimeScale = 0f;
            heldTime = true;
        }
        pointer.Take(engine.GetService<InputSystem>());
        engine.GetService<InputSystem>()?.AddFirstReader(ReadKeys);
    }

    void Release()
    {
        var engine = sdk.Engine;
        if (heldTime)
        {
            heldTime = false;
            // Only put the clock back if nobody changed it while the card was up.
            if (engine.Time.TimeScale == 0f) engine.Time.TimeScale = previousTimeScale;
        }
        engine.GetService<InputSystem>()?.RemoveFirstReader(ReadKeys);
        pointer.GiveBack(engine.GetService<InputSystem>());
    }

    protected internal override void Update()
    {
        if (closed || sdk == null) return;
        Elapsed += Engine.Time.UnscaledDeltaTime;
        if (Kind == AdKind.Rewarded && !Earned && CountdownDone) Earned = true;
        Refresh();
    }

    // Read before the game's Update, so the Escape that closes the card does not also pause. Every other key pressed
    // while the card is up is taken too: the game is covered, and a press it heard would act once the card closes.
    void ReadKeys()
    {
        if (closed || sdk == null || !IsActiveAndEnabled) return;
        var input = sdk.Engine.GetService<InputSystem>();
        if (input == null) return;
        if (CanClose && (input.ConsumeKeyDown(Key.Escape) || input.ConsumeKeyDown(Key.Enter))) Close();
        input.ConsumeAllKeyDowns();
    }

    void Refresh()
    {
        int seconds = (int)MathF.Ceiling(Remaining);
        if (Kind == AdKind.Rewarded)
        {
            CountdownText.text = Earned ? rewardEarnedText : string.Format(rewardInFormat, seconds);
            CloseLabel.text = Earned ? closeLabel : skipLabel;
            CloseButton.interactable = true;
        }
        else
        {
            CountdownText.text = CountdownDone ? "" : string.Format(closeInFormat, seconds);
            CloseLabel.text = closeLabel;
            CloseButton.interactable = CountdownDone;
        }
    }

    void OnCloseClicked() => Close();

    /// <summary>Closes the card when it may be closed (an interstitial only after its countdown); true when it closed.</summary>
    public bool Close()
    {
        if (closed || !CanClose) return false;
        Finish(true);
        return true;
    }

    void Finish(bool destroyCard)
    {
        closed = true;
        if (CloseButton != null) CloseButton.OnClick -= OnCloseClicked;
        if (words != null) words.OnLanguageChanged -= OnLanguageChanged;
        Release();
        // As on a phone, the game hears of the reward when it gets the screen back, just before the close.
        if (Earned) unit?.CardEarned();
        unit?.CardClosed();
        if (destroyCard && SceneObject != null && !SceneObject.IsDestroyed) Engine?.Destroy(SceneObject);
    }

    // A card torn down from outside (engine shutdown, a careless Destroy) still reports its close.
    protected internal override void OnDestroy()
    {
        if (!closed && sdk != null) Finish(false);
    }
}
