/*
 * Checks that an object follows the start of a cutscene by name: with unactiveIfActived set each
 * begin flips its active state, otherwise each begin switches it on and leaves it on.
 */
using Ostrevan.Game.Cutscenes;

namespace Ostrevan.Game.Tests.Cutscenes;

public class ActiveObjectOnBeginCutsceneTests
{
    [Theory]
    // unactiveIfActived, active before, active after the first begin, after the second
    [InlineData(true, true, false, true)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, true, true)]
    [InlineData(false, false, true, true)]
    public void Each_begin_of_the_named_cutscene_activates_or_toggles_the_object(bool toggle, bool before, bool afterFirst, bool afterSecond)
    {
        var rig = new CutsceneRig();
        rig.Add("keys", 1);
        rig.Start();
        var target = new Ostrevan.Engine.Scene.SceneObject("lamp");
        var follower = target.AddComponent<ActiveObjectOnBeginCutscene>();
        follower.cutsceneName = "keys";
        follower.unactiveIfActived = toggle;
        // The component gets a frame to start while its object is still active, before the row's
        // starting state is applied.
        rig.Host.Step();
        target.SetActive(before);

        rig.Play("keys", 0f, false);
        Assert.Equal(afterFirst, target.ActiveSelf);
        // Outlasts the one-second cutscene, so the second play is a new begin.
        rig.Seconds(1.5f);
        rig.Play("keys", 0f, false);
        Assert.Equal(afterSecond, target.ActiveSelf);
    }
}
