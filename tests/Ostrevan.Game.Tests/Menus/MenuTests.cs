/*
 * Drives the main menu and play menu built from the shipped templates, and checks what their
 * buttons and options leave in the settings, the store and the analytics. Open builds the rig with
 * a scripted ad service, resolves both menus and runs their start steps. StartRun goes on from
 * there: it shows the main menu, begins StartGame and presses Play, and hands back a task that is
 * still waiting for the player's choice in the play menu. Tests then press buttons and run frames
 * until that task ends, and read finished tasks through Result0.
 */
using Ostrevan.Data;
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Monetization.Ads;
using Ostrevan.Views;

#pragma warning disable CS0067

namespace Ostrevan.Game.Tests.Menus;

/// <summary>
/// Answers each rewarded ad with the Reward flag and notes the placement asked for. Interstitials
/// are never ready and their requests return false. The events are there to satisfy the interface
/// and are never raised, so code that waits for one of them gets nothing from this class.
/// </summary>
sealed class ScriptedAds : IAdsService
{
    public bool Reward;
    /// <summary>
    /// The traps button follows this flag once its first five seconds are over; left false, the
    /// button becomes unusable then.
    /// </summary>
    public bool Ready = false;
    public readonly List<string> Asked = new();
    public bool IsInitialized => true;
    public bool RewardedVideoReady => Ready;
    public bool InterstitialReady => false;
    public bool HasAge => true;
    public bool IsNewUser { get; set; }
    public bool ShowInterstitialAd(string placementName, bool forceShow) => false;
    /// <summary>
    /// The returned task is already complete, so awaiting the ad takes no frames. Reward is read at
    /// the moment of the call, so a test must set it before pressing the button.
    /// </summary>
    public Task<bool> ShowAndWaitRewardedAd(string placementName) { Asked.Add(placementName); return Task.FromResult(Reward); }
    public Task<bool> ShowAndWaitInterstitialAd(string placementName) => Task.FromResult(false);
    public event Action OnInitializeSuccess;
    public event Action<int> OnInitializeFailed;
    public event Action<int> OnEnterAgeEvent;
    public event Action OnInterstitialAdLoad;
    public event Action<AdEvent> OnInterstitialStartedEvent;
    public event Action<AdEvent> OnInterstitialClosedEvent;
    public event Action<AdEvent, int> OnInterstitialErrorEvent;
    public event Action<string, string> OnInterstitialShowAttempt;
    public event Action<int> OnInterstitialAdLoadFailed;
    public event Action OnInterstitialAdLoadSuccess;
    public event Action OnRewardedAdLoad;
    public event Action OnRVOpenedEvent;
    public event Action<int> OnRVOpenedErrorEvent;
    public event Action<AdEvent> OnRewardedStartedEvent;
    public event Action<AdEvent, int> OnRewardedErrorEvent;
    public event Action<AdEvent> OnRewardedClosedEvent;
    public event Action<AdEvent, bool> OnReceiveRewardEvent;
    public event Action<string> OnRewardedShowAttempt;
    public event Action<int> OnRewardedAdLoadFailed;
    public event Action OnRewardedAdLoadSuccess;
    public void OnOpenAppAdStarted(string placementName) { }
    public void OnOpenAppAdClosed(string placementName) { }
    public void OnOpenAppAdError(int errorCode, string placementName) { }
    public event Action<AdEvent> OnOpenAppAdStartedEvent;
    public event Action<AdEvent> OnOpenAppAdClosedEvent;
    public event Action<AdEvent, int> OnOpenAppAdErrorEvent;
    public event Action OnAdStarted;
    public event Action OnAdClosed;
    public event Action<bool> OnRewardedVideoAvailableEvent;
    public void Initialize() { }
    public Task GetAgeAndInitialize() => Task.CompletedTask;
}

public class MenuTests
{
    sealed class Menus
    {
        public UiRig Rig;
        public ScriptedAds Ads = new();
        public MainMenu Main;
        public PlayMenu Play;

