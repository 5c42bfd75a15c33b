/*
 * These tests check how InteractableHint picks a hint from its list and what HintsManager records
 * when one is shown. Fixture activates a GameRestarter and a HintsManager on a light rig, starts a
 * run, and captures analytics events and the list sent to the diary. A test builds a source,
 * achieves or fails named events, calls UpdateHint to choose and ShowHint to show, then reads
 * LastHint, CurrentHints and the texts shown. UpdateHint has to come before ShowHint, which shows
 * the hint last chosen.
 */
using Ostrevan.Analytics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Hints;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Tests.Interaction;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Aids;

/// <summary>Hint sources choose the hint that fits the player's progress; the first showing unlocks it in the diary.</summary>
public class HintsTests
{
    sealed class Fixture
    {
        public readonly InteractionRig Rig = new();
        public readonly Fake<IAnalyticsService> Analytics = Fake<IAnalyticsService>.Create();
        public readonly Fake<IDiaryUIView> Diary = Fake<IDiaryUIView>.Create();
        public readonly List<string> Reported = new();
        public readonly GameRestarter Restarter;
        public readonly HintsManager Manager;
        public List<string> DiaryHints;

        public Fixture()
        {
            // Flattens an event into one string, such as "HintUnlocked:HintName=once", so name and
            // parameters are compared together.
            Analytics.On("CustomEvent", a => { Reported.Add((string)a[0] + ":" + string.Join(",", ((Dictionary<string, object>)a[1]).Select(kv => kv.Key + "=" + kv.Value))); return null; });
            // The list is copied, so later changes to the manager's own list cannot alter what was
            // captured.
            Diary.On("UpdateContent", a => { DiaryHints = new List<string>((List<string>)a[0]); return null; });
            Rig.Canvas.Set("DiaryView", Diary.Object);
            Rig.Container.BindInstance<IAnalyticsService>(Analytics.Object);
            var services = Rig.Object("Services");
            Restarter = services.AddComponent<GameRestarter>();
            Manager = services.AddComponent<HintsManager>();
            // This key becomes the first diary line of a run. It reads "[diary_tips]" because the
            // rig's localization puts keys in brackets unless a test replaces it.
            Manager.tips_info = "diary_tips";
            // Bound before activation, so the components can find each other when they wake.
            Rig.Container.BindInstance<IGameRestarter>(Restarter);
            Rig.Container.BindInstance<IHintsManager>(Manager);
            Rig.Activate(services);
            Rig.Frames(1);
            Restarter.StartGame();
        }

        public InteractableHint Source(params HintInfo[] hints)
        {
            var o = Rig.Object("Source");
            var text = o.AddComponent<ShowTextSource>();
            var source = o.AddComponent<InteractableHint>();
            // A hint that brings its own text source keeps it; the others share the plain one on
            // this object.
            foreach (var h in hints) h.textSource ??= text;
            source.hints = hints.ToList();
            Rig.Activate(o);
            Rig.Frames(1);
            return source;
        }

        public void Set(string name, bool achieved)
        {
            // Events are reached by name, the same name that a hint's condition carries.
            var e = Rig.Events.GetCheckableEvent(name);
            if (achieved) e.Achieve(); else e.Fail();
        }
    }

    /// <summary>
    /// Without conditions a hint fits in any state, as "once" does below. A condition is a pair of
    /// event name and mandatory flag.
    /// </summary>
    static HintInfo Hint(string key, bool repeat = false, params (string name, bool mandatory)[] conditions) => new()
    {
        hint = key,
        canBeRepeated = repeat,
        conditions = conditions.Select(c => new HintCondition { conditionName = c.name, isMandatory = c.mandatory }).ToList(),
    };

    /// <summary>
    /// List order decides between hints that fit. With nothing achieved, the first two lack their
    /// mandatory events and door_locked is chosen; with both events achieved, door_open wins
    /// because it stands first.
    /// </summary>
    [Theory]
    // events achieved (comma list) → the hint chosen ("" for none)
    [InlineData("", "door_locked")]
    [InlineData("KeyInHand", "key_in_hand")]
    [InlineData("KeyInHand,DoorOpened", "door_open")]
    [InlineData("DoorOpened", "door_open")]
    public void The_first_hint_whose_conditions_hold_is_chosen(string achieved, string chosen)
    {
        var f = new Fixture();
        var source = f.Source(
            Hint("door_open", true, ("DoorOpened", true)),
            Hint("key_in_hand", true, ("KeyInHand", true), ("DoorOpened", false)),
            Hint("door_locked", false, ("DoorOpened", false)));
        // Dropping empty entries turns the "" row into no events at all, instead of one event with
        // an empty name.
        foreach (var name in achieved.Split(',', StringSplitOptions.RemoveEmptyEntries)) f.Set(name, true);

        Assert.Equal(chosen != "", source.UpdateHint());
        Assert.Equal(chosen, source.LastHint?.hint ?? "");
    }

