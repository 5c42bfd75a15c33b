/*
 * Builds one fixed room entirely from code when a caller runs Build on the scene source; the
 * current engine must already exist, because its layer table is read first. Build makes the
 * textures and materials, then places boxes, lamps, sparks and a camera through the helpers, which
 * attach each object to the scene as a root and hand it back for adjustment. Size travels two
 * ways: the transform scales a unit cube, while the mesh carries the same size only in its texture
 * coordinates. The textures are computed from pixel positions alone, so each run gives the same
 * pictures.
 */
using System.Numerics;
using Ostrevan.Engine;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Desktop.Demo;

using Engine = Ostrevan.Engine.Engine;

/// <summary>
/// A test room for the renderer, built in code: floor, ceiling and walls seen from inside, a few cubes
/// (red on the right, blue on the left of the camera), point and spot lights, fog, a particle emitter and an
/// item on the overlay layer in front of the camera. It goes through the scene source like real content.
/// </summary>
public sealed class DemoSceneSource : ISceneSource
{
    public int SceneCount => 1;
    /// <summary>
    /// The index is ignored here and in Build, so any index gives this same room.
    /// </summary>
    public string GetSceneName(int buildIndex) => "Demo room";

    public void Build(int buildIndex, Ostrevan.Engine.Scene.Scene scene)
    {
        var engine = Engine.Current;
        // Slot 8 is claimed only when the overlay name is registered nowhere and the slot is
        // empty, so a name already set there is not overwritten and a second Build changes
        // nothing. The index is looked up again afterwards because the name may sit in another
        // slot.
        if (engine.Layers.NameToLayer(RenderWorld.OverlayLayerName) < 0 && engine.Layers.LayerToName(8) == "")
            engine.Layers.SetName(8, RenderWorld.OverlayLayerName);
        int overlay = engine.Layers.NameToLayer(RenderWorld.OverlayLayerName);

        var plaster = Textures.Plaster();
        var tiles = Textures.Checker(new Color32(150, 140, 120, 255), new Color32(70, 62, 55, 255));
        var wood = Textures.Planks();
        var wallMat = new Material { name = "wall", mainTexture = plaster, color = new Color(0.85f, 0.85f, 0.8f), textureScale = 0.5f };
        var floorMat = new Material { name = "floor", mainTexture = tiles, textureScale = 1f };
        var ceilingMat = new Material { name = "ceiling", mainTexture = plaster, color = new Color(0.6f, 0.6f, 0.6f), textureScale = 0.5f };
        var woodMat = new Material { name = "wood", mainTexture = wood, textureScale = 1f };

        var look = Root(scene, "Look");
        // Fog and background share one colour, so distant surfaces fade into what shows behind
        // them; change both together.
        var settings = new SceneRenderSettings
        {
            fog = true,
            fogMode = FogMode.Exponential,
            fogDensity = 0.07f,
            fogColor = new Color(0.05f, 0.055f, 0.07f),
            ambientLight = new Color(0.06f, 0.06f, 0.08f),
            skyboxColor = new Color(0.05f, 0.055f, 0.07f),
        };
        look.AttachComponentForTest(settings);

        // The room: 12 m wide (x), 20 m deep (z), 4 m high; walls are boxes, so their outer faces face the inside.
        const float w = 12f, d = 20f, h = 4f, t = 0.3f;
        // The centre sits half a thickness below zero, which puts the walking surface exactly at y
        // = 0. The slab measures 12.6 by 20.6 m, so it also runs under the 0.3 m walls; the
        // ceiling mirrors this, with its underside at y = 4.
        Box(scene, "Floor", new Vector3(0, -t / 2, 0), new Vector3(w + 2 * t, t, d + 2 * t), floorMat);
        Box(scene, "Ceiling", new Vector3(0, h + t / 2, 0), new Vector3(w + 2 * t, t, d + 2 * t), ceilingMat);
        // Centred at x = 6.15 and 0.3 thick, so the inner face lies at x = 6. The X walls span the
        // full 20 m depth and the Z walls the 12 m width, so they meet edge to edge at the inner
        // corners without overlapping.
        Box(scene, "Wall +X", new Vector3(w / 2 + t / 2, h / 2, 0), new Vector3(t, h, d), wallMat);
        Box(scene, "Wall -X", new Vector3(-w / 2 - t / 2, h / 2, 0), new Vector3(t, h, d), wallMat);
        Box(scene, "Wall +Z", new Vector3(0, h / 2, d / 2 + t / 2), new Vector3(w, h, t), wallMat);
        Box(scene, "Wall -Z", new Vector3(0, h / 2, -d / 2 - t / 2), new Vector3(w, h, t), wallMat);
        Box(scene, "Pillar", new Vector3(-2.5f, h / 2, 6f), new Vector3(0.6f, h, 0.6f), wallMat);

        // Right of the camera is +X: the red cube must show on the right of the screen.
        Box(scene, "Red cube (+X)", new Vector3(2.2f, 0.5f, 0f), Vector3.One, new Material { name = "red", color = new Color(0.8f, 0.15f, 0.12f) });
        Box(scene, "Blue cube (-X)", new Vector3(-2.2f, 0.5f, 0f), Vector3.One, new Material { name = "blue", color = new Color(0.15f, 0.25f, 0.85f) });
        var spinner = Box(scene, "Crate", new Vector3(0.5f, 0.6f, 4f), new Vector3(1.2f, 1.2f, 1.2f), woodMat);
        spinner.AttachComponentForTest(new Spin { degreesPerSecond = 25f });
        Box(scene, "Tall crate", new Vector3(3.5f, 1f, 7f), new Vector3(1f, 2f, 1f), woodMat).Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        Box(scene, "Far crate", new Vector3(-3f, 0.5f, 9f), Vector3.One, woodMat);
        var ember = Box(scene, "Ember", new Vector3(-4.5f, 0.25f, 3f), new Vector3(0.5f, 0.5f, 0.5f),
            new Material { name = "ember", color = new Color(0.2f, 0.1f, 0.05f), emissionColor = new Color(1f, 0.45f, 0.1f) });
        var glass = Box(scene, "Glass", new Vector3(1.5f, 1.2f, 2f), new Vector3(0.8f, 0.8f, 0.1f),
            new Material { name = "glass", shader = ShaderKind.Transparent, color = new Color(0.5f, 0.8f, 1f, 0.35f) });
        glass.Transform.LocalEulerAngles = new Vector3(0, -20, 0);

        Lamp(scene, "Lamp warm", new Vector3(2.5f, 3.2f, 1f), new Color(1f, 0.78f, 0.5f), 1.6f, 9f);
        Lamp(scene, "Lamp cold", new Vector3(-3.5f, 2.8f, 7f), new Color(0.55f, 0.7f, 1f), 1.2f, 8f);
        // Shares x and z with the ember cube, whose top is at 0.5, and with the sparks that start
        // at 0.6. The three are separate roots, so moving one means moving all of them.
        Lamp(scene, "Ember glow", new Vector3(-4.5f, 0.8f, 3f), new Color(1f, 0.45f, 0.15f), 1.5f, 3.5f);
        var spot = Lamp(scene, "Spot", new Vector3(0f, 3.9f, 4f), new Color(1f, 0.95f, 0.85f), 2.5f, 7f);
        // Lamp makes point lights only, so the type and cone are changed on the finished
        // component. The pitch of 90 degrees below turns forward (+Z) straight down from just
        // under the ceiling.
        var spotLight = spot.GetComponent<Light>();
        spotLight.type = LightType.Spot;
        spotLight.spotAngle = 50f;
        spot.Transform.LocalEulerAngles = new Vector3(90, 0, 0);

        var sparks = Root(scene, "Sparks");
        sparks.Transform.LocalPosition = new Vector3(-4.5f, 0.6f, 3f);
        // A pitch of -90 degrees turns forward straight up, the opposite of the spot.
        sparks.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        // At 25 a second for 1.6 s each, about 40 sparks are alive once the emitter has run for
        // one lifetime.
        sparks.AttachComponentForTest(new ParticleSystem
        {
            emissionRate = 25f, startLifetime = 1.6f, startSpeed = 1.4f, startSize = 0.06f, shapeAngle = 20f,
            gravityModifier = -0.05f, startColor = new Color(1f, 0.6f, 0.2f, 1f),
        });

        var cameraObject = Root(scene, "Main Camera");
        cameraObject.Tag = RenderWorld.MainCameraTag;
        cameraObject.Transform.LocalPosition = new Vector3(0f, 1.6f, -6f);
        cameraObject.Transform.LocalEulerAngles = new Vector3(8f, 0f, 0f);
        cameraObject.AttachComponentForTest(new Camera { fieldOfView = 60f, farClipPlane = 60f, clearFlags = CameraClearFlags.Skybox });

        // The index is still negative when slot 8 already had another name and the overlay name
        // was nowhere; the item is then left out, as there is no layer to put it on.
        if (overlay >= 0)
        {
            // Held item: it would sink into a wall, but the overlay pass draws it over everything.
            var held = cameraObject.CreateChild("Held item");
            held.Layer = overlay;
            // Local to the camera, so the item follows the view: 0.45 to the right, 0.35 down and
            // 0.7 ahead.
            held.Transform.LocalPosition = new Vector3(0.45f, -0.35f, 0.7f);
            held.Transform.LocalEulerAngles = new Vector3(10f, 35f, 0f);
            held.Transform.LocalScale = new Vector3(0.18f, 0.18f, 0.3f);
            held.AttachComponentForTest(new MeshRenderer { mesh = Meshes.Box(), materials = { new Material { name = "held", color = new Color(0.9f, 0.75f, 0.3f), emissionColor = new Color(0.08f, 0.06f, 0.02f) } } });
        }
        _ = ember;
    }

