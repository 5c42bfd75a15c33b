using System.Numerics;
using Ostrevan.Engine.Audio;
using Ostrevan.Engine.Input;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Behaviour;

namespace Ostrevan.Game.Tests.Combat;

/// <summary>
/// The wings' bottles hold a sleeping gas: a dose drugs the Warden for six seconds, breathing heavily, and the
/// drug wears off into sleep. It is no cure: he stays himself and the true ending is not earned.
/// </summary>
public class SleepingGasRunTests
{
    [Fact]
    public void The_classrooms_sleeping_gas_in_the_aisle_drugs_the_called_Warden_six_seconds_then_he_sleeps_and_is_not_cured()
    {
        var c = new FinalMissionRunTests.Chapel("Easy");
        var rig = c.Rig;
        c.EnterChapel();
        c.PoisonZud();
        foreach (var w in new[] { "Classes", "Garden", "Attic" }) c.Events.GetCheckableEvent($"Seal{w}Placed").Achieve();
        var warden = c.Warden;
        var brain = warden.GetComponent<MainEnemyAI>();
        var audio = AudioSystem.Of(rig.Engine);

        // Fetched from the staff room, set down in the aisle and opened.
        var bottle = c.Find("ClassesCombat/Sleeping Gas");
        c.Hold(bottle);
        c.W.Place(FinalMissionRunTests.Church + new Vector3(6, 0, 4.4f), 180);
        c.W.LookAt(c.W.Feet + new Vector3(0, 0, -1.0f));
        rig.Frames(20);
        c.W.Tap(Key.Q);
        Assert.True(rig.Until(() => !c.W.Player.ItemsGrabber.CarryingItem, 120), "the bottle never left the hand");
        rig.Frames(40);
        c.Aim(bottle, bottle.Transform.Position);
        c.W.Tap(Key.X);
        Assert.True(rig.Until(() => bottle.GetComponent<GasBottle>().Releasing, 30), "the valve never opened");

        // The held exit calls him down the aisle, through the gas.
        long drugged = -1, wore = -1;
        Vector3 druggedAt = default, woreAt = default;
        int breathing = 0;
        Action watch = () =>
        {
            bool inDrugs = brain.EnemyBehaviour is EnemyInDrugsBehaviour;
            if (inDrugs && drugged < 0) { drugged = rig.Engine.Time.FrameCount; druggedAt = warden.Transform.Position; }
            if (inDrugs) breathing = Math.Max(breathing, audio.CountVoices("EnemyBreath"));
            if (!inDrugs && drugged >= 0 && wore < 0) { wore = rig.Engine.Time.FrameCount; woreAt = warden.Transform.Position; }
        };
        rig.Engine.OnFrameEnd += watch;
        c.HoldExit();
        Assert.Equal(1, c.Exit.Sprung);
        Assert.True(rig.Until(() => wore >= 0, 60 * 12), $"the gas never drugged him, or it never wore off: {brain.EnemyBehaviour?.GetType().Name} at {warden.Transform.Position}, the bottle at {bottle.Transform.Position}");
        rig.Engine.OnFrameEnd -= watch;
        Assert.InRange((wore - drugged) / 60f, 5.8f, 6.4f);
        // Drugged, he stays where the gas took him, though he had just seen the player at the door.
        Assert.True(Vector3.Distance(druggedAt, woreAt) < 0.3f, $"he walked on drugged: {druggedAt} → {woreAt}");
        Assert.True(breathing > 0, "no drugged breath");
        Assert.IsType<EnemyRestBehaviour>(brain.EnemyBehaviour);
        Assert.True(rig.Until(() => audio.CountVoices("EnemyBreath") == 0, 30), "the drugged breath went on");
        Assert.True(c.W.Player.Alive);

        // No cure: the same Warden, still curable, and no true ending.
        Assert.True(warden.ActiveSelf);
        Assert.True(warden.GetComponent<EnemyCurableReplace>().CanCure);
        Assert.False(c.Achieved("TrueEnding"));
    }
}
