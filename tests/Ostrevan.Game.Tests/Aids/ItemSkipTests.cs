/*
 * These tests cover the aid that hands the player a missing item in return for a rewarded video.
 * The first works on ItemsCheater alone: two small lists are joined, some items are marked as
 * owned through events, and the order handed out is compared. The others play the Ritual chapter
 * in a GameRig, where Viewer closes the ad cards at the end of frames while the test presses keys
 * or changes what the player has. They follow the item-skip button, the item in the hand, the
 * diary and the tip message. The chapter has to be started through OnStartLocation before the
 * button is expected.
 */
using Ostrevan.Data.Progression;
using Ostrevan.Data.Progression.Cheat;
using Ostrevan.Game.Scene;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Sdk;
using Ostrevan.Engine.Time;
using Ostrevan.Game.Hints;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Player;
using Ostrevan.Game.Tests.Interaction;
using Ostrevan.Game.Tests.Runs;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Aids;

/// <summary>The item-skip aid: the mission's items in order, then the common ones, passing over what the player has.</summary>
public class ItemSkipTests
{
    /// <summary>
    /// "HasB" marks B as owned, so A, C and Common are handed out. In the last row everything is
    /// owned and the list reports its end without giving an item.
    /// </summary>
    [Theory]
    // owned entries (by event) → the order handed out, "|" where the list reports it has run out
    [InlineData("", "A,B,C,Common|")]
    [InlineData("HasB", "A,C,Common|")]
    [InlineData("HasA,HasCommon", "B,C|")]
    [InlineData("HasA,HasB,HasC,HasCommon", "|")]
    public void The_list_hands_out_the_mission_s_items_then_the_common_ones_passing_over_owned_ones(string owned, string expected)
    {
        var rig = new InteractionRig();
        // Builds a list object with one child per id. Each child points to its own Grabbable and
        // names the event "Has" plus id, which is how the rows above mark an item as owned.
        ItemsCheater List(string name, params string[] items)
        {
            var root = rig.Object(name);
            var list = root.AddComponent<ItemsCheater>();
            foreach (var id in items)
            {
                var child = rig.Object(id);
                child.Transform.SetParent(root.Transform);
                var cheat = child.AddComponent<CheatItemInScene>();
                var item = rig.Object(id + " Item");
                cheat.grabbableItem = item.AddComponent<Grabbable>();
                cheat.grabbableItem.itemIdentifier = id;
                cheat.checkableEventItemGrabbed = "Has" + id;
                // Item first, then its cheat entry, then the list, so whatever is activated finds
                // the parts it refers to already active.
                rig.Activate(item);
                rig.Activate(child);
            }
            rig.Activate(root);
            return list;
        }
        var mission = List("Mission", "A", "B", "C");
        var common = List("Common", "Common");
        rig.Frames(1);
        // Appended behind the mission's items, which is why "Common" comes last in the rows above.
        mission.AddCheatItems(common.CheatItems);
        // Achieved only after the lists are built, so ownership has to be looked up when an item
        // is asked for, not remembered from the start.
        foreach (var name in owned.Split(',', StringSplitOptions.RemoveEmptyEntries)) rig.Events.GetCheckableEvent(name).Achieve();
        var handed = new List<string>();
        mission.OnNoMoreItems += () => handed.Add("|");

        while (mission.CanCheat)
        {
            var item = mission.GetNextItem();
            // The end may be reported while the last item is being fetched, before that item is
            // recorded. With A, B, C, | already in the list, Common is inserted at index 3, ahead
            // of the mark. A null item adds nothing.
            if (item != null) handed.Insert(handed.Count - (handed.LastOrDefault() == "|" ? 1 : 0), item.ItemIdentifier);
        }
        // Joining gives "A,B,C,Common,|", and the replacement drops the comma before the mark. A
        // lone "|" stays as it is.
        Assert.Equal(expected, string.Join(",", handed).Replace(",|", "|"));
        // An exhausted list answers null when it is asked again.
        Assert.Null(mission.GetNextItem());
    }

