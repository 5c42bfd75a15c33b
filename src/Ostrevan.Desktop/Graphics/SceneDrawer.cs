using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Rendering;
using Raylib_cs;
using EColor = Ostrevan.Engine.Rendering.Color;
using EMaterial = Ostrevan.Engine.Rendering.Material;

namespace Ostrevan.Desktop.Graphics;

/// <summary>Counts of the last frame drawn.</summary>
public struct DrawStats
{
    public int Cameras, DrawCalls, Triangles, Lights, Particles, Culled;
    /// <summary>Boxes left out as hidden behind still walls, and the renderers whose faces hid them.</summary>
    public int Occluded, Covers;
    /// <summary>Stopwatch ticks spent making the picture of what hides and testing against it.</summary>
    public long OcclusionTicks;
    /// <summary>Cells of static surfaces drawn in shared draws.</summary>
    public int MergedCells;
}

/// <summary>
/// Turns the render world into pixels: for each enabled camera in depth order, clear by its flags, draw the
/// renderers its culling mask takes (opaque, then transparent back to front, then particles), then the
/// "CameraOverlayItems" layer over a cleared depth buffer. Allocates nothing in a steady frame.
/// </summary>
public sealed unsafe class SceneDrawer : IDisposable
{
    readonly Log log;
    readonly GpuResources gpu;
    readonly LitShader shader;
    readonly LitDraws draws;
    readonly StaticBatches batches = new();
    readonly SceneOcclusion occlusion = new();
    bool occluding;
    Raylib_cs.Material material;
    readonly EMaterial fallbackMaterial = new() { name = "fallback", color = new EColor(0.7f, 0.7f, 0.7f, 1f) };
    Raylib_cs.Texture2D whiteTexture;

