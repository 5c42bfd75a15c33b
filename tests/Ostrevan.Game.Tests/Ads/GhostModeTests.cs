/*
 * Checks the loop that, in the Ghost difficulty, interrupts play after a period with a cutscene
 * and an interstitial advertisement. In GhostModeTests, Make builds the component among fakes and
 * starts a run; the tests then advance game time and read the calls the fakes recorded. The times
 * are running totals since that start, so changing one wait shifts all the checks after it.
 * GhostModeRunTests plays the same sequence in the full game, with the real SDK and short
 * advertisements.
 */
using Ostrevan.Data;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Cutscenes;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Player;
using Ostrevan.Game.Player.Input;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Monetization.Ads;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Ads;

public class GhostModeTests
{
    /// <summary>The scene's cutscene manager: each cutscene runs 8 s of game time.</summary>
    public sealed class StubCutscenes : Component, ICutsceneManager
    {
        /// <summary>
        /// Set by Make before any cutscene plays, as PlayCutscene takes its delay from it; the 8 s
        /// therefore follow the rig's time and not the wall clock.
        /// </summary>
        public Utils.ITimeAdapter Time;
        /// <summary>
        /// Changed only by a test: PlayCutscene does not set it, so IsPlaying stays false during
        /// the stub's own cutscenes.
        /// </summary>
        public bool Playing;
        public readonly List<string> Played = new();
        public readonly List<string> Stopped = new();
        public bool IsPlaying => Playing;
        public List<ICutscene> Cutscenes { get; } = new();
#pragma warning disable CS0067
        /// <summary>
        /// The interface demands this event but nothing here raises it, which is what warning
        /// CS0067 would report.
        /// </summary>
        public event Action OnCutsceneBegin;
#pragma warning restore CS0067
        /// <summary>
        /// Ignores the token, so a cutscene that has started runs its 8000 ms even if the caller
        /// cancels.
        /// </summary>
        public Task PlayCutscene(string name, float fadeOutTime, bool keepActiveOnEnd, CancellationToken cancellationToken)
        {
            Played.Add(name);
            return Time.Delay(8000);
        }
        public void StopCutscene(ICutscene cutscene) => Stopped.Add(cutscene.CutSceneName);
    }

    sealed class Ghost
    {
        public UiRig Rig;
        public GhostMode Mode;
        public Fake<IAdsService> Ads = Fake<IAdsService>.Create();
        public Fake<IPlayer> Player = Fake<IPlayer>.Create();
        public Fake<IItemsSelector> Selector = Fake<IItemsSelector>.Create();
        public Fake<ISceneTransitionView> Transition = Fake<ISceneTransitionView>.Create();
        public Fake<IGameInputControllerManager> Hub = Fake<IGameInputControllerManager>.Create();
        public Fake<ITeleportZonesController> Teleports = Fake<ITeleportZonesController>.Create();
        public StubCutscenes Cutscenes;
        /// <summary>
        /// What the advertisement call answers. It is read at the time of the call, so a test can
        /// change it after Make.
        /// </summary>
        public bool Watched = true;

        public int AdsShown => Ads.CallCount("ShowAndWaitInterstitialAd");
        public bool CanLook => (bool)Player.Object.CanLook;
    }

    /// <summary>
    /// Order matters: the fakes are bound as the rig is built, the difficulty is set before the run
    /// starts, and the component is injected while still inactive, so its dependencies are there
    /// when it wakes. One frame then passes before StartGame.
    /// </summary>
    static Ghost Make(DifficultyMode mode = DifficultyMode.Ghost)
    {
        var g = new Ghost();
        g.Rig = new UiRig(c =>
        {
            c.BindInstance<IAdsService>(g.Ads.Object);
            c.BindInstance<IPlayer>(g.Player.Object);
            c.BindInstance<ISceneTransitionView>(g.Transition.Object);
            c.BindInstance<IGameInputControllerManager>(g.Hub.Object);
            c.BindInstance<ITeleportZonesController>(g.Teleports.Object);
        });
        g.Rig.Settings.DifficultyMode = mode;
        g.Ads.Set("InterstitialReady", true).On("ShowAndWaitInterstitialAd", _ => Task.FromResult(g.Watched));
        g.Player.Set("CanLook", true).Set("CanMove", true).Set("ItemsSelector", g.Selector.Object);
        g.Cutscenes = new SceneObject("Cutscenes").AddComponent<StubCutscenes>();
        g.Cutscenes.Time = g.Rig.Time;
        // The same name as in cutsceneNames below; StopCutscene is given an ICutscene, and its
        // name is what the tests find in Stopped.
        var named = Fake<ICutscene>.Create().Set("CutSceneName", "ghost_1");
        g.Cutscenes.Cutscenes.Add(named.Object);
        var o = new SceneObject("GhostMode");
        o.SetActive(false);
        g.Mode = o.AddComponent<GhostMode>();
        g.Mode.cutsceneNames = new List<string> { "ghost_1" };
        g.Rig.Container.InjectTree(o);
        o.SetActive(true);
        g.Rig.Frames(1);
        g.Rig.Restarter.StartGame();
        return g;
    }

