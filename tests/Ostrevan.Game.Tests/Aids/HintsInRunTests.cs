/*
 * These tests play the hint system inside a full GameRig run started from the menu. Walker moves
 * and turns the player, key taps go in through rig.Input, and rig.Until steps frames until a
 * condition holds or its limit is used up. A hint asked for with F passes through a rewarded video
 * before HintsManager adds it to CurrentHints, which the diary then lists. The last test checks
 * instead which source a wing's zone picks when the player is put inside it.
 */
using System.Numerics;
using Ostrevan.Engine.Input;
using Ostrevan.Game.Hints;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Player.Input;
using Ostrevan.Game.Tests.Runs;
using Ostrevan.Monetization.Ads;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Aids;

/// <summary>The hints as a player meets them: F in a hint zone, the note by the door, Tab for the diary.</summary>
public class HintsInRunTests
{
    [Fact]
    public void F_in_the_crypt_buys_the_hint_for_the_locked_door_and_Tab_shows_it_in_the_diary()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 }, ads: true);
        AidsRig.WatchAdsToTheEnd(rig);
        rig.PlayFromMenu("Easy");
        var walker = new Walker(rig);
        var player = walker.Player;
        // The waits below may run to thousands of frames, and an enemy reaching the player would
        // disturb them.
        rig.Roster.StopEnemies();
        var canvas = rig.Resolve<ICanvasRoot>();
        var hub = canvas.GameInputControllerManager;
        var manager = (HintsManager)rig.Resolve<IHintsManager>();
        var message = (GameMessageView)canvas.GameMessageView;
        // The label and CurrentHints hold finished text, so the key is localized before it is
        // compared.
        string locked = rig.Resolve<Localization.ILocalizationService>().GetLocalizedText("hint_ritual_door_locked");
        Assert.True(rig.Until(() => player.CanMove && hub.GameInputController.HintInputView.Visible, 3000), "no hint button in the crypt");
        // F is tapped only once a video is ready, since the hint is paid for with one.
        Assert.True(rig.Until(() => rig.Resolve<IAdsService>().RewardedVideoReady, 3000), "no rewarded video ever ready");

        // In the crypt the door's source comes first: its first fitting hint is the locked door.
        rig.Input.Tap(Key.F);
        // The video takes its seconds: the hint comes after it, not before.
        rig.Frames(60);
        // The one entry is the diary's opening line. A hint unlocked at the key press instead of
        // after the video would make it two.
        Assert.Single(manager.CurrentHints);
        Assert.True(rig.Until(() => message.textLabel.text == locked, 3000), "the hint never showed: " + message.textLabel.text);
        Assert.Equal(locked, manager.CurrentHints.Last());

        // The zone moved on to the next hint of the door; a second F costs another video and unlocks it.
        Assert.True(rig.Until(() => rig.Resolve<IAdsService>().RewardedVideoReady, 3000), "no second video");
        // The button is checked again because it must stay on offer while the zone has another
        // hint.
        rig.Frames(2);
        Assert.True(hub.GameInputController.HintInputView.Visible);
        rig.Input.Tap(Key.F);
        string crawl = rig.Resolve<Localization.ILocalizationService>().GetLocalizedText("hint_ritual_crawlway");
        Assert.True(rig.Until(() => manager.CurrentHints.Contains(crawl), 3000), "the second hint never unlocked");

        rig.Frames(30);
        rig.Input.Tap(Key.Tab);
        var diary = (DiaryUIView)canvas.DiaryView;
        Assert.True(rig.Until(() => diary.Visible, 300), "Tab did not open the diary");
        rig.Frames(30);
        var rows = diary.diaryOptions.Single(o => o.optionID == 0).texts;
        // A row counts as shown only if its parent is active, so rows not in use do not enter the
        // comparison.
        var shown = rows.Where(t => t.SceneObject.Parent.ActiveSelf).Select(t => t.text).ToList();

        // Equal compares order as well: the diary must list the hints as the manager holds them.
        Assert.Equal(manager.CurrentHints.ToList(), shown);
        Assert.Contains(locked, shown);

        // Tab closes what Tab opened; Escape closes it too, without pausing the game behind it.
        var pause = rig.Resolve<IPauseController>();
        // The first close goes through Tab and the second through Escape, with the diary reopened
        // between them, so both ways out are tried from the open state.
        rig.Input.Tap(Key.Tab);
        Assert.True(rig.Until(() => !diary.Visible, 300), "Tab did not close the diary");
        rig.Frames(30);
        rig.Input.Tap(Key.Tab);
        Assert.True(rig.Until(() => diary.Visible, 300), "Tab did not open the diary again");
        rig.Frames(30);
        rig.Input.Tap(Key.Escape);
        Assert.True(rig.Until(() => !diary.Visible, 300), "Escape did not close the diary");
        rig.Frames(30);
        // Read 30 frames after the diary closed, so a pause that Escape triggers a little late
        // would be caught too.
        Assert.False(pause.IsPaused);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void The_note_by_the_crypt_door_offers_its_hint_while_pointed_at()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 }, ads: true);
        AidsRig.WatchAdsToTheEnd(rig);
        rig.PlayFromMenu("Easy");
        var walker = new Walker(rig);
        var player = walker.Player;
        rig.Roster.StopEnemies();
        var hub = rig.Resolve<ICanvasRoot>().GameInputControllerManager;
        Assert.True(rig.Until(() => player.CanMove && player.CanLook, 3000));
        // Single makes the test fail if the scene holds no such note or more than one.
        var note = rig.Engine.Scenes.FindObjectsOfType<ShowHintButtonOnSelect>().Single();
        var noteSelectable = note.GetComponent<Selectable>();

        // The player must stand close and look straight at the note, because the selector reports
        // what is pointed at.
        walker.WalkTo(6.3f, 1.1f, near: 0.15f);
        walker.LookAt(note.Transform.Position);
        // The reference is compared, so another selectable near the door cannot pass for the note.
        Assert.True(rig.Until(() => ReferenceEquals(player.ItemsSelector.ItemSelected, noteSelectable), 60), "the note was never selected");
        Assert.True(rig.Until(() => hub.GameInputController.HintInputView.Visible, 60));
        // Not yet seen: the key wears the video colour.
        var key = (GameInputKeyboardView)hub.GameInputController.HintInputView;
        // The key must wear the manager's own VideoIcon sprite, the mark of a hint that still
        // costs a video.
        Assert.Same(rig.Resolve<IHintsManager>().VideoIcon, key.icon.sprite);
        Assert.True(rig.Until(() => rig.Resolve<IAdsService>().RewardedVideoReady, 3000));
        rig.Input.Tap(Key.F);
        var manager = (HintsManager)rig.Resolve<IHintsManager>();
        string locked = rig.Resolve<Localization.ILocalizationService>().GetLocalizedText("hint_ritual_door_locked");
        Assert.True(rig.Until(() => manager.CurrentHints.Contains(locked), 3000), "the note's hint never unlocked");
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>
    /// Each row gives the x and z of a wing's arrival point and the hint source expected there.
    /// These runs start without ads, and the hint button must show all the same.
    /// </summary>
    [Theory]
    [InlineData(97.6f, 1.5f, "Classes Hints")]
    [InlineData(203f, 1.2f, "Garden Hints")]
    [InlineData(298.5f, 3.5f, "Buhardilla Hints")]
    [InlineData(-85f, 14f, "Church Hints")]
    public void Each_wing_offers_its_own_hints_at_its_arrival_point(float x, float z, string source)
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Easy");
        var walker = new Walker(rig);
        rig.Roster.StopEnemies();
        var hub = rig.Resolve<ICanvasRoot>().GameInputControllerManager;
        Assert.True(rig.Until(() => walker.Player.CanMove && walker.Player.CanLook, 3000));
        walker.Place(new Vector3(x, 0, z), 90);
        // The zone is found by a source it contains. Single also fails if two zones carried the
        // same source.
        var zone = rig.Engine.Scenes.FindObjectsOfType<ShowHintButtonOnTriggerEnter>().Single(b => b.hints.Any(h => h.Name == source));
        // CurrentHint may still be null before the zone has noticed the player, hence the null
        // check inside the wait.
        Assert.True(rig.Until(() => zone.CurrentHint?.Name == source, 120), "the wing's hint zone never took the player");
        Assert.True(rig.Until(() => hub.GameInputController.HintInputView.Visible, 60));
        // In a fresh run the zone must settle on the first hint of its first source, so the order
        // of both lists in the scene matters.
        Assert.Equal(zone.hints[0].hints[0].hint, zone.CurrentHint.LastHint.hint);
    }
}
