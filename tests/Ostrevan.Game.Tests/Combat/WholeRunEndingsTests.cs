using System.Numerics;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Cutscenes;
using Ostrevan.Game.IA.Enemy;

namespace Ostrevan.Game.Tests.Combat;

/// <summary>
/// Whole runs from the menu to each ending, played: the chapel door first, every wing's puzzles to its
/// seal, the Warden dealt with (a poisoned egg, or the gas that cures him), the hidden mission, the way out.
/// In Ghost the Warden can neither see nor catch the player, so the run does not depend on his rounds.
/// </summary>
public class WholeRunEndingsTests
{
    static readonly Vector3 Attic = new(300, 0, 0);

    static void LeaveTwice(FinalMissionRunTests.Chapel c)
    {
        var rig = c.Rig;
        c.HoldExit();
        Assert.True(rig.Until(() => c.Achieved("ChurchHiddenMission"), 60 * 15), "the hidden mission never played");
        Assert.Equal("final_mision_oculta", rig.Engine.Scenes.FindObjectOfType<CutsceneManager>().LastCutscenePlayedName);
        Assert.False(c.Achieved("GameCompleted"));
        rig.Until(() => c.W.Player.CanMove && c.W.Player.CanLook, 600);
        c.HoldExit();
        Assert.True(rig.Until(() => rig.Game.Phase == GamePhase.Closing, 600), "leaving did not close the run");
    }

    [Theory]
    [InlineData("Ghost")]
    public void From_the_menu_a_poisoned_egg_for_the_Warden_the_hidden_mission_and_the_door_lead_to_the_first_ending(string difficulty)
    {
        var c = new FinalMissionRunTests.Chapel(difficulty);
        var rig = c.Rig;
        c.EnterChapel();
        c.SolveWingsAndPlaceSeals();

        // The egg gun from the attic's box room, loaded from the poisoned box.
        var gunObject = c.Find("BuhardillaCombat/Egg Gun");
        var gun = gunObject.GetComponent<EggsGun>();
        c.W.Place(Attic + new Vector3(18.7f, 0, 5.2f), 0);
        c.Use(gunObject, gunObject.Transform.Position);
        Assert.True(rig.Until(() => c.W.Player.ItemsGrabber.CarryingItem, 120), "the gun never reached the hand");
        Assert.Equal(0, gun.Bullets);
        var box = c.Find("BuhardillaCombat/Poisoned Egg Box");
        c.W.Place(Attic + new Vector3(20.05f, 0, 5.3f), 0);
        c.Use(box, box.Transform.Position + new Vector3(0, 0.2f, 0));
        Assert.Equal(3, gun.Bullets);
        Assert.True(c.Achieved("EggGunLoaded"));

        // Wherever his rounds have taken him: a few steps away, the sights on his chest, X.
        var killable = c.Warden.GetComponent<IKillable>();
        for (int shot = 0; shot < 3 && killable.IsAlive; shot++)
        {
            c.StandNear(c.Warden, 2.5f);
            rig.Frames(30);
            c.W.LookAt(c.Warden.Transform.Position + new Vector3(0, 1.0f, 0));
            c.W.Tap(Key.X);
            rig.Until(() => !killable.IsAlive, 90);
        }
        Assert.False(killable.IsAlive, $"three poisoned eggs missed the Warden at {c.Warden.Transform.Position}");
        Assert.InRange(gun.Bullets, 0, 2);

        LeaveTwice(c);
        Assert.Equal(RunClosing.Ending, rig.Game.LastClosing);
        c.BackToMenu();
    }

    [Theory]
    [InlineData("Ghost")]
    public void From_the_menu_the_gas_that_cures_the_Warden_the_hidden_mission_and_the_door_lead_to_the_true_ending(string difficulty)
    {
        var c = new FinalMissionRunTests.Chapel(difficulty);
        var rig = c.Rig;
        c.EnterChapel();
        c.SolveWingsAndPlaceSeals();

        // The gas bottle from the aisle, carried to him, set down at his feet and opened.
        var bottle = c.Find("ChurchCombat/Gas Bottle");
        c.W.Place(FinalMissionRunTests.Church + new Vector3(6.0f, 0, 3.2f), 90);
        c.Use(bottle, bottle.Transform.Position);
        Assert.True(rig.Until(() => c.W.Player.ItemsGrabber.CarryingItem, 120), "the bottle never reached the hand");
        var cure = c.Warden.GetComponent<EnemyCurableReplace>();
        c.StandNear(c.Warden, 1.3f);
        rig.Frames(30);
        c.W.Tap(Key.Q);
        Assert.True(rig.Until(() => !c.W.Player.ItemsGrabber.CarryingItem, 120), "the bottle never left the hand");
        rig.Frames(40);
        c.Aim(bottle, bottle.Transform.Position);
        c.W.Tap(Key.X);
        Assert.True(rig.Until(() => cure.Replacement != null, 120), $"the gas never reached the Warden at {c.Warden.Transform.Position} from {bottle.Transform.Position}");
        Assert.True(rig.Until(() => c.Achieved("TrueEnding"), 30));

        LeaveTwice(c);
        Assert.Equal(RunClosing.TrueEnding, rig.Game.LastClosing);
        c.BackToMenu();
    }
}
