/*
 * Tests the partner promotions from the service down to the card on screen, and the trigger that
 * asks for them. Make wires a client, the service and, if wanted, a listener into a UI rig, with
 * fakes for analytics and the play menu. A promotion must be requested and its load delay must
 * pass before it can show, and showing uses it up. The play menu achieves a checkable event, and
 * the listener answers that event by showing or requesting promotions. The last class follows the
 * same path in the real game.
 */
using Ostrevan.Analytics;
using Ostrevan.CheckableEvents;
using Ostrevan.Data;
using Ostrevan.Engine.Persistence;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Sdk;
using Ostrevan.Game.Tests.Runs;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Marketing;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Marketing;

public class CrossPromotionTests
{
    /// <summary>
    /// Holds what one test needs to drive and inspect. Listener stays null when Make is told to
    /// leave it out.
    /// </summary>
    sealed class Promo
    {
        public UiRig Rig;
        public CrossPromoSdk Sdk;
        public PartnerCrossPromoService Service;
        public Fake<IAnalyticsService> Analytics = Fake<IAnalyticsService>.Create();
        public Fake<IPlayMenu> PlayMenu = Fake<IPlayMenu>.Create();
        public PersistentCheckableEventsProvider Events = new();
        public TestCrossPromo Listener;
    }

