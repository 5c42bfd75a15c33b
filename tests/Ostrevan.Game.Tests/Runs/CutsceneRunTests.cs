using Ostrevan.Engine.Scene;
using Ostrevan.Game.Cutscenes;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Runs;

/// <summary>The shipped cutscenes in whole runs: the intro at a new run, the game over on the last day lost.</summary>
public class CutsceneRunTests
{
    static Dictionary<string, object> WithAge => new() { ["Age"] = 30 };

    static CutsceneManager Manager(GameRig rig) => rig.Engine.Scenes.FindObjectOfType<CutsceneManager>(true);

    [Fact]
    public void A_new_run_plays_the_intro_in_the_crypt_and_then_reaches_the_game()
    {
        var rig = new GameRig(WithAge);
        bool sawIntro = false;
        string firstLine = null;
        rig.Engine.OnFrameEnd += () =>
        {
            var m = Manager(rig);
            if (m == null || !m.IsPlaying) return;
            sawIntro |= m.LastCutscenePlayedName == "start";
            var line = ((SubtitleMessageView)rig.Resolve<ICanvasRoot>().SubtitleMessageView).textLabel?.text;
            if (firstLine == null && !string.IsNullOrEmpty(line)) firstLine = line;
        };
        rig.PlayFromMenu("Easy");
        Assert.True(sawIntro);
        // Subtitles are on at a first start.
        Assert.Equal("...My head. What did they do to me?", firstLine);
        var start = Manager(rig).Cutscenes.Single(c => c.CutSceneName == "start");
        Assert.False(Manager(rig).IsPlaying);
        // The fade-out's last seconds, then the cutscene object waits switched off again.
        Assert.True(rig.Until(() => !start.Transform.SceneObject.ActiveSelf, 200));
        Assert.False(start.IsPlaying);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void The_last_day_lost_plays_the_game_over_cutscene_with_its_subtitles()
    {
        var rig = new GameRig(WithAge);
        rig.PlayFromMenu("Hard");
        rig.Frames(60);
        var lines = new List<string>();
        rig.Engine.OnFrameEnd += () =>
        {
            var root = rig.Resolve<ICanvasRoot>();
            foreach (var v in new[] { root.SubtitleMessageView, root.SecondarySubtitleMessageView })
            {
                var view = (SubtitleMessageView)v;
                var text = view.textLabel?.text;
                // Only what is on screen counts: the cutscene switches the HUD off, not its subtitles.
                if (view.SceneObject.ActiveInHierarchy && !string.IsNullOrEmpty(text) && !lines.Contains(text)) lines.Add(text);
            }
        };
        rig.Roster.OnPlayerDeadByAccident();
        Assert.True(rig.Until(() => rig.Game.RunsFinished == 1), "the run never closed");
        Assert.Equal("gameover_1", Manager(rig).LastCutscenePlayedName);
        Assert.Contains("No... not again...", lines);
        Assert.Contains("The last day is over. You belong to the crypt now.", lines);
        Assert.Empty(rig.Log.Errors);
    }
}