    [Fact]
    public void Other_difficulties_start_no_loop()
    {
        var g = Make(DifficultyMode.Easy);
        // Long enough for two periods of 100 s.
        g.Rig.Host.RunSeconds(250f);
        Assert.Equal(0, g.AdsShown);
        g.Rig.Restarter.EndGame();
    }

    [Fact]
    public void The_first_sequence_comes_after_100_s_of_play_and_gives_the_player_back_what_they_had()
    {
        var g = Make();
        // Set to false so that the check at the end can tell restoring the old value from simply
        // switching movement on.
        g.Player.Object.CanMove = false; // already off before the sequence
        g.Rig.Host.RunSeconds(99.5f);
        Assert.True(g.CanLook);
        Assert.Empty(g.Cutscenes.Played);
        g.Rig.Host.RunSeconds(1f);
        Assert.False(g.CanLook);
        Assert.Equal(1, g.Selector.CallCount("Stop"));
        Assert.Equal(1, g.Hub.CallCount("HideControlsView"));
        // Now at 102 s: the cutscene has begun, and the advertisement has not. It follows within
        // the next 4 s, while the 8 s cutscene is still running.
        g.Rig.Host.RunSeconds(1.5f);
        Assert.Equal(new[] { "ghost_1" }, g.Cutscenes.Played);
        Assert.Equal(0, g.AdsShown);
        g.Rig.Host.RunSeconds(4f);
        Assert.Equal(1, g.AdsShown);
        Assert.Contains("ShowAndWaitInterstitialAd(GhostMode)", g.Ads.Calls);
        // At 116 s the sequence is over. CanLook is back to true and CanMove is still false, as
        // each was before.
        g.Rig.Host.RunSeconds(10f);
        Assert.Equal(new[] { "ghost_1" }, g.Cutscenes.Stopped);
        Assert.True(g.CanLook);
        Assert.False(g.Player.Object.CanMove);
        Assert.Equal(1, g.Hub.CallCount("ShowControlsView"));
        Assert.Equal(1, g.Selector.CallCount("Begin"));

        // Shown: the next one waits the full period again.
        g.Rig.Host.RunSeconds(90f);
        Assert.Single(g.Cutscenes.Played);
        g.Rig.Host.RunSeconds(20f);
        Assert.Equal(2, g.Cutscenes.Played.Count);
        g.Rig.Restarter.EndGame();
    }

    [Fact]
    public void A_refused_advertisement_lets_the_next_sequence_start_at_once()
    {
        var g = Make();
        g.Watched = false;
        // With a full period between sequences only one could fit into these 120 s; the second
        // shows that a false answer skips the wait.
        g.Rig.Host.RunSeconds(100f + 20f);
        Assert.True(g.Cutscenes.Played.Count >= 2, $"{g.Cutscenes.Played.Count} sequences in 20 s after refusals");
        g.Rig.Restarter.EndGame();
    }

    [Theory]
    [InlineData("paused")]
    [InlineData("cutscene")]
    [InlineData("selected")]
    [InlineData("no ad")]
    [InlineData("teleporting")]
    public void Nothing_starts_while_paused_in_a_cutscene_with_an_item_selected_or_without_an_ad_and_it_looks_again_each_second(string why)
    {
        var g = Make();
        var item = Fake<ISelectable>.Create().Object;
        // Turns on or off the one condition named by the case and leaves the others as Make set
        // them, so each is shown to be enough to hold the loop back.
        void Block(bool on)
        {
            switch (why)
            {
                case "paused": g.Rig.Pause.IsPaused = on; break;
                case "cutscene": g.Cutscenes.Playing = on; break;
                case "selected": g.Selector.Set("ItemSelected", on ? item : null); break;
                case "no ad": g.Ads.Set("InterstitialReady", !on); break;
                case "teleporting": g.Teleports.Set("Teleporting", on); break;
            }
        }
        Block(true);
        g.Rig.Host.RunSeconds(130f);
        Assert.Empty(g.Cutscenes.Played);
        Block(false);
        // Much shorter than a new period: it covers a retry within a second and the lead-in before
        // the cutscene, so a loop that started its 100 s again would fail here.
        g.Rig.Host.RunSeconds(2.5f);
        Assert.Single(g.Cutscenes.Played);
        g.Rig.Restarter.EndGame();
    }