    /// <summary>
    /// The object joins the scene before it has any component, with its transform still at the
    /// defaults; callers fill in both afterwards.
    /// </summary>
    static SceneObject Root(Ostrevan.Engine.Scene.Scene scene, string name)
    {
        var o = SceneObject.CreateDetached(name);
        scene.AddRootForTest(o);
        return o;
    }

    static SceneObject Box(Ostrevan.Engine.Scene.Scene scene, string name, Vector3 position, Vector3 size, Material material)
    {
        var o = Root(scene, name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = size;
        // The size goes to the mesh for texture coordinates only, as the scale above already gives
        // the shape. Rescaling the object later therefore stretches its texture unless the mesh is
        // rebuilt too.
        o.AttachComponentForTest(new MeshRenderer { mesh = Meshes.Box(size), materials = { material } });
        o.IsStatic = true;
        return o;
    }

    static SceneObject Lamp(Ostrevan.Engine.Scene.Scene scene, string name, Vector3 position, Color color, float intensity, float range)
    {
        var o = Root(scene, name);
        o.Transform.LocalPosition = position;
        o.AttachComponentForTest(new Light { type = LightType.Point, color = color, intensity = intensity, range = range });
        // A small glowing bulb so the light's place can be seen.
        var bulb = o.CreateChild("Bulb");
        // The bulb's mesh is a unit cube, so this makes it 12 cm wide; as a child it moves with
        // the lamp.
        bulb.Transform.LocalScale = new Vector3(0.12f);
        bulb.AttachComponentForTest(new MeshRenderer { mesh = Meshes.Box(), materials = { new Material { name = "bulb", shader = ShaderKind.Unlit, color = color, emissionColor = color * 0.5f } } });
        return o;
    }

    /// <summary>Turns its object about the vertical axis: something that moves, for the per-frame path.</summary>
    public sealed class Spin : Component
    {
        public float degreesPerSecond = 30f;
        /// <summary>
        /// Scaling by the step's length keeps the speed independent of the frame rate: at 25
        /// degrees a second a full turn takes 14.4 s.
        /// </summary>
        protected override void Update() => Transform.Rotate(new Vector3(0f, degreesPerSecond * Engine.Time.DeltaTime, 0f));
    }

    /// <summary>Meshes for the room; kept here so the demo does not depend on other generators.</summary>
    public static class Meshes
    {
        /// <summary>A unit cube centred on the origin. UVs run in metres of the given world size, so textures keep their scale.</summary>
        public static Mesh Box(Vector3? worldSize = null)
        {
            var size = worldSize ?? Vector3.One;
            var v = new List<Vector3>();
            var n = new List<Vector3>();
            var uv = new List<Vector2>();
            var tri = new List<int>();
            // The last two arguments are the box's extents along the tangent and along the cross
            // product derived in Face, so they must change with the tangent. On the four side
            // faces that product is -Y, which puts v = 0 at the top edge, growing downwards.
            Face(Vector3.UnitY, Vector3.UnitX, size.X, size.Z);
            Face(-Vector3.UnitY, Vector3.UnitX, size.X, size.Z);
            Face(Vector3.UnitX, -Vector3.UnitZ, size.Z, size.Y);
            Face(-Vector3.UnitX, Vector3.UnitZ, size.Z, size.Y);
            Face(Vector3.UnitZ, Vector3.UnitX, size.X, size.Y);
            Face(-Vector3.UnitZ, -Vector3.UnitX, size.X, size.Y);
            var mesh = new Mesh { name = "box", vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = tri.ToArray() };
            mesh.MarkChanged();
            return mesh;

            // Corners c ± t ± b with b = t × n, so (p1 - p0) × (p2 - p0) points along n: clockwise seen from outside.
            void Face(Vector3 normal, Vector3 tangent, float tSize, float bSize)
            {
                // Needs a unit tangent perpendicular to the normal; otherwise the face is no
                // longer a unit square.
                var b = Vector3.Cross(tangent, normal);
                var c = normal * 0.5f;
                // Each face adds four vertices of its own, so normals stay flat and edges sharp:
                // 24 vertices and 36 indices in all. Taken before the adds, this is the face's
                // first index; the second face starts at 4 and uses 4, 5, 6 and 4, 6, 7.
                int start = v.Count;
                var ht = tangent * 0.5f;
                var hb = b * 0.5f;
                v.Add(c - ht - hb); uv.Add(new Vector2(0, 0));
                v.Add(c - ht + hb); uv.Add(new Vector2(0, bSize));
                v.Add(c + ht + hb); uv.Add(new Vector2(tSize, bSize));
                v.Add(c + ht - hb); uv.Add(new Vector2(tSize, 0));
                for (int i = 0; i < 4; i++) n.Add(normal);
                tri.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
            }
        }
    }

    /// <summary>Small textures made in code for the room.</summary>
    public static class Textures
    {
        public static Texture2D Checker(Color32 a, Color32 b)
        {
            var tex = new Texture2D(64, 64) { name = "demo tiles" };
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                {
                    // Lines fall on pixels 0 and 32 only, not on 63, so a repeated texture shows
                    // one-pixel joints at its borders too.
                    bool grout = x % 32 == 0 || y % 32 == 0;
                    // Two by two cells of 32 pixels: pixel (40, 10) is in cell (1, 0), an odd sum,
                    // and takes the second colour.
                    var c = ((x / 32) + (y / 32)) % 2 == 0 ? a : b;
                    tex.SetPixel(x, y, grout ? new Color32(40, 36, 32, 255) : Noise(c, x, y, 12));
                }
            tex.Apply();
            return tex;
        }

        public static Texture2D Plaster()
        {
            var tex = new Texture2D(128, 128) { name = "demo plaster" };
            for (int y = 0; y < 128; y++)
                for (int x = 0; x < 128; x++)
                    tex.SetPixel(x, y, Noise(new Color32(170, 165, 150, 255), x, y, 22));
            tex.Apply();
            return tex;
        }

        public static Texture2D Planks()
        {
            var tex = new Texture2D(64, 64) { name = "demo planks" };
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                {
                    bool seam = y % 16 == 0;
                    // The inner sine shifts the wave by up to 2 radians from row to row, which
                    // bends the grain. The result stays within 0 to 1, so the byte casts below
                    // cannot overflow: red runs from 95 to 135.
                    float grain = 0.5f + 0.5f * MathF.Sin(x * 0.45f + MathF.Sin(y * 0.7f) * 2f);
                    byte r = (byte)(95 + 40 * grain), g = (byte)(62 + 25 * grain), bl = (byte)(35 + 12 * grain);
                    tex.SetPixel(x, y, seam ? new Color32(40, 26, 16, 255) : Noise(new Color32(r, g, bl, 255), x, y, 10));
                }
            tex.Apply();
            return tex;
        }

        // Repeatable grain from the pixel position alone.
        static Color32 Noise(Color32 c, int x, int y, int amount)
        {
            // The products pass the int range from x = 6 on and wrap, which the hash relies on; in
            // a checked context they would throw.
            uint hsh = (uint)(x * 374761393 + y * 668265263);
            hsh = (hsh ^ (hsh >> 13)) * 1274126177u;
            // The top byte, 0 to 255, is folded into -amount to +amount: for 12, modulo 25 gives 0
            // to 24, less 12. Pixel (0, 0) hashes to 0 and so gets the darkest step, -22 in the
            // plaster. One delta serves all three channels, so the grain varies brightness and
            // leaves alpha alone.
            int delta = (int)(hsh >> 24) % (2 * amount + 1) - amount;
            return new Color32(Clamp(c.r + delta), Clamp(c.g + delta), Clamp(c.b + delta), c.a);
        }

        /// <summary>
        /// Stops a bright or dark base colour from wrapping in the cast: 262 becomes 255, not 6.
        /// </summary>
        static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);
    }
}
