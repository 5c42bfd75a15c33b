/*
 * Builds a navigation mesh from whole building plans and checks that rooms, doors, stairs and
 * props join or block as they should. Most tests go through Make, which builds the small hall plan
 * into a world, insists on no warnings, installs the navigation system and builds the mesh; they
 * then ask for paths or sample points. The scene test instead installs navigation first and lets
 * loading trigger the build. The last class does the same path checks on the shipped ritual plan.
 */
using System.Numerics;
using Ostrevan.Engine.Geometry;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tests.Geometry;

namespace Ostrevan.Engine.Tests.Navigation;

public class BuildingNavigationTests
{
    /// <summary>
    /// A two-storey hall (x 0..4, z 0..8) with a flight up its middle to a door at 3.2 m into the loft (z 8..11),
    /// and a side room (x 4..9, z 0..5) through a door in the hall's east wall (z 1.5..2.5); a pillar in the side room.
    /// </summary>
    static BuildingPlan Plan() => new()
    {
        location = "Ritual",
        surfaces =
        {
            new SurfacePlan { name = "stone", texture = "stone", tag = "StoneSurface" },
            new SurfacePlan { name = "plaster", texture = "plaster" },
            new SurfacePlan { name = "boards", texture = "planks", tag = "WoodPlankSurface" },
        },
        floor = "stone", walls = "plaster", ceiling = "plaster", frame = "boards", prop = "stone",
        rooms =
        {
            new RoomPlan
            {
                // The east opening's offset of 2 is its middle along z, so a door 1 m wide spans z
                // 1.5 to 2.5. The north opening's sill, the loft's floor and the top of the stairs
                // must all stay at 3.2, or the way up breaks.
                name = "Hall", position = new Vector3(0, 0, 0), size = new Vector3(4, 6.4f, 8),
                openings =
                {
                    new OpeningPlan { side = "E", offset = 2, door = true, name = "HallDoor" },
                    new OpeningPlan { side = "N", offset = 2, sill = 3.2f, height = 2.1f, door = true, name = "ToLoft" },
                },
            },
            new RoomPlan { name = "Side", position = new Vector3(4, 0, 0), size = new Vector3(5, 3, 5) },
            new RoomPlan { name = "Loft", position = new Vector3(0, 3.2f, 8), size = new Vector3(4, 2.6f, 3), floor = "boards" },
        },
        stairs = { new StairsPlan { name = "Up", from = new Vector3(2, 0, 2.6f), to = new Vector3(2, 3.2f, 7.4f), width = 1.6f, landing = 0.5f, surface = "boards" } },
        props = { new PropPlan { name = "Pillar", position = new Vector3(6.5f, 0, 2.5f), size = new Vector3(0.5f, 3, 0.5f) } },
    };

    /// <summary>
    /// All three stand on open floor: InSide is 1 m east of the pillar's middle and 1 m from the
    /// north wall, and InLoft has the loft's own height of 3.2.
    /// </summary>
    static readonly Vector3 InSide = new(7.5f, 0, 4), InLoft = new(2, 3.2f, 9.5f), InHall = new(1, 0, 1);

    static (BuildingWorld world, NavigationSystem nav) Make()
    {
        var w = BuildingWorld.With(Plan());
        // A plan that builds with warnings would make the mesh checks hard to trust, so setup
        // stops here; picking out the messages makes a failure show their text.
        Assert.Empty(w.Warnings.Select(e => e.Message));
        var nav = NavigationSystem.Install(w.Engine);
        nav.BuildFromLoadedScenes();
        return (w, nav);
    }

