/*
 * Checks the registry that tells a renderer what to draw: which renderers, lights, cameras and
 * particle systems are live, in what order cameras come, and which look and screen size apply.
 * Make installs a world on a fresh engine, and Add creates an object carrying one component.
 * Components are never handed to the world by the tests; they enter and leave its lists as they
 * are enabled, disabled or destroyed, and the tests read those lists straight afterwards without
 * running a frame. The last tests cover fog arithmetic and renderer bounds, which need no
 * registry.
 */
using System.Numerics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Tests.Rendering;

public class RenderWorldTests
{
    /// <summary>
    /// Call this before creating scene objects: they are given no engine, yet their components turn
    /// up in the lists of the world made here.
    /// </summary>
    static (HeadlessHost host, RenderWorld world) Make()
    {
        var host = new HeadlessHost();
        return (host, RenderWorld.Install(host.Engine));
    }

    /// <summary>
    /// The new object is active and its component enabled, so the component is already in its list
    /// when this returns.
    /// </summary>
    static T Add<T>(string name) where T : Component, new() => new SceneObject(name).AddComponent<T>();

    [Fact]
    public void Install_hangs_one_world_on_the_engine()
    {
        var (host, world) = Make();
        // A second install must hand back the existing world. A fresh one would lose the
        // components already registered.
        Assert.Same(world, RenderWorld.Install(host.Engine));
        Assert.Same(world, host.Engine.GetService<RenderWorld>());
        Assert.NotNull(world.Settings);
        // Setting null must not leave readers without settings; the property still returns an
        // object afterwards.
        world.Settings = null;
        Assert.NotNull(world.Settings);
    }

