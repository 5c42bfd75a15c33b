/*
 * Checks the bombs and gas bottles placed in the full building, not in a small test scene. Both
 * tests build the building, gather the items by component and let three seconds pass so that the
 * physics can settle them. The first then compares places, wings and item names, and the second
 * looks for other colliders around each item's centre.
 */
using System.Numerics;
using Ostrevan.Engine.Physics;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.Items;

namespace Ostrevan.Game.Tests.Combat;

/// <summary>Bombs and gas bottles lie about the building for the player to find: each wing has its own.</summary>
public class ExplosivesInTheBuildingTests
{
    [Fact]
    public void Every_wing_has_a_bomb_and_a_gas_bottle_resting_on_its_floor_where_they_were_put()
    {
        var c = new FinalMissionRunTests.Chapel("Easy");
        var bombs = c.Rig.Engine.Scenes.FindObjectsOfType<Explodable>(true).Select(e => e.SceneObject).ToList();
        var bottles = c.Rig.Engine.Scenes.FindObjectsOfType<GasBottle>(true).Select(e => e.SceneObject).ToList();
        // Recorded before any frame runs, as the places to compare with once the items have
        // settled.
        var placed = bombs.Concat(bottles).ToDictionary(o => o, o => o.Transform.Position);
        c.Rig.Frames(60 * 3);

        foreach (var wing in new[] { "Classes", "Garden", "Buhardilla", "Church" })
        {
            // The slashes on both sides make the wing's name match a whole step of the path, not a
            // part of a longer name.
            Assert.Contains(bombs, b => b.Path.Contains($"/{wing}Combat/", StringComparison.Ordinal));
            Assert.Contains(bottles, b => b.Path.Contains($"/{wing}Combat/", StringComparison.Ordinal));
        }
        // One name per item, so the items' look-ups never take one for another.
        var names = placed.Keys.Select(o => o.GetComponent<Grabbable>().ItemIdentifier).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        foreach (var (item, at) in placed)
        {
            var now = item.Transform.Position;
            Assert.True(item.ActiveInHierarchy, $"{item.Path} is not out");
            // Allows a drift under 0.3 m across the floor and a height from -0.05 to 0.7 m, so an
            // item that rolled off, fell through or was thrown up fails.
            Assert.True(new Vector2(now.X - at.X, now.Z - at.Z).Length() < 0.3f && now.Y > -0.05f && now.Y < 0.7f,
                $"{item.Path} did not settle where it was put: {at} → {now}");
        }
    }

    [Fact]
    public void No_bomb_or_gas_bottle_lies_inside_a_piece_of_furniture_where_the_eye_cannot_select_it()
    {
        var c = new FinalMissionRunTests.Chapel("Easy");
        c.Rig.Frames(60 * 3);
        var physics = PhysicsWorld.Of(c.Rig.Engine);
        var items = c.Rig.Engine.Scenes.FindObjectsOfType<Explodable>(true).Select(e => e.SceneObject)
            .Concat(c.Rig.Engine.Scenes.FindObjectsOfType<GasBottle>(true).Select(e => e.SceneObject)).ToList();
        // Without this, the loop would pass on an empty list.
        Assert.NotEmpty(items);
        foreach (var item in items)
        {
            var centre = item.Transform.Position;
            // A 1 cm sphere finds only what reaches the item's very centre, so standing on or
            // against furniture is allowed. Triggers do not count, and the item's own colliders
            // are filtered out.
            var around = physics.OverlapSphere(centre, 0.01f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore)
                .Where(col => col.SceneObject != item && !col.Transform.IsChildOf(item.Transform))
                .Select(col => col.SceneObject.Path).ToList();
            Assert.True(around.Count == 0, $"{item.Path} lies inside {string.Join(", ", around)}");
        }
    }
}
