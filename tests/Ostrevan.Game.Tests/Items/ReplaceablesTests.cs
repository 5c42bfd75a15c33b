/*
 * Checks that the manager puts the replacement mesh on the object nearest a point and the original
 * mesh on the others, called directly or through a helper that does it when enabled. Objects lie
 * along the X axis, so the distances are easy to work out, and comparing mesh references shows the
 * state of each.
 */
using System.Numerics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Items;

namespace Ostrevan.Game.Tests.Items;

public class ReplaceablesTests
{
    readonly HeadlessHost host = new();
    readonly Mesh original = Primitives.Create(PrimitiveType.Cube);
    readonly Mesh replaced = Primitives.Create(PrimitiveType.Sphere);

    /// <summary>
    /// Starts with the original mesh on its renderer; the x value is its whole position.
    /// </summary>
    SceneObject Replaceable(float x)
    {
        var o = new SceneObject("R " + x);
        o.Transform.Position = new Vector3(x, 0, 0);
        o.AddComponent<MeshRenderer>().mesh = original;
        var m = o.AddComponent<MeshReplaceable>();
        m.originalMesh = original;
        m.replaceWithMesh = replaced;
        return o;
    }

    [Theory]
    [InlineData(2.9f, 1)]   // nearest wins
    [InlineData(0f, 1)]     // exactly at the first: a kept distance of 0 counts as none, so the next takes it
    [InlineData(-5f, 0)]
    public void Exactly_one_listed_object_ends_replaced(float at, int expected)
    {
        var objects = new[] { Replaceable(0), Replaceable(3), Replaceable(8) };
        var manager = new SceneObject("Manager").AddComponent<ReplaceablesManager>();
        manager.replaceablesObjects = objects.ToList();
        // The farthest object starts out replaced, so the call must also put its original mesh
        // back.
        objects[2].GetComponent<MeshReplaceable>().Replace();
        var point = new SceneObject("Point");
        point.Transform.Position = new Vector3(at, 0, 0);

        // From 2.9 the distances are 2.9, 0.1 and 5.1, so index 1 wins. From -5 they are 5, 8 and
        // 13, so index 0 does.
        manager.ReplaceClosestReplaceable(point.Transform);
        for (int i = 0; i < objects.Length; i++)
            Assert.Same(i == expected ? replaced : original, objects[i].GetComponent<MeshRenderer>().mesh);
    }

    [Fact]
    public void Enabling_the_helper_replaces_the_one_nearest_it_and_an_empty_list_does_nothing()
    {
        var objects = new[] { Replaceable(0), Replaceable(3) };
        new SceneObject("Manager").AddComponent<ReplaceablesManager>().replaceablesObjects = objects.ToList();
        var helper = new SceneObject("Helper");
        helper.SetActive(false);
        // Placed before it is switched on, because enabling triggers the replacement at once. From
        // 2.5 the objects are 2.5 and 0.5 away. The helper is given no manager and has to find it
        // itself.
        helper.Transform.Position = new Vector3(2.5f, 0, 0);
        helper.AddComponent<ReplaceClosestReplaceableOnEnable>();
        helper.SetActive(true);
        Assert.Same(replaced, objects[1].GetComponent<MeshRenderer>().mesh);

        // This manager's list is never filled; the call must simply return.
        new SceneObject("Empty").AddComponent<ReplaceablesManager>().ReplaceClosestReplaceable(helper.Transform);
    }
}