    /// <summary>
    /// Builds the service object switched off, fills and injects it, then switches it on, since
    /// activation starts the back end with whatever is set by then.
    /// </summary>
    static Promo Make(string prefix = "", bool listener = true)
    {
        var p = new Promo();
        // The callback reads the fakes from p, which works because Promo's field initializers have
        // already made them.
        p.Rig = new UiRig(c =>
        {
            c.BindInstance<IPersistentCheckableEventsProvider>(p.Events);
            c.BindInstance<IPlayMenu>(p.PlayMenu.Object);
        });
        // The analytics stand-in records parameters too.
        p.Analytics.On("CustomEvent", a => { p.Analytics.Calls.Add("Mode=" + ((Dictionary<string, object>)a[1])["Mode"]); return null; });
        var o = new SceneObject("CrossPromoService");
        o.SetActive(false);
        var client = o.AddComponent<CrossPromoClient>();
        // The Android and iOS keys differ, so a test can tell which one reached the back end.
        client.keysAsset = new CrossPromoKeysAsset { androidAppKey = "key", androidAppSecret = "secret", iosAppKey = "other" };
        client.promotionCards = new CrossPromoSettings
        {
            loadDelay = 1f,
            promotions = { new CrossPromoCardData { identifier = "NightShift", title = "T1" }, new CrossPromoCardData { identifier = "BellTower", title = "T2" } }
        };
        p.Service = o.AddComponent<PartnerCrossPromoService>();
        p.Service.placementsPrefix = prefix;
        p.Rig.Container.InjectTree(o);
        // Replaces the private analytics field after injection, so that injection can't overwrite
        // the fake. The field is found by its name as text: renaming it still compiles but makes
        // GetField return null and this line throw.
        typeof(PartnerCrossPromoService).GetField("analyticsService", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(p.Service, p.Analytics.Object);
        o.SetActive(true);
        // Read after activation, because the client starts the back end then.
        p.Sdk = CrossPromoSdk.Of(p.Rig.Engine);
        if (listener)
        {
            var l = new SceneObject("Listener");
            l.SetActive(false);
            p.Listener = l.AddComponent<TestCrossPromo>();
            p.Listener.eventsToCheckName = new List<string> { "ShowCrossPromotion" };
            p.Listener.posibleInterstitials = new List<InterstitialData> { new() { identifier = "NightShift" }, new() { identifier = "BellTower" } };
            // The service must be bound before the listener is injected, as the listener gets it
            // from the container.
            p.Rig.Container.BindInstance<ICrossPromoService>(p.Service);
            p.Rig.Container.InjectTree(l);
            l.SetActive(true);
        }
        return p;
    }

    [Fact]
    public void The_client_starts_the_back_end_with_the_android_keys_and_promotions_load_after_their_delay()
    {
        var p = Make(listener: false);
        Assert.True(p.Sdk.Started && p.Sdk.Initialized);
        Assert.Equal("key", p.Sdk.AppKey);
        Assert.False(p.Service.InterstitialReady("NightShift"));
        // With a load delay of 1 s, the promotion is not ready at 0.5 s and is ready at 1.1 s. The
        // unknown name may be requested without harm but never becomes ready.
        p.Service.RequestInterstitial("NightShift");
        p.Service.RequestInterstitial("Unknown");
        p.Rig.Host.RunSeconds(0.5f);
        Assert.False(p.Service.InterstitialReady("NightShift"));
        p.Rig.Host.RunSeconds(0.6f);
        Assert.True(p.Service.InterstitialReady("NightShift"));
        Assert.False(p.Service.InterstitialReady("Unknown"));
    }

    [Theory]
    [InlineData("", "", DifficultyMode.Medium, "ShowCrossPromotionInterstitial_", "Normal")]
    [InlineData("Menu_", "NightShift", DifficultyMode.Ghost, "ShowCrossPromotionInterstitial_Menu_NightShift", "Training")]
    [InlineData("", "BellTower", DifficultyMode.Hard, "ShowCrossPromotionInterstitial_BellTower", "Normal")]
    public void Each_show_is_reported_before_the_back_end_is_asked_whether_or_not_it_can_show(string prefix, string name, DifficultyMode mode, string eventName, string modeName)
    {
        var p = Make(prefix, listener: false);
        p.Rig.Settings.DifficultyMode = mode;
        // The prefix goes in front of the name both in the event and in the request: Menu_ and
        // NightShift give Menu_NightShift. With both empty, the event name simply ends at its
        // underscore. Ghost is reported as Training, Medium and Hard as Normal.
        p.Service.ShowInterstitialAd(name, false);
        // Compares the complete list. The fake writes the dictionary only as its type name, so the
        // Mode entry added by the handler in Make is what shows the parameter.
        Assert.Equal(new[] { $"CustomEvent({eventName}, System.Collections.Generic.Dictionary`2[System.String,System.Object])", "Mode=" + modeName }, p.Analytics.Calls);
        Assert.Equal(new[] { prefix + name }, p.Sdk.ShowRequests);
        Assert.Null(p.Sdk.ShowingCard); // nothing was loaded
    }

    [Fact]
    public void A_trigger_with_nothing_loaded_requests_every_promotion_and_shows_none_then_the_next_shows_a_card()
    {
        var p = Make();
        p.Rig.Frames(1);
        int started = 0, closed = 0;
        p.Service.OnAdStarted += () => started++;
        p.Service.OnAdClosed += () => closed++;
        var trigger = p.Events.GetCheckableEvent("ShowCrossPromotion");

        trigger.Achieve(); // before the 3 s preload
        Assert.Null(p.Sdk.ShowingCard);
        Assert.Contains(p.Rig.Log.Entries, e => e.Message == "no interstitials available to show");
        Assert.Contains(p.Rig.Log.Entries, e => e.Message == "request location, not available interstitial yet: BellTower");
        // Longer than the 1 s load delay but still short of the 3 s preload, so the promotions are
        // ready because the failed trigger requested them.
        p.Rig.Host.RunSeconds(1.2f);
        Assert.True(p.Service.InterstitialReady("NightShift") && p.Service.InterstitialReady("BellTower"));

        trigger.Achieve();
        var card = p.Sdk.ShowingCard;
        Assert.NotNull(card);
        // Either promotion may be picked, so the checks below follow the card that came up.
        Assert.Contains(card.Identifier, new[] { "NightShift", "BellTower" });
        Assert.Equal(card.Identifier == "NightShift" ? "T1" : "T2", card.TitleText.text);
        // The started and closed events are counted after frames have run, not straight after the
        // show or the press.
        p.Rig.Frames(1);
        Assert.Equal((1, 0), (started, closed));
        card.CloseButton.Press();
        p.Rig.Frames(2);
        Assert.Equal((1, 1), (started, closed));
        Assert.Null(p.Sdk.ShowingCard);
        Assert.True(card.IsDestroyed);
        // A shown promotion is used up until it is requested again.
        Assert.False(p.Service.InterstitialReady(card.Identifier));
    }

    [Fact]
    public void The_play_menu_achieves_the_trigger_once_per_start_click_on_its_next_showing()
    {
        // No listener here: the test counts achievements of the event itself, whatever would react
        // to it.
        var p = Make(listener: false);
        var o = new SceneObject("PlayMenu");
        o.SetActive(false);
        var toggle = o.AddComponent<ShowCrossPromotionOnPlayMenu>();
        toggle.checkableEventToShowCrossPromotion = "ShowCrossPromotion";
        p.Rig.Container.InjectTree(o);
        o.SetActive(true);
        int achieved = 0;
        p.Events.GetCheckableEvent("ShowCrossPromotion").OnAchieve += () => achieved++;

        // A start click is remembered until the menu next shows, and that showing clears it. So
        // the count goes 0 without a click, 1 after two clicks and a showing, still 1 on a bare
        // showing, and 2 after another click.
        p.PlayMenu.Raise("OnShow"); // the first showing achieves nothing
        Assert.Equal(0, achieved);
        p.PlayMenu.Raise("OnClickStartGame");
        p.PlayMenu.Raise("OnClickStartGame"); // a second click before the menu comes back changes nothing
        p.PlayMenu.Raise("OnShow");
        Assert.Equal(1, achieved);
        p.PlayMenu.Raise("OnShow");
        Assert.Equal(1, achieved);
        p.PlayMenu.Raise("OnClickStartGame");
        p.PlayMenu.Raise("OnShow");
        Assert.Equal(2, achieved);
        // The menu can outlive this component, so destroying it must remove both of its handlers.
        o.Engine.Destroy(o);
        p.Rig.Frames(1);
        Assert.Equal((0, 0), (p.PlayMenu.HandlerCount("OnShow"), p.PlayMenu.HandlerCount("OnClickStartGame")));
    }

    [Fact]
    public void The_run_counters_start_at_zero_and_add_the_run_to_the_total_at_its_end()
    {
        var p = Make(listener: false);
        // A left-over value, so the reset to zero at the run's start can be seen. No ad is shown
        // during the run, so the total stays 0 + 0 = 0 and the old 4 is not added.
        p.Service.displayedInterstitialAmountLastGame = 4;
        p.Rig.Restarter.StartGame();
        Assert.Equal(0, p.Service.DisplayedInterstitialAmountLastGame);
        p.Rig.Restarter.EndGame();
        Assert.Equal(0, p.Service.DisplayedInterstitialAmount);
    }
}

/// <summary>The promotion in the real game: after a run, the play menu's next showing brings a card.</summary>
public class CrossPromotionRunTests
{
    [Fact]
    public void After_a_run_the_play_menu_shows_a_partner_card_in_the_players_language()
    {
        // Language 1 is the setting behind the Spanish texts expected on the card at the end.
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30, ["Initialized"] = 1, ["Language"] = 1 });
        rig.PlayFromMenu("Medium");
        var sdk = CrossPromoSdk.Of(rig.Engine);
        Assert.NotNull(sdk);
        // The run goes back to the menu through the pause screen.
        var pause = PauseSettingsRunTests.OpenPause(rig);
        rig.FindButton(pause, "Panel/BackToMenu").Press();
        // Cast to the concrete menu because the wait below needs its visibility and its scene
        // object.
        var main = (MainMenu)rig.Resolve<IMainMenu>();
        Assert.True(rig.Until(() => rig.Game.Phase == GamePhase.Menu && main.Visible && main.SceneObject.ActiveInHierarchy, 3000), "no menu after the run");
        // By now the promotions have had time to load, yet no card may appear: being ready is not
        // enough without the play menu's trigger.
        rig.Frames(60 * 5); // the listener preloads after 3 s
        Assert.Null(sdk.ShowingCard);
        // Opens the play menu again. The start click made in PlayFromMenu is still waiting, so
        // this showing achieves the event.
        rig.FindButton(main, "Header/Play Button").Press();
        // On a timeout the message lists the log entries about interstitials, which tell whether
        // the trigger came or the loading was late.
        Assert.True(rig.Until(() => sdk.ShowingCard != null, 600), "no promotion after the play menu came back: " + string.Join(" | ", rig.Log.Entries.Where(e => e.Message.Contains("interstitial")).Select(e => e.Message)));
        var card = sdk.ShowingCard;
        Assert.Equal("DE LA MISMA CASA", card.HeaderText.text);
        Assert.Contains(card.TitleText.text, new[] { "TURNO DE NOCHE", "EL CAMPANARIO" });
        card.Close();
        rig.Frames(2);
        Assert.Null(sdk.ShowingCard);
        Assert.Empty(rig.Log.Errors);
    }
}