    [Fact]
    public void Paused_time_does_not_count_towards_the_period()
    {
        var g = Make();
        g.Rig.Host.RunSeconds(50f);
        // With a scale of 0 game time stands still while the host goes on. The count is 50 + 45 =
        // 95 s at the empty check, though 175 s have been run, and 102 s at the last one.
        g.Rig.Engine.Time.TimeScale = 0f;
        g.Rig.Host.RunSeconds(80f);
        g.Rig.Engine.Time.TimeScale = 1f;
        g.Rig.Host.RunSeconds(45f);
        Assert.Empty(g.Cutscenes.Played);
        g.Rig.Host.RunSeconds(7f);
        Assert.Single(g.Cutscenes.Played);
        g.Rig.Restarter.EndGame();
    }

    [Fact]
    public void The_end_of_the_run_stops_a_sequence_at_its_next_wait_and_the_loop_with_it()
    {
        var g = Make();
        g.Rig.Host.RunSeconds(100.1f); // inside the first fixed 250 ms, which carries no token
        Assert.False(g.CanLook);
        g.Rig.Restarter.EndGame();
        g.Rig.Host.RunSeconds(300f);
        // Nothing further happens in 300 s, enough for three more periods. The controls view is
        // not shown again by a sequence cut short, and stopping it logs no error.
        Assert.Equal(0, g.AdsShown);
        Assert.Empty(g.Cutscenes.Played);
        Assert.Equal(0, g.Hub.CallCount("ShowControlsView"));
        Assert.Empty(g.Rig.Log.Errors);
    }
}

/// <summary>A Ghost run in the real game: after the period, a ghost cutscene plays with the advertisement behind it.</summary>
public class GhostModeRunTests
{
    [Fact]
    public void A_ghost_run_shows_the_GhostMode_advertisement_behind_a_ghost_cutscene_and_gives_the_controls_back()
    {
        // Short delays and a fill rate of 1 keep loading from holding up the sequence.
        var quick = new Ostrevan.Engine.Sdk.HouseAdSettings
        {
            enabled = true, fillRate = 1f, initializeDelay = 0.1f, loadDelay = 0.1f,
            interstitialLength = 0.2f, rewardedLength = 0.2f, appOpenLength = 0.2f,
        };
        var rig = new Runs.GameRig(new Dictionary<string, object> { ["Age"] = 30, ["Initialized"] = 1, ["SkipIntro"] = 1 }, adSettings: quick);
        rig.CloseAdsWhenAllowed();
        var shown = new List<string>();
        // Subscribed before play begins, so no opening is missed. Other placements may be listed
        // too, which is why the test looks for GhostMode among them.
        Ostrevan.Engine.Sdk.AdMediationSdk.Of(rig.Engine).Interstitial.OnOpened += unit => shown.Add(unit.Placement);
        rig.PlayFromMenu("Ghost");
        var cutscenes = rig.Engine.Scenes.FindObjectOfType<ICutsceneManager>();
        var player = rig.Resolve<IPlayer>();
        // The limit is in frames: 60 × 130 = 7800 frames are 130 s, which leaves 30 s beyond the
        // period for getting into the game and for the sequence itself.
        Assert.True(rig.Until(() => shown.Contains("GhostMode"), 60 * 130), "no GhostMode advertisement in 130 s: " + string.Join(", ", shown));
        Assert.False(player.CanLook);
        // Waits for all three at once, as looking, moving and the end of the cutscene need not
        // come in the same frame.
        Assert.True(rig.Until(() => player.CanLook && player.CanMove && !cutscenes.IsPlaying, 60 * 20), "the controls never came back");
        Assert.Empty(rig.Log.Errors);
    }
}