    /// <summary>Watches rewarded cards to their reward, or skips them at once while <see cref="Skip"/> is set.</summary>
    sealed class Viewer
    {
        /// <summary>
        /// Read at the end of a frame, so a test can change it in the middle of a run.
        /// </summary>
        public bool Skip;
        public Viewer(GameRig rig) => rig.Engine.OnFrameEnd += () =>
        {
            var card = AdMediationSdk.Of(rig.Engine)?.ShowingCard;
            if (card == null) return;
            // The conditional binds weaker than ||, so this reads: a rewarded card closes when
            // Skip is set or its reward is earned, any other card as soon as it can be closed.
            if (card.Kind != AdKind.Rewarded ? card.CanClose : Skip || card.Earned) card.Close();
        };
    }

    [Fact]
    public void K_hands_the_player_the_next_missing_item_of_the_chapter_after_a_watched_video_and_runs_out_at_the_common_bottle()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 }, ads: true);
        // Kept in a variable because the test switches Skip on and off.
        var viewer = new Viewer(rig);
        rig.PlayFromMenu("Easy");
        var player = rig.Resolve<IPlayer>();
        rig.Roster.StopEnemies();
        var hub = rig.Resolve<ICanvasRoot>().GameInputControllerManager;
        var events = rig.Resolve<ICheckableEventsProvider>();
        var manager = (HintsManager)rig.Resolve<IHintsManager>();
        var localization = rig.Resolve<Localization.ILocalizationService>();
        Assert.True(rig.Until(() => player.CanMove, 3000));
        // The chapter starts as a teleport with a mission would start it.
        rig.Engine.Scenes.FindObjectOfType<GameProgressService>().OnStartLocation(Location.Ritual, CancellationToken.None);
        Assert.True(rig.Until(() => hub.GameInputController.CheaterInputView.Visible, 600), "the item-skip button never showed");
        // The player already opened the crypt door: the key is passed over.
        events.GetCheckableEvent("CryptDoorOpened").Achieve();

        // Null while the hand is empty, which the comparisons below rely on.
        string Held() => player.ItemsGrabber.CurrentItem?.ItemIdentifier;
        bool PressUntilHeld(string id)
        {
            // One press need not bring an item within its 60 frames, so up to 40 presses are
            // tried. The loop stops once the wanted item is held, before another press could ask
            // for the next one.
            for (int i = 0; i < 40 && Held() != id; i++)
            {
                rig.Input.Tap(Key.K);
                rig.Until(() => Held() == id, 60);
            }
            return Held() == id;
        }

        // A video skipped before its end gives nothing.
        viewer.Skip = true;
        Assert.True(rig.Until(() => rig.Resolve<Ostrevan.Monetization.Ads.IAdsService>().RewardedVideoReady, 1200), "no video ready");
        rig.Frames(2);
        // Counted before the press: without a newly opened video, the empty hand below would prove
        // nothing about skipping.
        int opened = rig.Log.Entries.Count(e => e.Message.Contains("rewarded opened"));
        rig.Input.Tap(Key.K);
        rig.Frames(200);
        Assert.True(rig.Log.Entries.Count(e => e.Message.Contains("rewarded opened")) > opened, "K showed no video");
        Assert.Null(Held());
        // Nor do the item's scene changes run without the reward (here: its line in the diary).
        Assert.DoesNotContain(localization.GetLocalizedText("cheat_item_cross_upright"), manager.CurrentHints);
        // The aid counts as used only when an item was earned.
        Assert.False(events.GetCheckableEvent("ItemSkipUsed").Achieved);

        // Watched to the end: the same item comes, the upright first.
        viewer.Skip = false;
        // The skipped video must not have used up the entry, or the bar would come first here.
        Assert.True(PressUntilHeld("CrossUpright"), "the upright never came: held " + Held());
        Assert.True(events.GetCheckableEvent("ItemSkipUsed").Achieved);
        Assert.Contains(localization.GetLocalizedText("cheat_item_cross_upright"), manager.CurrentHints);
        // With the upright already handed out, further presses have to move on to the next missing
        // item.
        Assert.True(PressUntilHeld("CrossBar"), "the bar never came: held " + Held());

        // The bottle is the last entry: the list runs out as it is taken, and the button goes before its video.
        rig.Frames(6 * 60);
        // A single press this time, because the button has to be watched while this one video is
        // on screen.
        rig.Input.Tap(Key.K);
        Assert.True(rig.Until(() => AdMediationSdk.Of(rig.Engine)?.ShowingCard != null, 600), "no video for the bottle");
        Assert.True(rig.Until(() => !hub.GameInputController.CheaterInputView.Visible, 60), "the button stayed after the list ran out");
        Assert.True(rig.Until(() => Held() == "Bottle", 1200), "the bottle never came: held " + Held());
        // Checked again with the bottle in hand, in case the button returned after the video.
        Assert.False(hub.GameInputController.CheaterInputView.Visible);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void The_button_goes_as_soon_as_the_player_has_every_item_left_and_comes_back_while_one_is_missing_again()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 }, ads: true);
        // No reference is needed: the subscription to OnFrameEnd keeps the viewer working.
        new Viewer(rig);
        rig.PlayFromMenu("Easy");
        var player = rig.Resolve<IPlayer>();
        rig.Roster.StopEnemies();
        var hub = rig.Resolve<ICanvasRoot>().GameInputControllerManager;
        var events = rig.Resolve<ICheckableEventsProvider>();
        Assert.True(rig.Until(() => player.CanMove, 3000));
        rig.Engine.Scenes.FindObjectOfType<GameProgressService>().OnStartLocation(Location.Ritual, CancellationToken.None);
        bool Shown() => hub.GameInputController.CheaterInputView.Visible;
        Assert.True(rig.Until(Shown, 600), "the item-skip button never showed");
        // Counts videos by their log line. The total must be the same at the end, since this test
        // never presses K.
        int videos() => rig.Log.Entries.Count(e => e.Message.Contains("rewarded opened"));
        int before = videos();

        // Found by the player: the key's door and the bound cross. The bottle is still missing.
        events.GetCheckableEvent("CryptDoorOpened").Achieve();
        events.GetCheckableEvent("WoodenCrossCrafted").Achieve();
        // Half a hundred frames are not needed here, but 30 leave time for a button that would go
        // wrongly.
        rig.Frames(30);
        Assert.True(Shown(), "the button went while the bottle was still missing");

        // The bottle in the hand: nothing is left to hand out, and the button goes without a press.
        var bottle = rig.Resolve<IItemsController>().InstanceProvider.GetItemInstanceByName("Bottle").Grabbable;
        // The grab runs over several frames, so its task is kept and the frames are stepped by the
        // wait below.
        var take = player.ItemsGrabber.GrabItem(bottle, CancellationToken.None);
        // Both are required: the task has ended and the item really is in the hand.
        Assert.True(rig.Until(() => take.IsCompleted && player.ItemsGrabber.CarryingItem, 600), "the bottle never reached the hand");
        Assert.True(rig.Until(() => !Shown(), 60), "the button stayed with nothing left to skip");
        // Set down again, the bottle is missing once more: the aid is offered again.
        var drop = player.ItemsGrabber.DropItem(CancellationToken.None);
        Assert.True(rig.Until(() => drop.IsCompleted && !player.ItemsGrabber.CarryingItem, 600), "the bottle never left the hand");
        Assert.True(rig.Until(Shown, 60), "the button did not come back for the dropped bottle");

        // The holy water taken: the list is done for good.
        events.GetCheckableEvent("HolyWaterTaken").Achieve();
        Assert.True(rig.Until(() => !Shown(), 60), "the button stayed after the last item was found");
        // Another 720 frames, so a later refresh that offered the aid again would be noticed.
        rig.Frames(12 * 60);
        Assert.False(Shown(), "the button came back with nothing left to skip");
        Assert.Equal(before, videos());
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>
    /// At 7 the grab comes before the tip is due, and the five seconds held reach about 12, so the
    /// tip falls due behind the screen and has to wait. At 11.5 the tip has been up for about 1.5
    /// of its 6 seconds and has to give way.
    /// </summary>
    [Theory]
    // seconds after the item-skip button shows when Gummy grabs the player (its tip is due at 10 and lasts 6)
    [InlineData(7f)]
    [InlineData(11.5f)]
    public void The_item_skip_tip_never_shows_over_the_break_free_screen_and_comes_once_the_player_is_free(float grabAt)
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 }, ads: true);
        new Viewer(rig);
        rig.PlayFromMenu("Easy");
        var player = (Ostrevan.Game.Player.Player)rig.Resolve<IPlayer>();
        var hub = rig.Resolve<ICanvasRoot>().GameInputControllerManager;
        var screen = (Ostrevan.Game.Player.Input.GameInputCatchedView)hub.CatchedInputView;
        var message = (GameMessageView)rig.Resolve<ICanvasRoot>().GameMessageView;
        string tip = rig.Resolve<Localization.ILocalizationService>().GetLocalizedText("cheat_button_info");
        // Both checks are needed, because the label can still hold the tip's text after the
        // message is hidden.
        bool TipShown() => message.Visible && message.textLabel.text == tip;
        int overTheScreen = 0, shownFree = 0;
        // Sampled at the end of every frame, so a single frame of tip and screen together is
        // enough to fail the test.
        rig.Engine.OnFrameEnd += () =>
        {
            if (!TipShown()) return;
            if (screen.Visible) overTheScreen++;
            else shownFree++;
        };
        Assert.True(rig.Until(() => player.CanMove && player.CanLook, 3000), "the player was never let loose");
        Assert.True(rig.Until(() => rig.Resolve<Ostrevan.Monetization.Ads.IAdsService>().RewardedVideoReady, 1200), "no video ready");
        rig.Engine.Scenes.FindObjectOfType<GameProgressService>().OnStartLocation(Location.Ritual, CancellationToken.None);
        Assert.True(rig.Until(() => hub.GameInputController.CheaterInputView.Visible, 600), "the item-skip button never showed");

        // Time is counted from the moment the button became visible, as the row values are.
        rig.Host.RunSeconds(grabAt);
        var gummy = rig.Roster.enemiesAIsObjects.Single(o => o.Name == "Gummy");
        // Puts the player 0.8 in front of Gummy, turned by 180 degrees to face it. The call is not
        // awaited; the wait below steps the frames it needs.
        player.Spawn(gummy.Transform.Position + gummy.Transform.Forward * 0.8f, new System.Numerics.Vector3(0, gummy.Transform.EulerAngles.Y + 180, 0)).Forget();
        Assert.True(rig.Until(() => screen.Visible, 300), "Gummy never grabbed the player");
        // Tip frames seen before the player breaks free, used by the later case.
        int before = shownFree;
        rig.Host.RunSeconds(5f);
        Assert.True(screen.Visible);
        // Taps Space maxCount times, with two frames after each so they arrive as separate
        // presses.
        for (int i = 0; i < screen.maxCount; i++)
        {
            rig.Input.Tap(Key.Space);
            rig.Frames(2);
        }
        Assert.True(rig.Until(() => !screen.Visible, 120), "the break-free screen stayed");
        // The early grab must see the tip after the release. The late one must have seen it before
        // the grab, otherwise a tip that never showed would pass the overlap check too.
        if (grabAt < 10f) Assert.True(rig.Until(() => TipShown(), 120), "the tip never came after the player broke free");
        else Assert.True(before > 0, "the tip never showed before the grab");
        Assert.Equal(0, overTheScreen);
        Assert.Empty(rig.Log.Errors);
    }
}