    [Fact]
    public void Components_join_the_lists_while_enabled_and_active_and_leave_on_disable_deactivate_and_destroy()
    {
        var (host, world) = Make();
        var r = Add<MeshRenderer>("r");
        var l = Add<Light>("l");
        var c = Add<Camera>("c");
        var p = Add<ParticleSystem>("p");
        Assert.Contains(r, world.Renderers);
        Assert.Contains(l, world.Lights);
        Assert.Contains(c, world.Cameras);
        Assert.Contains(p, world.ParticleSystems);

        // Two ways of leaving: the renderer's own switch, and deactivation of the light's whole
        // object.
        r.Enabled = false;
        l.SceneObject.SetActive(false);
        Assert.DoesNotContain(r, world.Renderers);
        Assert.DoesNotContain(l, world.Lights);

        r.Enabled = true;
        // Enabling what is already enabled must not add a second entry, which the Single check
        // below would catch.
        r.Enabled = true;
        l.SceneObject.SetActive(true);
        Assert.Single(world.Renderers, r);
        Assert.Single(world.Lights, l);

        host.Engine.Destroy(c.SceneObject);
        // Destroys only the component, while the calls around it destroy the whole object. Both
        // routes must empty the list at once.
        host.Engine.Destroy(p);
        host.Engine.Destroy(r.SceneObject);
        Assert.Empty(world.Cameras);
        Assert.Empty(world.ParticleSystems);
        Assert.Empty(world.Renderers);
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_joins_when_the_parent_activates()
    {
        var (_, world) = Make();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        // The child's own active flag stays on; it is the inactive parent that keeps the renderer
        // out of the list.
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<MeshRenderer>();
        Assert.Empty(world.Renderers);
        parent.SetActive(true);
        Assert.Single(world.Renderers, r);
    }

    [Fact]
    public void A_copy_of_a_drawn_object_is_drawn_too_and_leaves_on_its_own()
    {
        var (host, world) = Make();
        var original = new SceneObject("lamp");
        original.AddComponent<MeshRenderer>();
        original.AddComponent<Light>();
        original.AddComponent<Camera>();
        // The copy's components have to register themselves. Any record of a list place taken over
        // from the original would make the wrong entry leave when one of the two is destroyed.
        var copy = host.Engine.Instantiate(original);
        Assert.Equal(2, world.Renderers.Count);
        Assert.Equal(2, world.Lights.Count);
        Assert.Equal(2, world.Cameras.Count);
        host.Engine.Destroy(original);
        Assert.Equal(new[] { copy.GetComponent<MeshRenderer>() }, world.Renderers);
        Assert.Equal(new[] { copy.GetComponent<Light>() }, world.Lights);
        Assert.Equal(new[] { copy.GetComponent<Camera>() }, world.Cameras);
    }

    /// <summary>
    /// The cases take out the first entry, the last, a mix of both ends and the middle, the whole
    /// list from the back, and two from within. Removal that moves other entries about must keep
    /// track of them in each case.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 4 })]
    [InlineData(new[] { 2, 0, 4 })]
    [InlineData(new[] { 4, 3, 2, 1, 0 })]
    [InlineData(new[] { 1, 3 })]
    public void Leaving_in_any_order_keeps_exactly_the_others(int[] leaving)
    {
        var (_, world) = Make();
        var all = Enumerable.Range(0, 5).Select(i => Add<MeshRenderer>("r" + i)).ToArray();
        foreach (var i in leaving) all[i].Enabled = false;
        var expected = all.Where((_, i) => !leaving.Contains(i)).ToHashSet();
        // Sets are compared, so the order of renderers is not promised here. The count check that
        // follows is needed because a set would hide a duplicate. For { 1, 3 } the renderers 0, 2
        // and 4 remain, three in all.
        Assert.Equal(expected, world.Renderers.ToHashSet());
        Assert.Equal(expected.Count, world.Renderers.Count);
        // And they come back without duplicates.
        foreach (var i in leaving) all[i].Enabled = true;
        Assert.Equal(all.ToHashSet(), world.Renderers.ToHashSet());
        Assert.Equal(5, world.Renderers.Count);
    }

    [Fact]
    public void Loading_another_scene_empties_the_lists_of_the_old_one()
    {
        var (host, world) = Make();
        // Scene 0 builds three lamps with a light and a renderer apiece, and scene 1 builds
        // nothing, so whatever is listed after the second load must be left over from the first.
        var src = new BuiltScenes
        {
            builders = new Action<Scene.Scene>[]
            {
                s =>
                {
                    for (int i = 0; i < 3; i++)
                    {
                        // Built detached, the lamp belongs to no scene until it is added as a root
                        // of the one being loaded.
                        var o = SceneObject.CreateDetached("lamp" + i);
                        o.AttachComponentForTest(new Light());
                        o.AttachComponentForTest(new MeshRenderer());
                        s.AddRootForTest(o);
                    }
                },
                s => { },
            },
        };
        host.Engine.Scenes.Source = src;
        host.Engine.Scenes.LoadScene(0);
        Assert.Equal(3, world.Lights.Count);
        Assert.Equal(3, world.Renderers.Count);
        host.Engine.Scenes.LoadScene(1);
        Assert.Empty(world.Lights);
        Assert.Empty(world.Renderers);
    }

    [Fact]
    public void Cameras_come_in_depth_order_with_ties_in_enable_order_and_follow_depth_changes()
    {
        var (_, world) = Make();
        // The depth is set after the camera has already joined the list, so the order has to
        // follow later changes and not just the depth at enabling.
        var a = Add<Camera>("a"); a.depth = 2;
        var b = Add<Camera>("b"); b.depth = -1;
        var c = Add<Camera>("c"); c.depth = 0;
        var d = Add<Camera>("d"); d.depth = 0;
        // Sorted by depth: b at -1, then c and d at 0 in the order they were enabled, then a at 2.
        Assert.Equal(new[] { b, c, d, a }, world.Cameras);

        b.depth = 5;
        Assert.Equal(new[] { c, d, a, b }, world.Cameras);
        // A tie after a change still falls back to the order of enabling: a was enabled first.
        a.depth = 0;
        Assert.Equal(new[] { a, c, d, b }, world.Cameras);
        // Switching off and on counts as a new enabling, so c falls behind d, although both still
        // have depth 0.
        c.Enabled = false;
        c.Enabled = true;
        Assert.Equal(new[] { a, d, c, b }, world.Cameras);
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_camera_tagged_MainCamera()
    {
        var (_, world) = Make();
        Assert.Null(world.MainCamera);
        var plain = Add<Camera>("plain");
        // An enabled camera without the tag does not stand in as the main one.
        Assert.Null(world.MainCamera);
        // The tag arrives after the camera is enabled, so the lookup must notice tags set later.
        var first = Add<Camera>("first"); first.SceneObject.Tag = "MainCamera";
        var second = Add<Camera>("second"); second.SceneObject.Tag = "MainCamera";
        Assert.Same(first, world.MainCamera);
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, world.MainCamera);
        // Deactivating the object counts like disabling the camera. Only the untagged camera is
        // left, so the result is null again.
        second.SceneObject.SetActive(false);
        Assert.Null(world.MainCamera);
        Assert.NotNull(plain);
    }

    [Fact]
    public void Culling_mask_selects_layers_by_name()
    {
        var (host, world) = Make();
        var layers = host.Engine.Layers;
        // -1 means that no layer carries the overlay name yet. Once layer 9 is given that name,
        // the lookup finds it without a new install.
        Assert.Equal(-1, world.OverlayLayer);
        layers.SetName(8, "Items");
        layers.SetName(9, RenderWorld.OverlayLayerName);
        layers.SetName(10, "HUD");
        Assert.Equal(9, world.OverlayLayer);

        var cam = Add<Camera>("cam");
        // A new camera includes the layers from the lowest, 0, to the highest, 31.
        Assert.True(cam.CullingMaskIncludes(0) && cam.CullingMaskIncludes(9) && cam.CullingMaskIncludes(31));
        cam.cullingMask = layers.GetMask("Default", "Items");
        Assert.True(cam.CullingMaskIncludes(0));
        Assert.True(cam.CullingMaskIncludes(8));
        Assert.False(cam.CullingMaskIncludes(9));
        Assert.False(cam.CullingMaskIncludes(10));
        // Layers outside 0 to 31 must be refused explicitly. C# takes a shift count modulo 32, so
        // 1 << 32 equals 1 << 0 and would wrongly match layer 0, which this mask includes.
        Assert.False(cam.CullingMaskIncludes(-1));
        Assert.False(cam.CullingMaskIncludes(32));
        cam.cullingMask = LayerMask.Nothing;
        Assert.False(cam.CullingMaskIncludes(0));
    }

    [Fact]
    public void Screen_size_ignores_a_minimised_window_and_tells_listeners_of_changes()
    {
        var (_, world) = Make();
        var seen = new List<(int, int)>();
        world.OnScreenSizeChanged += (w, h) => seen.Add((w, h));
        world.SetScreenSize(800, 600);
        world.SetScreenSize(800, 600);
        world.SetScreenSize(0, 0);
        // One bad dimension rejects the whole size; the valid height of 100 is not taken over on
        // its own.
        world.SetScreenSize(-5, 100);
        Assert.Equal((800, 600), (world.ScreenWidth, world.ScreenHeight));
        // Four calls, one notice: the repeat changes nothing and the two sizes that are not
        // positive are ignored.
        Assert.Equal(new[] { (800, 600) }, seen);
        Assert.Equal(800f / 600f, world.Aspect, 5);
    }

    [Fact]
    public void Scene_render_settings_put_their_look_into_effect_when_enabled()
    {
        var (_, world) = Make();
        var o = new SceneObject("look");
        // Kept inactive while the fields are filled in, since the look is applied on enabling. The
        // check before activation shows that adding the component alone changes nothing.
        o.SetActive(false);
        var look = o.AddComponent<SceneRenderSettings>();
        look.fog = true;
        look.fogMode = FogMode.Linear;
        look.fogEndDistance = 20f;
        look.ambientLight = Color.Red;
        Assert.False(world.Settings.fog);
        o.SetActive(true);
        Assert.True(world.Settings.fog);
        Assert.Equal(FogMode.Linear, world.Settings.fogMode);
        Assert.Equal(20f, world.Settings.fogEndDistance);
        Assert.Equal(Color.Red, world.Settings.ambientLight);
    }

    [Theory]
    [InlineData(FogMode.Linear, 0f, 1f)]
    [InlineData(FogMode.Linear, 10f, 1f)]
    [InlineData(FogMode.Linear, 20f, 0.5f)]
    [InlineData(FogMode.Linear, 30f, 0f)]
    [InlineData(FogMode.Linear, 99f, 0f)]
    [InlineData(FogMode.Exponential, 0f, 1f)]
    [InlineData(FogMode.Exponential, 10f, 0.60653066f)]
    [InlineData(FogMode.ExponentialSquared, 10f, 0.77880078f)]
    public void Fog_visibility_follows_the_mode(FogMode mode, float distance, float expected)
    {
        // Linear fog falls from 1 at distance 10 to 0 at 30 and is clamped outside that, so 20
        // gives (30 - 20) / 20 = 0.5. At distance 10, density × distance is 0.5: exponential gives
        // e^-0.5 ≈ 0.6065, and squared gives e^-0.25 ≈ 0.7788.
        var s = new RenderSettings { fog = true, fogMode = mode, fogDensity = 0.05f, fogStartDistance = 10f, fogEndDistance = 30f };
        Assert.Equal(expected, s.FogVisibility(distance), 4);
        s.fog = false;
        // With fog off, visibility is full at any distance, whatever the mode.
        Assert.Equal(1f, s.FogVisibility(distance));
    }

    [Fact]
    public void Renderer_bounds_follow_the_object_its_parent_and_the_mesh()
    {
        // Neither result is used, but the objects below still need an engine to exist.
        var (_, _) = Make();
        var parent = new SceneObject("parent");
        var o = new SceneObject("box");
        o.Transform.SetParent(parent.Transform);
        var r = o.AddComponent<MeshRenderer>();
        var mesh = new Mesh { vertices = new[] { new Vector3(-0.5f), new Vector3(0.5f) } };
        // MarkChanged tells the mesh that its vertices are new. It follows each vertex assignment
        // here, before the bounds are read.
        mesh.MarkChanged();
        r.mesh = mesh;
        Assert.Equal(Vector3.Zero, r.Bounds.center);

        o.Transform.LocalPosition = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(1, 0, 0), r.Bounds.center);
        parent.Transform.Position = new Vector3(0, 0, 5);
        Assert.Equal(new Vector3(1, 0, 5), r.Bounds.center);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        // The unit box doubles in size. The parent's scale also doubles the child's offset, moving
        // the centre to (2, 0, 5).
        Assert.Equal(new Vector3(2, 2, 2), r.Bounds.Size);

        mesh.vertices = new[] { new Vector3(0f), new Vector3(1f) };
        mesh.MarkChanged();
        // The new vertices centre on 0.5, which the scale turns into 1. Added to the object's
        // world position (2, 0, 5), that gives (3, 1, 6).
        Assert.Equal(new Vector3(3, 1, 6), r.Bounds.center);
        // A mesh without vertices yields bounds of zero size, not the last mesh's box.
        r.mesh = new Mesh();
        Assert.Equal(Vector3.Zero, r.Bounds.Size);
    }
}
