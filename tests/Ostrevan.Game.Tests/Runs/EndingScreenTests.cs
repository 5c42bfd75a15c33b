/*
 * Plays whole runs on a GameRig and checks the ending's screen, which each test brings up by
 * achieving the GameCompleted event and waiting for CompleteGameUIView to become visible. One test
 * watches which interstitials open, one listens for subtitles that reach into the screen, and one
 * measures the rolling credits against their neighbours. The checks that watch over time hook into
 * the engine's OnFrameEnd or step the rig in small amounts, so they see the screen while it moves
 * and not just at its end. Hooks have to be attached before the event that they are meant to
 * observe.
 */
using Ostrevan.Game.Interaction;
using Ostrevan.Monetization.Ads;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Runs;

/// <summary>The ending's screen as the player sees it: its header names the difficulty, and nothing covers it.</summary>
public class EndingScreenTests
{
    /// <summary>
    /// Passing these settings makes GameRig install them in place of its disabled ones. The delays
    /// and lengths are fractions of a second, so several advertisements fit into the simulated
    /// time.
    /// </summary>
    static Ostrevan.Engine.Sdk.HouseAdSettings Quick => new()
    {
        enabled = true, fillRate = 1f, initializeDelay = 0.1f, loadDelay = 0.1f,
        interstitialLength = 0.2f, rewardedLength = 0.2f, appOpenLength = 0.2f,
    };