    // Reused every frame. The camera's lights, in shader form and as spheres for the per-object test.
    readonly Vector4[] camPosRange = new Vector4[LitShader.MaxLights];
    readonly Vector4[] camColorCone = new Vector4[LitShader.MaxLights];
    readonly Vector4[] camDirEdge = new Vector4[LitShader.MaxLights];
    readonly Vector3[] camLightCentre = new Vector3[LitShader.MaxLights];
    readonly float[] camLightRadius = new float[LitShader.MaxLights];
    int camLightCount;
    /// <summary>Which of the camera's lights are spots: a draw lit by none of them takes a program without cones.</summary>
    int camSpotMask;
    // The subset sent with the next draw.
    readonly Vector4[] drawPosRange = new Vector4[LitShader.MaxLights];
    readonly Vector4[] drawColorCone = new Vector4[LitShader.MaxLights];
    readonly Vector4[] drawDirEdge = new Vector4[LitShader.MaxLights];
    // Counts the cameras drawn: a program's lights sent under an earlier one are stale.
    int cameraStamp;
    int lightsPerObject;
    Light[] lightPick = new Light[64];
    float[] lightScore = new float[64];
    DrawItem[] opaques = new DrawItem[256];
    DrawItem[] transparents = new DrawItem[64];
    // Span sorts with a stored delegate: an IComparer would cost a fresh delegate every sort.
    // Ties broken by a fixed order: the sort is not stable, and which of two flush surfaces wins must not depend on
    // what else is drawn.
    static readonly Comparison<DrawItem> NearFirst = static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : Tie(a, b);
    static readonly Comparison<DrawItem> FarFirst = static (a, b) => a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance) : Tie(a, b);
    static int Tie(in DrawItem a, in DrawItem b) => a.Group != b.Group ? a.Group.CompareTo(b.Group) : a.Order.CompareTo(b.Order);

    struct DrawItem
    {
        /// <summary>1 + the index of a shared draw of static cells; 0 for a renderer drawn on its own.</summary>
        public int Group;
        public MeshRenderer Renderer;
        public EMaterial Material;
        public Bounds Bounds;
        public float Distance;
        /// <summary>The renderer's place in the world's list: breaks ties.</summary>
        public int Order;
    }

    const float DirectionalDistance = 5000f;
    float projTanX = 1f, projTanY = 1f;
    CameraFrustum cameraFrustum;

    public DrawStats Stats;

    /// <summary>Lighting programs built when a draw first asked for them, not made ahead with the scene.</summary>
    public int ProgramsMadeOnFirstUse => shader.MadeOnFirstUse;

    /// <summary>Whether draws hidden behind still walls are left out (off only to compare pictures).</summary>
    public bool Occlusion = true;

    public SceneDrawer(Log log, GpuResources gpu)
    {
        this.log = log;
        this.gpu = gpu;
        shader = new LitShader(message => log.Warning(message));
        if (!shader.IsValid) log.Error("The lighting shader did not compile; surfaces are drawn with Raylib's default shader.");
        material = Raylib.LoadMaterialDefault();
        if (shader.IsValid) material.Shader = shader.Shader;
        draws = new LitDraws(shader);
        whiteTexture = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public void Draw(RenderWorld world)
    {
        Stats = default;
        gpu.BeginFrame(world);
        batches.BeginFrame();
        var cameras = world.Cameras;
        if (cameras.Count == 0)
        {
            // Nothing looks at the scene: show the sky so the window is not left with stale pixels.
            Raylib.ClearBackground(RaylibConvert.Color(world.Settings.skyboxColor));
            return;
        }
        int overlay = world.OverlayLayer;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.IsActiveAndEnabled || cam.Transform == null) continue;
            DrawCamera(world, cam, overlay);
            Stats.Cameras++;
        }
    }

    void DrawCamera(RenderWorld world, Camera cam, int overlayLayer)
    {
        var settings = world.Settings;
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                var sky = settings.skybox != null ? settings.skybox.color * settings.skyboxColor : settings.skyboxColor;
                Raylib.ClearBackground(RaylibConvert.Color(sky.WithAlpha(1f)));
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(RaylibConvert.Color(cam.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                ClearDepth();
                break;
        }

        var t = cam.Transform;
        var eye = t.Position;
        var frustum = cam.Frustum;
        cameraFrustum = frustum;
        Rlgl.SetClipPlanes(Math.Max(1e-4f, cam.nearClipPlane), Math.Max(cam.nearClipPlane + 1e-3f, cam.farClipPlane));
        Raylib.BeginMode3D(RaylibConvert.Camera(eye, t.Rotation, Math.Clamp(cam.fieldOfView, 0.01f, 179f)));
        // The view as the driver draws it: the target's own shape, whatever the window's.
        var projection = Rlgl.GetMatrixProjection();
        projTanX = 1f / MathF.Abs(projection.M11);
        projTanY = 1f / MathF.Abs(projection.M22);

        bool low = world.QualityLevel <= 0;
        camLightCount = PickLights(world, eye, frustum, low ? 8 : LitShader.MaxLights);
        lightsPerObject = low ? 4 : 8;
        cameraStamp++;
        var fogParams = settings.fog
            ? new Vector4(settings.fogMode switch { FogMode.Linear => 1f, FogMode.Exponential => 2f, _ => 3f },
                MathF.Max(0f, settings.fogDensity), settings.fogStartDistance, settings.fogEndDistance)
            : Vector4.Zero;
        shader.SetFrame(RaylibConvert.Position(eye), Rgb(settings.ambientLight), RaylibConvert.Vector(settings.fogColor), fogParams);
        var scene = world.Engine?.Scenes.ActiveScene;
        if ((scene != null && (!programsMadeFor.TryGetTarget(out var madeFor) || !ReferenceEquals(scene, madeFor)))
            || (int)fogParams.X != programsFog || lightsPerObject != programsLights)
            MakeProgramsAhead(world, scene, (int)fogParams.X);
        Stats.Lights += camLightCount;

        bool hasOverlay = overlayLayer >= 0 && cam.CullingMaskIncludes(overlayLayer);
        DrawLayers(world, cam, frustum, eye, overlayLayer, overlayPass: false);
        DrawParticles(world, cam, overlayLayer, overlayPass: false);
        if (hasOverlay)
        {
            // The hand's item never sinks into walls: it is drawn over a fresh depth buffer.
            Rlgl.DrawRenderBatchActive();
            ClearDepth();
            DrawLayers(world, cam, frustum, eye, overlayLayer, overlayPass: true);
            DrawParticles(world, cam, overlayLayer, overlayPass: true);
        }
        Raylib.EndMode3D();
    }

    static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);

    // Weakly: an unloaded scene must not be kept alive by the drawer.
    readonly WeakReference<object> programsMadeFor = new(null);
    int programsFog = -1, programsLights = -1;

    /// <summary>
    /// On a scene's first frame (and when its fog kind or the lights a draw takes change), before it is shown: every
    /// lighting program its surfaces may ask for, so none is built the first time a new set of lights comes into view.
    /// </summary>
    void MakeProgramsAhead(RenderWorld world, object scene, int fogKind)
    {
        programsMadeFor.SetTarget(scene);
        programsFog = fogKind;
        programsLights = lightsPerObject;
        bool litPlain = false, litTextured = false, unlitPlain = false, unlitTextured = false;
        // Those switched off too: they may come on later in the scene.
        foreach (var r in world.Engine?.Scenes.FindObjectsOfType<MeshRenderer>(true) ?? Array.Empty<MeshRenderer>())
        {
            var m = r.Material ?? fallbackMaterial;
            bool textured = m.mainTexture != null;
            if (m.shader == ShaderKind.Unlit) { if (textured) unlitTextured = true; else unlitPlain = true; }
            else if (textured) litTextured = true;
            else litPlain = true;
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // A draw takes no more lights than the scene holds, switched off or not, and cones only if one is a spot.
        int lights = 0;
        bool spots = false;
        foreach (var l in world.Engine?.Scenes.FindObjectsOfType<Light>(true) ?? Array.Empty<Light>())
        {
            lights++;
            spots |= l.type == LightType.Spot;
        }
        int made = shader.MakeAhead(fogKind, Math.Min(lights, lightsPerObject), spots, litPlain, litTextured, unlitPlain, unlitTextured);
        if (made > 0) log.Info($"Lighting programs made ahead for the scene: {made} in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0} ms.");
    }

    static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    void DrawLayers(RenderWorld world, Camera cam, in CameraFrustum frustum, Vector3 eye, int overlayLayer, bool overlayPass)
    {
        var renderers = world.Renderers;
        int opaqueCount = 0, transparentCount = 0;
        // The hand's item is never merged: it moves with the camera.
        bool merge = !overlayPass;
        if (merge) batches.BeginPass();
        var rayEye = RaylibConvert.Position(eye);
        occluding = Occlusion && !overlayPass;
        if (occluding)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            occlusion.Build(world, cam, frustum, eye, cam.Transform.Rotation, projTanX, projTanY, overlayLayer);
            Stats.Covers += occlusion.Covers;
            Stats.OcclusionTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var o = r.SceneObject;
            if (o == null || r.mesh == null) continue;
            int layer = o.Layer;
            if ((layer == overlayLayer) != overlayPass || !cam.CullingMaskIncludes(layer)) continue;
            var bounds = r.Bounds;
            var m = r.Material ?? fallbackMaterial;
            bool transparent = m.shader == ShaderKind.Transparent || m.color.a < 0.999f;
            if (merge && !transparent)
            {
                // Met whether seen or not, so a scene's static surfaces are all baked on its first frame.
                var entry = batches.Get(r, m, o.IsStatic, r.Transform.LocalToWorldMatrix, r.Transform.Version);
                if (entry != null)
                {
                    if (!frustum.Intersects(bounds)) { Stats.Culled++; continue; }
                    bool allHidden = entry.CellCountTotal == 1 ? Hidden(bounds) : HiddenQuiet(bounds);
                    bool lit = m.shader != ShaderKind.Unlit;
                    for (int c = 0; c < entry.CellCountTotal; c++)
                    {
                        ref readonly var cell = ref entry.Cell(c);
                        bool hidden = allHidden;
                        if (entry.CellCountTotal > 1)
                        {
                            if (!frustum.Intersects(cell)) { Stats.Culled++; continue; }
                            if (allHidden) Stats.Occluded++;
                            else hidden = Hidden(cell);
                        }
                        // The driver culls back faces only after shading their corners: those of a cell facing away are left out here.
                        // A hidden cell still shapes the draws, so those drawn stay as they would be.
                        if (batches.Add(entry, c, lit ? LightMask(cell) : 0, cell.SqrDistance(eye), rayEye, camPosRange.AsSpan(0, camLightCount), hidden))
                        {
                            if (!hidden) Stats.MergedCells++;
                        }
                        else if (!hidden) Stats.Culled++;
                    }
                    continue;
                }
            }
            if (!frustum.Intersects(bounds)) { Stats.Culled++; continue; }
            if (Hidden(bounds)) continue;
            var d = new DrawItem { Renderer = r, Material = m, Bounds = bounds, Order = i };
            if (transparent)
            {
                d.Distance = Vector3.DistanceSquared(bounds.center, eye);
                if (transparentCount == transparents.Length) Array.Resize(ref transparents, transparents.Length * 2);
                transparents[transparentCount++] = d;
            }
            else
            {
                // Nearest first, so the depth test spares the pixels behind: shading is most of a software frame.
                d.Distance = bounds.SqrDistance(eye);
                if (opaqueCount == opaques.Length) Array.Resize(ref opaques, opaques.Length * 2);
                opaques[opaqueCount++] = d;
            }
        }
        if (merge)
        {
            batches.EndPass();
            for (int g = 0; g < batches.GroupCount; g++)
            {
                // Only hidden cells in it.
                if (batches.GroupAt(g).Count == 0) continue;
                if (opaqueCount == opaques.Length) Array.Resize(ref opaques, opaques.Length * 2);
                opaques[opaqueCount++] = new DrawItem { Group = g + 1, Distance = batches.GroupAt(g).Distance };
            }
        }
        if (opaqueCount > 1) opaques.AsSpan(0, opaqueCount).Sort(NearFirst);
        for (int i = 0; i < opaqueCount; i++)
        {
            if (opaques[i].Group > 0) DrawGroup(in batches.GroupAt(opaques[i].Group - 1));
            else DrawRenderer(in opaques[i]);
            opaques[i] = default;
        }
        draws.End();
        if (transparentCount == 0) return;
        if (transparentCount > 1) transparents.AsSpan(0, transparentCount).Sort(FarFirst);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        for (int i = 0; i < transparentCount; i++)
        {
            DrawRenderer(in transparents[i]);
            transparents[i] = default;
        }
        draws.End();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Whether the box is surely hidden behind still walls in this pass (counted).</summary>
    bool Hidden(in Bounds box)
    {
        bool hidden = HiddenQuiet(box);
        if (hidden) Stats.Occluded++;
        return hidden;
    }

    bool HiddenQuiet(in Bounds box)
    {
        if (!occluding) return false;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        bool hidden = occlusion.Hidden(box);
        Stats.OcclusionTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        return hidden;
    }

    void DrawRenderer(in DrawItem d)
    {
        int uploads = gpu.Uploads;
        var mesh = gpu.Get(d.Renderer.mesh);
        if (mesh == null) return;
        var m = d.Material;
        bool lit = m.shader != ShaderKind.Unlit;
        var tex = m.mainTexture != null && gpu.TryGet(m.mainTexture, out var t) ? t : whiteTexture;
        if (gpu.Uploads != uploads) draws.Forget();
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        var surface = new Surface(RaylibConvert.Vector(m.color), Rgb(m.emissionColor), lit,
            m.textureScale > 0f && float.IsFinite(m.textureScale) ? m.textureScale : 1f, tex.Id != whiteTexture.Id);
        var world = d.Renderer.Transform.LocalToWorldMatrix;
        var model = RaylibConvert.Model(world);
        var parts = mesh.Parts;
        if (parts.Length == 1)
        {
            DrawPart(parts[0], model, tex.Id, surface, lit ? LightMask(d.Bounds) : 0);
            Stats.DrawCalls++;
            Stats.Triangles += mesh.TriangleCount;
            return;
        }
        // A mesh cut into cells: each cell is culled and lit on its own.
        for (int p = 0; p < parts.Length; p++)
        {
            var bounds = WorldBounds(mesh.PartBounds[p], world);
            if (!cameraFrustum.Intersects(bounds)) { Stats.Culled++; continue; }
            if (Hidden(bounds)) continue;
            DrawPart(parts[p], model, tex.Id, surface, lit ? LightMask(bounds) : 0);
            Stats.DrawCalls++;
            Stats.Triangles += mesh.PartTriangles[p];
        }
    }

    /// <summary>A shared draw of static cells: one material, the same lights for all.</summary>
    void DrawGroup(in StaticBatches.Group g)
    {
        var m = g.Chunk.Surface;
        bool lit = m.Shader != ShaderKind.Unlit;
        int uploads = gpu.Uploads;
        var tex = m.Texture != null && gpu.TryGet(m.Texture, out var t) ? t : whiteTexture;
        if (gpu.Uploads != uploads) draws.Forget();
        if (!shader.IsValid) return;
        Prepare(new Surface(RaylibConvert.Vector(m.Color), Rgb(m.Emission), lit,
            m.TextureScale > 0f && float.IsFinite(m.TextureScale) ? m.TextureScale : 1f, tex.Id != whiteTexture.Id), lit ? g.Mask : 0, own: true);
        batches.Draw(in g, draws, tex.Id);
        Stats.DrawCalls++;
        Stats.Triangles += g.Count / 3;
    }

    /// <summary>What a draw's surface uniforms are made of.</summary>
    readonly record struct Surface(Vector4 Color, Vector3 Emission, bool Lit, float UvScale, bool Textured);

    void DrawPart(in Raylib_cs.Mesh part, in Matrix4x4 model, uint textureId, in Surface surface, int lightMask)
    {
        bool own = shader.IsValid && part.VaoId != 0;
        Prepare(surface, lightMask, own);
        if (own) draws.Draw(part.VaoId, 0, part.TriangleCount * 3, model, textureId);
        else
        {
            draws.End();
            Raylib.DrawMesh(part, material, model);
        }
    }

    /// <summary>Binds the program made for the draw (the general one for Raylib's own draws) and sends it the draw's lights and surface.</summary>
    void Prepare(in Surface surface, int lightMask, bool own)
    {
        var p = own ? shader.For(surface.Lit, BitOperations.PopCount((uint)lightMask), surface.Textured, (lightMask & camSpotMask) != 0) : shader.General;
        draws.Use(p);
        if (surface.Lit || p.General) SendLights(p, lightMask);
        shader.SetSurface(p, surface.Color, surface.Emission, surface.Lit, surface.UvScale);
    }

    static Bounds WorldBounds(in Bounds local, in Matrix4x4 m) => StaticBatches.WorldBounds(local, m);

    /// <summary>Which of the camera's lights reach this box: at most a few, nearest the eye first.</summary>
    int LightMask(in Bounds bounds)
    {
        int mask = 0, n = 0;
        for (int i = 0; i < camLightCount && n < lightsPerObject; i++)
        {
            float r = camLightRadius[i];
            if (r < float.PositiveInfinity && bounds.SqrDistance(camLightCentre[i]) > r * r) continue;
            mask |= 1 << i;
            n++;
        }
        return mask;
    }

    /// <summary>Sends the program the camera's lights in the mask, unless it has them already.</summary>
    void SendLights(LitShader.Program p, int mask)
    {
        if (p.LightsSentCamera == cameraStamp && p.LightsSentMask == mask) return;
        int k = 0;
        for (int i = 0; i < camLightCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            drawPosRange[k] = camPosRange[i];
            drawColorCone[k] = camColorCone[i];
            drawDirEdge[k] = camDirEdge[i];
            k++;
        }
        shader.SetLights(p, cameraStamp, mask, k, drawPosRange, drawColorCone, drawDirEdge);
    }

    /// <summary>Chooses the lights that matter most to this view: directional ones, then the nearest visible.</summary>
    int PickLights(RenderWorld world, Vector3 eye, in CameraFrustum frustum, int max)
    {
        var all = world.Lights;
        if (lightPick.Length < all.Count)
        {
            Array.Resize(ref lightPick, Math.Max(all.Count, lightPick.Length * 2));
            Array.Resize(ref lightScore, lightPick.Length);
        }
        int candidates = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var l = all[i];
            if (l.Transform == null || !(l.intensity > 0f)) continue;
            float score;
            if (l.type == LightType.Directional) score = float.NegativeInfinity;
            else
            {
                float range = MathF.Max(0.01f, l.range);
                if (!frustum.Intersects(l.Transform.Position, range)) continue;
                // Distance to the lit sphere's edge: a big light nearby beats a small one at the same spot.
                score = Vector3.Distance(l.Transform.Position, eye) - range;
            }
            lightPick[candidates] = l;
            lightScore[candidates] = score;
            candidates++;
        }
        int n = Math.Min(candidates, max);
        camSpotMask = 0;
        // Partial selection sort: n is at most 16.
        for (int i = 0; i < n; i++)
        {
            int best = i;
            for (int j = i + 1; j < candidates; j++) if (lightScore[j] < lightScore[best]) best = j;
            (lightPick[i], lightPick[best]) = (lightPick[best], lightPick[i]);
            (lightScore[i], lightScore[best]) = (lightScore[best], lightScore[i]);
            var l = lightPick[i];
            var lt = l.Transform;
            var c = l.color * l.intensity;
            camLightCentre[i] = lt.Position;
            camLightRadius[i] = l.type == LightType.Directional ? float.PositiveInfinity : MathF.Max(0.01f, l.range);
            var dir = RaylibConvert.Direction(lt.Forward);
            if (l.type == LightType.Directional)
            {
                // Far away along the opposite of its direction, with a range that reaches everything: parallel rays.
                camPosRange[i] = new Vector4(RaylibConvert.Position(eye) - dir * DirectionalDistance, 1f / (1e4f * DirectionalDistance * DirectionalDistance));
                camColorCone[i] = new Vector4(c.r, c.g, c.b, -2f);
                camDirEdge[i] = new Vector4(dir, 1f);
            }
            else
            {
                float range = MathF.Max(0.01f, l.range);
                camPosRange[i] = new Vector4(RaylibConvert.Position(lt.Position), 1f / (range * range));
                if (l.type == LightType.Spot)
                {
                    camSpotMask |= 1 << i;
                    float cosOuter = MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f);
                    float cosInner = cosOuter + (1f - cosOuter) * 0.25f;
                    camColorCone[i] = new Vector4(c.r, c.g, c.b, cosOuter);
                    camDirEdge[i] = new Vector4(dir, 1f / MathF.Max(1e-4f, cosInner - cosOuter));
                }
                else
                {
                    camColorCone[i] = new Vector4(c.r, c.g, c.b, -2f);
                    camDirEdge[i] = new Vector4(dir, 1f);
                }
            }
        }
        for (int i = 0; i < candidates; i++) lightPick[i] = null;
        return n;
    }

    void DrawParticles(RenderWorld world, Camera cam, int overlayLayer, bool overlayPass)
    {
        var systems = world.ParticleSystems;
        if (systems.Count == 0) return;
        var camT = cam.Transform;
        var right = RaylibConvert.Direction(camT.Right);
        var up = RaylibConvert.Direction(camT.Up);
        bool any = false;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            var o = ps.SceneObject;
            if (o == null || ps.ParticleCount == 0) continue;
            if ((o.Layer == overlayLayer) != overlayPass || !cam.CullingMaskIncludes(o.Layer)) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Raylib.BeginBlendMode(BlendMode.Alpha);
                any = true;
            }
            var tint = ps.material != null ? ps.material.color : EColor.White;
            uint texId = ps.material?.mainTexture != null && gpu.TryGet(ps.material.mainTexture, out var tex) ? tex.Id : whiteTexture.Id;
            Rlgl.SetTexture(texId);
            Rlgl.Begin(DrawMode.Quads);
            var particles = ps.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var c = RaylibConvert.Color(p.color * tint);
                var centre = RaylibConvert.Position(p.position);
                float h = p.size * 0.5f;
                var rx = right * h;
                var uy = up * h;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                // Counter-clockwise as seen from the camera.
                Vertex(centre - rx + uy, 0, 0);
                Vertex(centre - rx - uy, 0, 1);
                Vertex(centre + rx - uy, 1, 1);
                Vertex(centre + rx + uy, 1, 0);
                Stats.Particles++;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        batches.Dispose();
        shader.Dispose();
        // The maps array was allocated by Raylib; the shader is unloaded above.
        Raylib.MemFree(material.Maps);
    }
}