    [Fact]
    public void The_floors_join_across_the_door_threshold_and_up_the_stairs()
    {
        var (_, nav) = Make();
        var mesh = nav.Mesh;
        var path = new NavMeshPath();
        Assert.True(nav.CalculatePath(InSide, InLoft, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(3.2f, path.corners[^1].Y, 3);

        // Where the way crosses the hall's east wall (x 3.9..4.1), it is inside the door's clear width.
        bool crossed = false;
        for (int i = 1; i < path.corners.Count; i++)
        {
            var a = path.corners[i - 1]; var b = path.corners[i];
            // A positive product means both corners lie on the same side of x 4: 7.5 and 4.3 give
            // 3.5 × 0.3, so that leg is skipped, while 4.2 and 3.8 give a negative one and go on.
            if ((a.X - 4f) * (b.X - 4f) > 0) continue;
            // Interpolates z where the leg meets x 4: from (4.4, z 3) to (3.6, z 2) it is 3 + (-1)
            // × (-0.4) / (-0.8) = 2.5. The allowed range below works out to z 1.85 to 2.15.
            float z = a.Z + (b.Z - a.Z) * (4f - a.X) / (b.X - a.X);
            Assert.InRange(z, 1.5f + 0.06f + 0.29f, 2.5f - 0.06f - 0.29f);
            crossed = true;
        }
        Assert.True(crossed);
        for (int i = 1; i < path.corners.Count; i++) Assert.False(mesh.Raycast(path.corners[i - 1], path.corners[i], out _), $"leg {i} blocked");

        // The steps and the pillar are solid: no floor under the top of the flight or in the pillar.
        Assert.False(mesh.SamplePosition(new Vector3(2, 0, 6.5f), 0.5f, out _));
        Assert.False(mesh.SamplePosition(new Vector3(6.5f, 0, 2.5f), 0.3f, out _));
        // The pillar's half width is 0.25 m, so the 0.3 m search above already reaches past its
        // faces and still finds nothing: the mesh keeps some distance from solids. At 0.6 m the
        // floor beside it is found.
        Assert.True(mesh.SamplePosition(new Vector3(6.5f, 0, 2.5f), 0.6f, out var byPillar));
        Assert.Equal(0f, byPillar.position.Y, 3);
        // Halfway up the flight the mesh is halfway up.
        Assert.True(mesh.SamplePosition(new Vector3(2, 1.6f, 5), 0.3f, out var mid));
        // The flight runs from z 2.6 to 7.4 and rises 3.2, so at z 5 it stands at 2.4 / 4.8 × 3.2
        // = 1.6.
        Assert.Equal(1.6f, mid.position.Y, 1);
    }

    [Fact]
    public void An_agent_walks_from_the_side_room_up_to_the_loft()
    {
        var (w, nav) = Make();
        var host = w.Host;
        var o = SceneObject.CreateDetached("Enemy", w.Engine);
        // Placed before the agent is attached and the object joins the scene, so the agent starts
        // out on the side room's floor.
        o.Transform.Position = InSide;
        var agent = new NavMeshAgent { speed = 2f };
        o.AttachComponentForTest(agent);
        w.Engine.Scenes.PersistentScene.AddRootForTest(o);
        Assert.True(agent.SetDestination(InLoft));
        Assert.True(host.RunUntil(() => agent.remainingDistance < 0.01f, 900), $"at {o.Transform.Position}");
        Assert.True(Vector3.Distance(InLoft, o.Transform.Position) < 0.01f);
    }

    [Fact]
    public void A_closed_door_on_the_doorway_cuts_the_side_room_off_until_it_opens()
    {
        var (w, nav) = Make();
        var marker = w.Building.FindDoor("Door HallDoor");
        Assert.NotNull(marker);
        // A door leaf hung on the marker: 1 m wide, 2.1 m high, 5 cm thick, in the marker's frame.
        var leaf = SceneObject.CreateDetached("Leaf", w.Engine);
        var obstacle = new NavMeshObstacle { center = new Vector3(0, 1.05f, 0), size = new Vector3(1f, 2.1f, 0.05f), carving = true };
        leaf.AttachComponentForTest(obstacle);
        // Passing false keeps the leaf's local pose, so its untouched origin lands on the marker
        // and takes the marker's turn. The obstacle's centre at 1.05, half its height, then stands
        // it on the floor.
        leaf.Transform.SetParent(marker.Transform, false);
        var path = new NavMeshPath();
        Assert.True(nav.CalculatePath(InSide, InHall, path));
        // CalculatePath returns true for a partial path as well, so a caller has to read the
        // status to know whether the goal can be reached.
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.True(path.corners[^1].X > 4f, $"partial path ends at {path.corners[^1]}");

        obstacle.carving = false;
        // No frame runs between switching the carving off and this call, so asking for a path must
        // itself bring the mesh up to date with the obstacles.
        Assert.True(nav.CalculatePath(InSide, InHall, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }

    sealed class OneScene : ISceneSource
    {
        /// <summary>
        /// Held by reference and shared with the test: a prop added to the plan later shows up in
        /// the next Rebuild and in the next load.
        /// </summary>
        public BuildingPlan plan;
        public int SceneCount => 1;
        public string GetSceneName(int i) => "Game";
        public void Build(int i, Scene.Scene scene)
        {
            var o = SceneObject.CreateDetached("Building");
            o.AttachComponentForTest(new BuildingGeometry { plan = plan });
            scene.AddRootForTest(o);
        }
    }

    [Fact]
    public void A_loaded_scene_is_built_at_once_and_a_rebuilt_building_rebuilds_the_mesh()
    {
        var host = new Hosting.HeadlessHost();
        var nav = NavigationSystem.Install(host.Engine);
        var plan = Plan();
        host.Engine.Scenes.Source = new OneScene { plan = plan };
        host.Engine.Scenes.LoadScene(0);
        // BuildFromLoadedScenes is not called here; a navigation system installed before the load
        // builds its mesh as part of it.
        Assert.False(nav.Mesh.IsEmpty);
        Assert.True(nav.Mesh.SamplePosition(InSide, 0.1f, out _));

        var building = host.Engine.Scenes.FindObjectOfType<BuildingGeometry>();
        plan.props.Add(new PropPlan { name = "Crate", position = InSide - new Vector3(0, 0, 0), size = new Vector3(1, 1, 1) });
        building.Rebuild();
        host.Step();
        // The crate is 1 m square and centred on InSide, so its nearest side is 0.5 m away and a
        // 0.3 m search stays within it.
        Assert.False(nav.Mesh.SamplePosition(InSide, 0.3f, out _));

        // Loading again replaces the mesh with the new scene's.
        var before = nav.Mesh;
        host.Engine.Scenes.LoadScene(0);
        // Loading gives nav.Mesh a new object, so a reference kept from before the load still
        // points to the old mesh.
        Assert.NotSame(before, nav.Mesh);
        Assert.False(nav.Mesh.IsEmpty);
    }
}

public class RitualNavigationTests
{
    [Fact]
    public void The_crypt_joins_the_hub_the_ossuary_through_the_crawlway_and_the_chapel_stairs()
    {
        // The shipped plan, read the way its own test reads it.
        var load = typeof(RitualPlanTests).GetMethod("LoadRitual", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static);
        // The loader is a non-public static found by name, so renaming it fails here at run time
        // and not when compiling.
        var plan = (BuildingPlan)load!.Invoke(null, null);
        var w = BuildingWorld.With(plan);
        var nav = NavigationSystem.Install(w.Engine);
        nav.BuildFromLoadedScenes();
        Assert.Empty(w.Warnings.Select(e => e.Message));
        var path = new NavMeshPath();
        var crypt = new Vector3(2, 0, 1.5f);
        foreach (var (name, to) in new[]
        {
            ("hub", new Vector3(-4, 0, -2)),
            ("ossuary, crouching through the crawlway", new Vector3(8, 0, 20)),
            ("top of the chapel stairs", new Vector3(17.5f, 3.2f, 6.5f)),
        })
        {
            Assert.True(nav.CalculatePath(crypt, to, path), name);
            // The message is put together even when the check passes, so LastOrDefault keeps an
            // empty corner list from throwing.
            Assert.True(path.status == NavMeshPathStatus.PathComplete, $"{name}: {path.status}, ends at {path.corners.LastOrDefault()}");
            Assert.True(Vector3.Distance(to, path.corners[^1]) < 0.01f, name);
        }
    }
}
