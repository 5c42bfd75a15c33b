using Ostrevan.Engine.Time;

namespace Ostrevan.Engine.Sdk;

/// <summary>An error the advertising back end reports: a code for code, a message for the log.</summary>
public readonly struct AdError
{
    public readonly int Code;
    public readonly string Message;

    public AdError(int code, string message)
    {
        Code = code;
        Message = message ?? "";
    }

    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>The codes the house ads report.</summary>
public static class AdErrorCodes
{
    public const int Disabled = -1;
    public const int NotInitialized = -2;
    public const int NoFill = 204;
    public const int NotLoaded = -24;
    public const int AlreadyShowing = -23;
    public const int ShowFailed = -5;
}

public enum AdKind { Interstitial, Rewarded, AppOpen }

/// <summary>What the game hands to the back end before it starts it.</summary>
public sealed class AdSdkConfiguration
{
    public bool UserPrivacyDialogEnabled { get; private set; } = true;

    public static Builder Create() => new();

    public sealed class Builder
    {
        readonly AdSdkConfiguration config = new();
        public Builder WithUserPrivacyDialog(bool enabled) { config.UserPrivacyDialogEnabled = enabled; return this; }
        public AdSdkConfiguration Build() => config;
    }
}

/// <summary>
/// Designer settings of the local house ads: whether they start at all, how often a load fills, how long
/// loads take (game time) and how long each card runs before it can be closed (real time, the game is held).
/// </summary>
[Serializable]
public class HouseAdSettings
{
    public bool enabled = true;
    /// <summary>0..1: the share of loads that find an advertisement.</summary>
    public float fillRate = 1f;
    /// <summary>0..1: the share of shows that fail to open.</summary>
    public float showFailRate;
    /// <summary>Seconds of game time from the start call to the started callback.</summary>
    public float initializeDelay = 0.5f;
    /// <summary>Seconds of game time a load takes.</summary>
    public float loadDelay = 1f;
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float interstitialLength = 5f;
    /// <summary>Seconds a rewarded card must run for its reward.</summary>
    public float rewardedLength = 8f;
    /// <summary>Seconds before the start-up card can be closed.</summary>
    public float appOpenLength = 3f;
    /// <summary>Holds the game clock (time scale 0) while a card is up, as a phone holds the app.</summary>
    public bool pauseGameWhileShowing = true;
    public int sortingOrder = short.MaxValue;
    public string title = "OSTREVAN";
    public string line = "Something in the crypt is still awake. It is waiting for you to come back.";
    public string rewardedLine = "Watch to the end and the house will help you, once.";
    public string closeLabel = "Close";
    public string skipLabel = "Skip";
    /// <summary>Countdown formats; {0} is the whole seconds left.</summary>
    public string closeInFormat = "You can close this in {0}";
    public string rewardInFormat = "Reward in {0}";
    public string rewardEarnedText = "Reward earned";

    /// <summary>A copy with every value in range; each value put right is logged.</summary>
    public HouseAdSettings Sanitized(Diagnostics.Log log)
    {
        var s = (HouseAdSettings)MemberwiseClone();
        s.fillRate = Share(fillRate, 1f, nameof(fillRate), log);
        s.showFailRate = Share(showFailRate, 0f, nameof(showFailRate), log);
        s.initializeDelay = Seconds(initializeDelay, 0.5f, nameof(initializeDelay), log);
        s.loadDelay = Seconds(loadDelay, 1f, nameof(loadDelay), log);
        s.interstitialLength = Seconds(interstitialLength, 5f, nameof(interstitialLength), log);
        s.rewardedLength = Seconds(rewardedLength, 8f, nameof(rewardedLength), log);
        s.appOpenLength = Seconds(appOpenLength, 3f, nameof(appOpenLength), log);
        s.title ??= "";
        s.line ??= "";
        s.rewardedLine ??= "";
        s.closeLabel ??= "Close";
        s.skipLabel ??= "Skip";
        s.closeInFormat = Format(closeInFormat, "You can close this in {0}", nameof(closeInFormat), log);
        s.rewardInFormat = Format(rewardInFormat, "Reward in {0}", nameof(rewardInFormat), log);
        s.rewardEarnedText ??= "";
        return s;
    }

    static float Share(float v, float fallback, string name, Diagnostics.Log log)
    {
        if (float.IsFinite(v) && v >= 0f && v <= 1f) return v;
        float fixedValue = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;
        log?.Warning($"House ads: {name} {v} is not within 0..1; using {fixedValue}");
        return fixedValue;
    }

    static float Seconds(float v, float fallback, string name, Diagnostics.Log log)
    {
        if (float.IsFinite(v) && v >= 0f && v <= 600f) return v;
        log?.Warning($"House ads: {name} {v} is not a length in seconds (0..600); using {fallback}");
        return fallback;
    }

    static string Format(string v, string fallback, string name, Diagnostics.Log log)
    {
        if (v == null) return fallback;
        try { _ = string.Format(v, 0); return v; }
        catch (FormatException)
        {
            log?.Warning($"House ads: {name} \"{v}\" is not a format with {{0}}; using the default");
            return fallback;
        }
    }
}

/// <summary>
/// One advertisement slot of the back end (the interstitial, the rewarded or the app-open one): load it,
/// ask whether it is loaded, show it. Every callback arrives on the engine's main thread, posted, so it
/// never runs inside the call that caused it.
/// </summary>
public sealed class AdUnit
{
    readonly AdMediationSdk sdk;

    internal AdUnit(AdMediationSdk sdk, AdKind kind)
    {
        this.sdk = sdk;
        Kind = kind;
    }

    public AdKind Kind { get; }
    public bool IsLoaded { get; private set; }
    public bool IsLoading { get; private set; }
    public bool IsShowing => Card != null;
    /// <summary>The card on screen for this slot, or null.</summary>
    public HouseAdCard Card { get; internal set; }
    /// <summary>The placement of the last show.</summary>
    public string Placement { get; private set; } = "";
    public int LoadsRequested { get; private set; }
    public int ShowsRequested { get; private set; }

    public event Action<AdUnit> OnLoaded;
    public event Action<AdUnit, AdError> OnLoadFailed;
    public event Action<AdUnit> OnOpened;
    public event Action<AdUnit, AdError> OnOpenFailed;
    public event Action<AdUnit> OnClosed;
    /// <summary>Rewarded only: the card ran to its end.</summary>
    public event Action<AdUnit> OnEarned;

    /// <summary>Asks for an advertisement; a loaded or a load-failed callback follows (nothing while one is loaded or loading).</summary>
    public void Load()
    {
        if (!sdk.OnMainThread(Load)) return;
        LoadsRequested++;
        if (IsLoaded || IsLoading) return;
        if (!sdk.Started)
        {
            sdk.Post(() => OnLoadFailed?.Invoke(this, new AdError(AdErrorCodes.NotInitialized, "the advertising back end has not started")));
            return;
        }
        IsLoading = true;
        sdk.Engine.Tasks.Forget(LoadAfterDelay(), "House ad load");
    }

    async Task LoadAfterDelay()
    {
        await sdk.GameDelay(sdk.Settings.loadDelay);
        IsLoading = false;
        var s = sdk.Settings;
        bool filled = s.fillRate >= 1f || (s.fillRate > 0f && sdk.Engine.Random.Value < s.fillRate);
        if (filled)
        {
            IsLoaded = true;
            sdk.Post(() => OnLoaded?.Invoke(this));
        }
        else sdk.Post(() => OnLoadFailed?.Invoke(this, new AdError(AdErrorCodes.NoFill, "no house advertisement to fill this request")));
    }

    /// <summary>Shows the loaded advertisement: opened (or open-failed), then closed; rewarded cards may earn in between.</summary>
    public void Show(string placement)
    {
        if (!sdk.OnMainThread(() => Show(placement))) return;
        ShowsRequested++;
        Placement = placement ?? "";
        if (!IsLoaded)
        {
            sdk.Post(() => OnOpenFailed?.Invoke(this, new AdError(AdErrorCodes.NotLoaded, "nothing loaded to show")));
            return;
        }
        if (sdk.ShowingCard != null)
        {
            sdk.Post(() => OnOpenFailed?.Invoke(this, new AdError(AdErrorCodes.AlreadyShowing, "another advertisement is on screen")));
            return;
        }
        IsLoaded = false;
        var s = sdk.Settings;
        if (s.showFailRate > 0f && (s.showFailRate >= 1f || sdk.Engine.Random.Value < s.showFailRate))
        {
            sdk.Post(() => OnOpenFailed?.Invoke(this, new AdError(AdErrorCodes.ShowFailed, "the house advertisement failed to open")));
            return;
        }
        Card = HouseAdCard.Open(sdk, this);
        sdk.Post(() => OnOpened?.Invoke(this));
    }

    internal void CardEarned() => sdk.Post(() => OnEarned?.Invoke(this));

    internal void CardClosed()
    {
        Card = null;
        sdk.Post(() => OnClosed?.Invoke(this));
    }
}

/// <summary>
/// The local stand-in of the ad-mediation back end: started once, then one interstitial, one rewarded and
/// one app-open slot whose advertisements are full-screen house cards over the game. One per engine.
/// </summary>
public sealed class AdMediationSdk
{
    public Engine Engine { get; }
    public HouseAdSettings Settings { get; }
    public AdSdkConfiguration Configuration { get; private set; }
    public AdUnit Interstitial { get; }
    public AdUnit Rewarded { get; }
    public AdUnit AppOpen { get; }

    /// <summary>Consent flags as the game last set them; null until set.</summary>
    public bool? HasUserConsent { get; private set; }
    public bool? IsAgeRestrictedUser { get; private set; }
    public bool? DoNotSell { get; private set; }

    /// <summary>The start call was made.</summary>
    public bool InitializeRequested { get; private set; }
    /// <summary>The back end reported a successful start.</summary>
    public bool Started { get; private set; }

    /// <summary>(success, error): once, after <see cref="InitializeSdk"/>.</summary>
    public event Action<bool, AdError> OnSdkInitialized;

    AdMediationSdk(Engine engine, HouseAdSettings settings)
    {
        Engine = engine;
        Settings = (settings ?? new HouseAdSettings()).Sanitized(engine.Log);
        Interstitial = new AdUnit(this, AdKind.Interstitial);
        Rewarded = new AdUnit(this, AdKind.Rewarded);
        AppOpen = new AdUnit(this, AdKind.AppOpen);
    }

    /// <summary>Creates the engine's back end with these settings (a copy, checked) and hangs it on the engine.</summary>
    public static AdMediationSdk Install(Engine engine, HouseAdSettings settings = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var sdk = new AdMediationSdk(engine, settings);
        engine.SetService(sdk);
        return sdk;
    }

    public static AdMediationSdk Of(Engine engine) => engine?.GetService<AdMediationSdk>();

    /// <summary>The card on screen, whichever slot it belongs to.</summary>
    public HouseAdCard ShowingCard => Interstitial.Card ?? Rewarded.Card ?? AppOpen.Card;

    public void SetConfiguration(AdSdkConfiguration configuration)
    {
        if (!OnMainThread(() => SetConfiguration(configuration))) return;
        Configuration = configuration;
    }

    public void SetHasUserConsent(bool value) { if (OnMainThread(() => SetHasUserConsent(value))) HasUserConsent = value; }
    public void SetIsAgeRestrictedUser(bool value) { if (OnMainThread(() => SetIsAgeRestrictedUser(value))) IsAgeRestrictedUser = value; }
    public void SetDoNotSell(bool value) { if (OnMainThread(() => SetDoNotSell(value))) DoNotSell = value; }

    /// <summary>Starts the back end; the initialised callback follows after a short game-time delay. Later calls do nothing.</summary>
    public void InitializeSdk()
    {
        if (!OnMainThread(InitializeSdk)) return;
        if (InitializeRequested) return;
        InitializeRequested = true;
        Engine.Tasks.Forget(StartAfterDelay(), "House ads start");
    }

    async Task StartAfterDelay()
    {
        await GameDelay(Settings.initializeDelay);
        if (!Settings.enabled)
        {
            Post(() => OnSdkInitialized?.Invoke(false, new AdError(AdErrorCodes.Disabled, "house ads are switched off")));
            return;
        }
        Started = true;
        Post(() => OnSdkInitialized?.Invoke(true, default));
    }

    // ---- main-thread plumbing ----

    /// <summary>True on the main thread; elsewhere the call is posted there and false is answered.</summary>
    internal bool OnMainThread(Action call)
    {
        if (Engine.Context.IsMainThread) return true;
        Engine.Context.Post(static s => ((Action)s)(), call);
        return false;
    }

    internal void Post(Action callback) => Engine.Context.Post(static s => ((Action)s)(), callback);

    internal async Task GameDelay(float seconds)
    {
        var clock = Engine.Time;
        double start = clock.TimeAsDouble;
        await new WaitUntil(() => clock.TimeAsDouble - start >= seconds - 1e-6);
    }
}