    [Fact]
    public void A_first_showing_unlocks_once_a_shown_hint_is_skipped_and_a_failed_event_brings_one_back()
    {
        var f = new Fixture();
        var source = f.Source(
            Hint("ask_again", true, ("Solved", true)),
            Hint("once"),
            Hint("while_unsolved", false, ("Solved", false)));

        // "ask_again" stands first but its event is not achieved, so the choice falls to "once",
        // which has no conditions.
        Assert.True(source.UpdateHint());
        Assert.Equal("once", source.LastHint.hint);
        source.ShowHint(CancellationToken.None);
        // Shown once: the source moves on by itself.
        Assert.Equal("while_unsolved", source.LastHint.hint);
        // "while_unsolved" has been chosen but not shown, so it is not in the diary: showing
        // unlocks a hint, choosing does not.
        Assert.Equal(new[] { "[diary_tips]", "[once]" }, f.Manager.CurrentHints);

        f.Set("Solved", true);
        Assert.True(source.UpdateHint());
        Assert.Equal("ask_again", source.LastHint.hint);
        source.ShowHint(CancellationToken.None);
        // Chosen and shown a second time, which only a hint with canBeRepeated allows.
        source.UpdateHint();
        source.ShowHint(CancellationToken.None);
        // A repeatable hint is shown again without a second unlock.
        Assert.Equal(new[] { "[diary_tips]", "[once]", "[ask_again]" }, f.Manager.CurrentHints);
        Assert.Equal(new[] { "HintUnlocked:HintName=once", "HintUnlocked:HintName=ask_again" }, f.Reported);
        // Three showings, "once" and twice "ask_again", against two unlocks reported.
        Assert.Equal(3, f.Rig.Shown.Count);

        // Failing the event makes the hint for the unsolved state available again.
        f.Set("Solved", false);
        // "once" also fits but was shown and may not repeat, so the choice passes on to
        // "while_unsolved", which has not been shown yet.
        Assert.True(source.UpdateHint());
        Assert.Equal("while_unsolved", source.LastHint.hint);

        // Opening the menu is what hands the list to the diary view, where the fixture captures
        // it.
        f.Manager.OpenHintsMenu(CancellationToken.None);
        f.Rig.Frames(2);
        Assert.Equal(new[] { "[diary_tips]", "[once]", "[ask_again]" }, f.DiaryHints);

        // A new run locks everything again in the diary.
        f.Restarter.EndGame();
        f.Restarter.StartGame();
        // Only the opening line is left after the restart.
        Assert.Equal(new[] { "[diary_tips]" }, f.Manager.CurrentHints);
    }

    [Fact]
    public void A_code_hint_carries_the_run_s_password_and_an_empty_key_is_never_shown()
    {
        var f = new Fixture();
        var passwords = new PasswordsProvider();
        passwords.RegisterPassword("DoorCode", "4711");
        f.Rig.Container.BindInstance<IPasswordsProvider>(passwords);
        // Replaces the bracketing localization with a template, so {0} can be seen filled with the
        // password.
        f.Rig.Localization.On("GetLocalizedText", a => (string)a[0] == "code_hint" ? "The code is {0}." : (string)a[0]);
        var o = f.Rig.Object("Code Source");
        var code = o.AddComponent<ShowTextCodeSource>();
        code.password = "DoorCode";
        var plain = o.AddComponent<ShowTextSource>();
        var source = o.AddComponent<InteractableHint>();
        // Built by hand instead of through Source, because the two hints need different text
        // sources on the same object.
        source.hints = new List<HintInfo> { new() { hint = "", textSource = plain }, new() { hint = "code_hint", textSource = code } };
        f.Rig.Activate(o);
        f.Rig.Frames(1);

        // The expression is null when no hint is chosen, so this demands that the hint with the
        // empty key really was picked. ShowHint must then be what keeps it off the screen.
        Assert.Equal("", (source.UpdateHint() ? source.LastHint : null)?.hint);
        source.ShowHint(CancellationToken.None);
        Assert.Empty(f.Rig.Shown);
        // With the empty hint gone, "code_hint" is first in line.
        source.hints.RemoveAt(0);
        source.UpdateHint();
        source.ShowHint(CancellationToken.None);
        Assert.Equal(new[] { "The code is 4711." }, f.Rig.Shown);
        Assert.Contains("The code is 4711.", f.Manager.CurrentHints);
        // Text without a placeholder comes back unchanged.
        Assert.Equal("no braces", code.GetFinalText("no braces"));
    }
}