        public Button Find(Component under, string path) => under.SceneObject.Transform.Find(path).SceneObject.GetComponent<Button>();
    }

    // The shipped menu templates, bound the way the interface installer binds them.
    static Menus Open()
    {
        var m = new Menus();
        // The callback binds the same ScriptedAds object that m holds, so a test can still change
        // Reward or read Asked after Open has returned.
        m.Rig = new UiRig(c =>
        {
            var db = ContentDatabase.Open(c.Engine, TestContent.Root, typeof(GameModule).Assembly);
            c.BindInstance<IAdsService>(m.Ads);
            c.Bind<IPlayMenu>().To<PlayMenu>().FromComponentInNewTemplate(db.GetTemplate("PlayMenu")).AsSingle().NonLazy();
            c.Bind<IMainMenu>().To<MainMenu>().FromComponentInNewTemplate(db.GetTemplate("MainMenu")).AsSingle().NonLazy();
        });
        m.Main = (MainMenu)m.Rig.Container.Resolve<IMainMenu>();
        m.Play = (PlayMenu)m.Rig.Container.Resolve<IPlayMenu>();
        m.Rig.Frames(1);
        UiRig.RunStartStep(m.Main);
        UiRig.RunStartStep(m.Play);
        return m;
    }

    /// <summary>
    /// Needs a fresh result from Open. It returns with the play menu up and StartGame still
    /// waiting; seenAtEnd completes with the difficulty and trap count found when StartGame ended.
    /// </summary>
    static Task StartRun(Menus m, out Task<(DifficultyMode, int)> seenAtEnd)
    {
        // Not awaited, because the frames are run further down by this same method: waiting here
        // would stop them from ever running.
        _ = m.Main.Show(CancellationToken.None);
        var start = m.Main.StartGame(CancellationToken.None);
        var settings = m.Rig.Settings;
        // ExecuteSynchronously reads the settings as part of the task's completion. Reading them
        // after RunUntil instead would also accept options written just after StartGame had ended,
        // which is the mistake the tests look for.
        seenAtEnd = start.ContinueWith(_ => (settings.DifficultyMode, settings.StartTraps), TaskContinuationOptions.ExecuteSynchronously);
        m.Find(m.Main, "Header/Play Button").Press();
        m.Rig.RunUntil(() => m.Play.Visible || m.Play.SceneObject.ActiveInHierarchy);
        // Widgets shown with the menu start on the frame after it activates, as a player would see them.
        m.Rig.Frames(2);
        return start;
    }

