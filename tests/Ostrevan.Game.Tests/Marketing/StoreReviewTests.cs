/*
 * Exercises the in-app review flow at two scales: a small rig holding just a hub and a store
 * component, and a full game run that goes through start-up. The hub's Initialize asks the store
 * for review details, which arrive some frames later; Show then opens the dialog if details are
 * held and uses them up. Make builds the small rig and returns it with the store injected, active
 * and one frame old. Time passes only when a test runs frames, so each press or request is
 * followed by frames before its result is read.
 */
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Sdk;
using Ostrevan.Game.Tests.Runs;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Rate;

namespace Ostrevan.Game.Tests.Marketing;

public class StoreReviewTests
{
    sealed class Review
    {
        public HeadlessHost Host = new();
        public MemoryLogSink Log = new();
        public InAppReviewManager Hub;
        public GPInAppReview Store;
        public StoreReviewSdk Sdk => StoreReviewSdk.Of(Host.Engine);
    }

    static Review Make(bool storeAnswers = true)
    {
        var r = new Review();
        r.Host.Engine.Log.AddSink(r.Log);
        r.Hub = new SceneObject("hub").AddComponent<InAppReviewManager>();
        var container = new DiContainer(r.Host.Engine);
        container.BindInstance<IInAppReviewManager>(r.Hub);
        container.Start();
        var o = new SceneObject("store");
        // The store stays inactive until InjectTree has run, so it already has the hub when
        // activation starts it.
        o.SetActive(false);
        r.Store = o.AddComponent<GPInAppReview>();
        // The request is set to take 2 frames, so tests wait for HasReviewInfo under a limit of 20
        // frames instead of reading it straight after Initialize.
        r.Store.reviewDialog = new StoreReviewSettings { enabled = storeAnswers, requestFrames = 2 };
        container.InjectTree(o);
        o.SetActive(true);
        r.Host.RunFrames(1);
        return r;
    }

    [Fact]
    public void Show_with_nobody_listening_does_nothing()
    {
        var hub = new SceneObject("hub").AddComponent<InAppReviewManager>();
        hub.Show();
        hub.Initialize();
    }

    [Fact]
    public void Initialize_then_Show_opens_the_dialog_once_and_the_details_are_used_up_whatever_the_answer()
    {
        var r = Make();
        r.Hub.Initialize();
        Assert.True(r.Host.RunUntil(() => r.Store.HasReviewInfo, 20));
        r.Hub.Show();
        r.Host.RunFrames(1);
        var dialog = r.Sdk.ShowingDialog;
        Assert.NotNull(dialog);
        Assert.Equal(5, dialog.Stars.Length);
        // Stars are indexed from zero, so pressing index 3 is the fourth star and gives a
        // LastRating of 4.
        dialog.Stars[3].Press();
        r.Host.RunFrames(2);
        Assert.Null(r.Sdk.ShowingDialog);
        Assert.Equal(4, r.Sdk.LastRating);
        Assert.False(r.Store.HasReviewInfo);

        // Without fresh details a second show skips the dialog and asks the store again.
        r.Hub.Show();
        r.Host.RunFrames(1);
        Assert.Null(r.Sdk.ShowingDialog);
        Assert.True(r.Host.RunUntil(() => r.Store.HasReviewInfo, 20));
        r.Hub.Show();
        r.Host.RunFrames(1);
        Assert.NotNull(r.Sdk.ShowingDialog);
        r.Sdk.ShowingDialog.LaterButton.Press();
        r.Host.RunFrames(2);
        // Two dialogs were opened, and Later on the second replaces the earlier rating of 4 with
        // 0.
        Assert.Equal((2, 0), (r.Sdk.Launches, r.Sdk.LastRating));
    }

    [Fact]
    public void A_failed_request_is_logged_and_keeps_nothing()
    {
        var r = Make(storeAnswers: false);
        r.Hub.Initialize();
        r.Host.RunFrames(10);
        Assert.False(r.Store.HasReviewInfo);
        // The message is compared whole, character for character, so any change to the logged text
        // has to be made here too.
        Assert.Contains(r.Log.Entries, e => e.Message == "errror de request ErrorRequestFlow");
        r.Hub.Show();
        r.Host.RunFrames(2);
        Assert.Null(r.Sdk.ShowingDialog);
    }

    [Fact]
    public void The_other_store_does_not_listen_and_cannot_initialise()
    {
        var other = new SceneObject("ios").AddComponent<ItunesInAppReview>();
        other.Show();
        Assert.Throws<NotImplementedException>(() => other.Initialize());
    }

    [Fact]
    public void The_game_prepares_a_review_at_start_up_and_a_later_request_shows_the_dialog_in_the_players_language()
    {
        // Language 1 selects Spanish, which the dialog title below confirms.
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30, ["Initialized"] = 1, ["Language"] = 1 });
        var store = rig.Engine.Scenes.FindObjectOfType<GPInAppReview>();
        Assert.NotNull(store);
        Assert.True(rig.Until(() => store.HasReviewInfo, 1200), "the game never asked the store for review details");
        rig.Resolve<IInAppReviewManager>().Show();
        rig.Frames(2);
        var dialog = StoreReviewSdk.Of(rig.Engine).ShowingDialog;
        Assert.NotNull(dialog);
        Assert.Equal("¿Te ha dado miedo Ostrevan?", dialog.TitleText.text);
        dialog.Close(5);
        rig.Frames(2);
        Assert.Empty(rig.Log.Errors);
    }
}