    /// <summary>
    /// Ghost is the case under test and Hard the control: the same steps run for both, but the
    /// ghost advertisement is expected during life in the first case alone.
    /// </summary>
    [Theory]
    [InlineData("Ghost", "You escaped on Ghost")]
    [InlineData("Hard", "You escaped on Hard")]
    public void The_ending_screen_names_the_difficulty_and_no_ghost_advertisement_covers_it(string difficulty, string header)
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 }, adSettings: Quick);
        rig.CloseAdsWhenAllowed();
        var shown = new List<string>();
        // Attached before the menu is played, so the list also holds what opens on the way into
        // the first life.
        Ostrevan.Engine.Sdk.AdMediationSdk.Of(rig.Engine).Interstitial.OnOpened += unit => shown.Add(unit.Placement);
        rig.PlayFromMenu(difficulty);
        // The ghost loop's period, short enough to come round several times while the ending's screen waits.
        rig.Engine.Scenes.FindObjectOfType<GhostMode>().ghostModeRateTimeInSeconds = 3;
        Assert.True(rig.Until(() => rig.Game.Phase == GamePhase.Life, 600));
        rig.Frames(60 * 105);
        // Checked in both directions: if the ghost loop had not opened an advertisement during
        // life, its absence later would prove nothing.
        Assert.Equal(difficulty == "Ghost", shown.Contains(GhostMode.Placement));

        rig.Resolve<ICheckableEventsProvider>().GetCheckableEvent("GameCompleted").Achieve();
        var complete = (CompleteGameUIView)rig.Resolve<ICanvasRoot>().CompleteGameUIView;
        Assert.True(rig.Until(() => complete.Visible, 60 * 60), "the ending's screen never showed");
        // Forgets what opened during life, so the last placement check covers just the time with
        // the ending's screen up.
        shown.Clear();
        rig.Frames(60 * 20);
        Assert.Equal(header, complete.headerText.text);
        Assert.DoesNotContain(GhostMode.Placement, shown);
        Assert.DoesNotContain(rig.Log.Entries, e => e.Message.StartsWith("Localisation: no", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ending_cutscene_says_all_its_lines_before_the_ending_screen_covers_it(bool trueEnding)
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Ghost");
        Assert.True(rig.Until(() => rig.Game.Phase == GamePhase.Life, 600));
        rig.Frames(30);
        var events = rig.Resolve<ICheckableEventsProvider>();
        // Has to come before GameCompleted, so that the event already stands achieved when the
        // ending begins.
        if (trueEnding) events.GetCheckableEvent("TrueEnding").Achieve();
        var canvas = rig.Resolve<ICanvasRoot>();
        var subtitle = (View)canvas.SubtitleMessageView;
        var secondary = (View)canvas.SecondarySubtitleMessageView;
        var complete = (CompleteGameUIView)canvas.CompleteGameUIView;
        int linesBefore = 0, linesOver = 0;
        bool wasShowing = false;
        // A line counts where it begins: under the cutscene, or over the ending's screen.
        rig.Engine.OnFrameEnd += () =>
        {
            bool showing = subtitle.Visible || secondary.Visible;
            // Counts the change from no subtitle to some subtitle. A line visible for frames 10 to
            // 50 adds one, and a second line that takes over without a blank frame between them
            // adds nothing.
            if (showing && !wasShowing)
            {
                if (complete.Visible) linesOver++;
                else linesBefore++;
            }
            wasShowing = showing;
        };
        events.GetCheckableEvent("GameCompleted").Achieve();
        Assert.True(rig.Until(() => complete.Visible, 60 * 90), "the ending's screen never showed");
        bool overlapped = false;
        // Stepping one frame at a time catches a line that began under the cutscene and is still
        // up when the screen appears, which linesOver misses because it counts beginnings.
        for (int i = 0; i < 60 * 45; i++)
        {
            rig.Frames(1);
            overlapped |= subtitle.Visible || secondary.Visible;
        }
        // Without this a silent cutscene would pass the overlap check.
        Assert.True(linesBefore > 0, "the ending's cutscene said nothing");
        Assert.False(overlapped || linesOver > 0, $"a subtitle of the ending's cutscene shows over the ending's screen ({linesOver} line(s))");
        complete.backToMenuButton.Press();
        Assert.True(rig.Until(() => rig.Game.Phase == GamePhase.Menu && rig.Engine.Scenes.ActiveScene.BuildIndex == 1, 60 * 30), "the ending's screen never led back to the menu");
    }

    [Fact]
    public void The_rolling_credits_stay_clear_of_the_lore_and_the_back_to_menu_button()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Hard");
        Assert.True(rig.Until(() => rig.Game.Phase == GamePhase.Life, 600));
        rig.Frames(30);
        rig.Resolve<ICheckableEventsProvider>().GetCheckableEvent("GameCompleted").Achieve();
        var complete = (CompleteGameUIView)rig.Resolve<ICanvasRoot>().CompleteGameUIView;
        Assert.True(rig.Until(() => complete.Visible, 60 * 90), "the ending's screen never showed");
        var credits = complete.creditsAnimation.GetComponent<Ostrevan.Engine.UI.Text>();
        var lore = complete.loreText;
        var button = complete.backToMenuButton.GetComponent<Ostrevan.Engine.UI.RectTransform>();
        // The credits roll for 24 s, two seconds after the screen shows.
        for (int i = 0; i < 60 * 28; i += 10)
        {
            // Samples every tenth frame for 1680 frames, which is 168 positions of the moving
            // text.
            rig.Frames(10);
            var r = credits.GetComponent<Ostrevan.Engine.UI.RectTransform>();
            // The lines are drawn centred in the rect: their block is what the eye reads.
            float block = credits.text.Split('\n').Length * credits.ResolvedFontSize * 1.25f * r.WorldScale.Y;
            // Ten lines at a resolved size of 20 and scale 1 make a block 250 high; around a
            // centre of 400 it spans 275 to 525.
            float centre = r.ScreenRect.y + r.ScreenRect.height / 2;
            float top = centre - block / 2, bottom = centre + block / 2;
            var b = button.ScreenRect;
            var l = lore.GetComponent<Ostrevan.Engine.UI.RectTransform>().ScreenRect;
            // Two vertical ranges overlap when each starts before the other ends, so edges that
            // just touch pass. Horizontal position is not considered: credits beside the button at
            // the same height still fail.
            Assert.False(bottom > b.yMin && top < b.yMax, $"the credits ({top:0}..{bottom:0}) run under the back-to-menu button ({b.yMin:0}..{b.yMax:0}) at frame {i}");
            Assert.False(bottom > l.yMin && top < l.yMax, $"the credits ({top:0}..{bottom:0}) run over the lore ({l.yMin:0}..{l.yMax:0}) at frame {i}");
        }
    }
}