    [Fact]
    public void Play_in_the_play_menu_ends_StartGame_with_the_options_already_in_the_settings()
    {
        var m = Open();
        var start = StartRun(m, out var seen);
        Assert.False(start.IsCompleted);
        m.Find(m.Play, "Panel/Difficulty/Hard").Press();
        m.Find(m.Play, "Panel/Play Button").Press();
        Assert.True(m.Rig.RunUntil(() => start.IsCompleted));
        // No ad was watched, so the trap count is 0.
        Assert.Equal((DifficultyMode.Hard, 0), seen.Result0());
        // The store keeps the difficulty as a number, and Hard is 3.
        Assert.Equal(3, m.Rig.Store.Values["DifficultyMode"]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_with_traps_starts_with_five_traps_only_when_the_ad_is_watched(bool watched)
    {
        var m = Open();
        m.Ads.Reward = watched;
        var start = StartRun(m, out var seen);
        m.Find(m.Play, "Panel/Difficulty/Easy").Press();
        m.Find(m.Play, "Panel/Traps Button").Press();
        // When the ad is not watched the task never ends here, so the whole 180 frames run; that
        // gives a wrong start time to show before the check that it is still waiting.
        m.Rig.RunUntil(() => start.IsCompleted, 180);
        // The ad is asked for exactly once whether or not it is watched; only the reward decides
        // the traps, the start and the analytics event.
        Assert.Equal(new[] { "StartGameWithTraps" }, m.Ads.Asked);
        Assert.Equal(watched, start.IsCompleted);
        if (watched)
        {
            Assert.Equal((DifficultyMode.Easy, 5), seen.Result0());
            Assert.Equal(new[] { "RewardedVideoForTrapsStartGame" }, m.Rig.Analytics.Events);
        }
        else
        {
            Assert.Equal(0, m.Rig.Settings.StartTraps);
            Assert.Empty(m.Rig.Analytics.Events);
        }
    }

    [Fact]
    public void Close_keeps_StartGame_waiting_and_a_later_Play_still_starts()
    {
        var m = Open();
        var start = StartRun(m, out _);
        m.Find(m.Play, "Panel/Close Button").Press();
        // Sixty frames let the play menu finish closing, so that a start caused by the close would
        // show and the header's Play can be used again.
        m.Rig.Frames(60);
        Assert.False(start.IsCompleted);
        m.Find(m.Main, "Header/Play Button").Press();
        m.Rig.Frames(60);
        m.Find(m.Play, "Panel/Play Button").Press();
        Assert.True(m.Rig.RunUntil(() => start.IsCompleted));
    }

    [Fact]
    public void Options_go_to_the_settings_as_they_change_and_high_detail_sets_the_quality()
    {
        var m = Open();
        StartRun(m, out _);
        m.Rig.Frames(2);
        var toggles = new[] { "Tutorial", "Skip Intro", "Interaction Preview", "Darker", "HD", "Subtitles" }
            .ToDictionary(n => n, n => m.Play.SceneObject.Transform.Find("Panel/" + n).SceneObject.GetComponent<Toggle>());
        foreach (var t in toggles.Values) t.IsOn = true;
        var s = m.Rig.Settings;
        Assert.True(s.Tutorial && s.SkipIntro && s.InteractionPreview && s.Darker && s.HD && s.Subtitles);
        // High detail maps to quality level 1 and its absence to level 0. The checks follow the
        // toggle with no frame in between, so the change has to happen inside the toggle's own
        // handler.
        Assert.Equal(1, m.Rig.Engine.Application.QualityLevel);
        toggles["HD"].IsOn = false;
        Assert.False(s.HD);
        Assert.Equal(0, m.Rig.Engine.Application.QualityLevel);
        Assert.Equal(0, m.Rig.Store.Values["HD"]);
        var field = m.Play.SceneObject.Transform.Find("Panel/Player Name/Field").SceneObject.GetComponent<InputField>();
        // The text is changed within an editing session, and the name is checked once that session
        // has ended, as when a player leaves the field.
        field.ActivateInputField();
        field.Text = "Marta";
        field.DeactivateInputField();
        Assert.Equal("Marta", s.PlayerName);
    }

    [Fact]
    public void Traps_button_stays_usable_for_five_seconds_then_follows_the_ad_being_ready()
    {
        var m = Open();
        var traps = m.Find(m.Play, "Panel/Traps Button");
        _ = m.Play.Show(CancellationToken.None);
        // Ready is false throughout. At 4.5 seconds the button is still inside its five-second
        // window and usable; one second more makes 5.5, past the window, and it follows Ready and
        // turns off.
        m.Rig.Host.RunSeconds(4.5f);
        Assert.True(traps.interactable);
        m.Rig.Host.RunSeconds(1f);
        Assert.False(traps.interactable);
    }

    [Fact]
    public void Version_text_is_v_and_the_application_version()
    {
        var m = Open();
        var version = m.Main.SceneObject.Transform.Find("Header/Version").SceneObject.GetComponent<Text>();
        Assert.Equal("v" + m.Rig.Engine.Application.Version, version.text);
    }
}

static class TaskTestExtensions
{
    // Tests never block: this only reads a task the frames have already finished.
    public static T Result0<T>(this Task<T> t)
    {
        // Checked first so that GetResult cannot block on an unfinished task, and a failed or
        // cancelled task is reported here.
        Assert.True(t.IsCompletedSuccessfully);
        return t.GetAwaiter().GetResult();
    }
}
