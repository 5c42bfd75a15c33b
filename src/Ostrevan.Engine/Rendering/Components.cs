using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Rendering;

/// <summary>Draws a mesh with materials at its object's transform.</summary>
public class MeshRenderer : Component
{
    public Mesh mesh;
    public List<Material> materials = new();
    public bool castShadows = true;

    internal int renderSlot = -1;

    // World bounds cache, keyed by what they are made of.
    Bounds cachedBounds;
    Mesh cachedMesh;
    int cachedMeshVersion = -1, cachedTransformVersion = -1;

    public Material Material
    {
        get => materials.Count > 0 ? materials[0] : null;
        set { if (materials.Count == 0) materials.Add(value); else materials[0] = value; }
    }

    protected internal override void OnEnable() => RenderWorld.Install(Engine)?.Add(this);
    protected internal override void OnDisable() => RenderWorld.Install(Engine)?.Remove(this);

    /// <summary>World-space bounds of the mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            if (mesh == null || Transform == null) return new Bounds(Transform?.Position ?? default, default);
            var t = Transform;
            var m = t.LocalToWorldMatrix;  // refreshes the pose, so the version read next is current
            if (ReferenceEquals(mesh, cachedMesh) && mesh.Version == cachedMeshVersion && t.Version == cachedTransformVersion)
                return cachedBounds;
            var local = mesh.Bounds;
            var min = local.Min; var max = local.Max;
            var b = new Bounds(Vector3.Transform(min, m), Vector3.Zero);
            for (int i = 1; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                b.Encapsulate(Vector3.Transform(corner, m));
            }
            cachedBounds = b;
            cachedMesh = mesh;
            cachedMeshVersion = mesh.Version;
            cachedTransformVersion = t.Version;
            return b;
        }
    }
}

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view into the scene. Cameras draw in depth order, each with its culling mask.
/// <para>
/// Coordinates: view space is left-handed like the world (+X right, +Y up, +Z forward along the view axis).
/// Viewport points run from (0, 0) at the bottom-left of the screen to (1, 1) at the top-right; screen points
/// are pixels with the origin at the bottom-left. In both, z is the distance in metres from the camera along
/// its view axis (negative behind the camera).
/// </para>
/// </summary>
public class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.05f;
    public float farClipPlane = 100f;
    public LayerMask cullingMask = LayerMask.Everything;
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.02f, 0.02f, 0.03f, 1f);

    internal int registrationSequence;

    protected internal override void OnEnable() => RenderWorld.Install(Engine)?.Add(this);
    protected internal override void OnDisable() => RenderWorld.Install(Engine)?.Remove(this);

    /// <summary>The enabled camera tagged "MainCamera" of the current engine, or null.</summary>
    public static Camera Main => Engine.Current?.GetService<RenderWorld>()?.MainCamera;

    RenderWorld World => RenderWorld.Install(Engine);

    public int PixelWidth => World?.ScreenWidth ?? 1280;
    public int PixelHeight => World?.ScreenHeight ?? 720;
    /// <summary>Width over height of the screen the camera draws to.</summary>
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>Whether objects on that layer are drawn by this camera.</summary>
    public bool CullingMaskIncludes(int layer) => cullingMask.Contains(layer);

    Vector3 Eye => Transform?.Position ?? Vector3.Zero;
    Quaternion Orientation => Transform?.Rotation ?? Quaternion.Identity;

    // A clip plane at or behind zero breaks the projection: keep a small positive near and a far beyond it.
    float Near => float.IsFinite(nearClipPlane) && nearClipPlane > 1e-4f ? nearClipPlane : 1e-4f;
    float Far => float.IsFinite(farClipPlane) && farClipPlane > Near + 1e-3f ? farClipPlane : Near + 1e-3f;
    float TanHalfFov => MathF.Tan(Math.Clamp(float.IsFinite(fieldOfView) ? fieldOfView : 60f, 0.01f, 179f) * 0.5f * MathUtil.Deg2Rad);

    /// <summary>World to view space (row vectors): rotation and position of the camera, scale ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix
        => Matrix4x4.CreateTranslation(-Eye) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Orientation));

    public Matrix4x4 CameraToWorldMatrix
        => Matrix4x4.CreateFromQuaternion(Orientation) * Matrix4x4.CreateTranslation(Eye);

    /// <summary>
    /// Left-handed perspective (row vectors): clip = view × P; after the divide x and y run from -1 to 1 and
    /// z from 0 at the near plane to 1 at the far plane.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
        => Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(2f * MathF.Atan(TanHalfFov), Aspect, Near, Far);

    public CameraFrustum Frustum => CameraFrustum.FromMatrix(WorldToCameraMatrix * ProjectionMatrix);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCameraMatrix);
        float tanY = TanHalfFov, tanX = tanY * Aspect;
        // On the camera plane there is no projection: lean the divide to the side the point is on.
        float w = MathF.Abs(v.Z) < 1e-6f ? (v.Z < 0f ? -1e-6f : 1e-6f) : v.Z;
        return new Vector3((v.X / (w * tanX) + 1f) * 0.5f, (v.Y / (w * tanY) + 1f) * 0.5f, v.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = WorldToViewportPoint(world);
        return new Vector3(p.X * PixelWidth, p.Y * PixelHeight, p.Z);
    }

    /// <summary>The world point at that viewport position, z metres along the view axis.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float tanY = TanHalfFov, tanX = tanY * Aspect;
        float z = viewport.Z;
        var v = new Vector3((viewport.X * 2f - 1f) * tanX * z, (viewport.Y * 2f - 1f) * tanY * z, z);
        return Vector3.Transform(v, CameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
        => ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The ray from the near plane through that viewport point (its z is ignored).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float tanY = TanHalfFov, tanX = tanY * Aspect;
        var dirView = new Vector3((viewport.X * 2f - 1f) * tanX, (viewport.Y * 2f - 1f) * tanY, 1f);
        var dir = Vector3.Transform(dirView, Orientation);
        return new Ray(Eye + dir * Near, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen)
        => ViewportPointToRay(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, 0f));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));
}

/// <summary>The six planes of a camera's view volume in world space; normals point inwards.</summary>
public readonly struct CameraFrustum
{
    readonly Plane left, right, bottom, top, near, far;

    CameraFrustum(Plane l, Plane r, Plane b, Plane t, Plane n, Plane f)
    {
        left = l; right = r; bottom = b; top = t; near = n; far = f;
    }

    /// <summary>From a world-to-clip matrix (row vectors, clip z in [0, w]).</summary>
    public static CameraFrustum FromMatrix(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new CameraFrustum(P(c4 + c1), P(c4 - c1), P(c4 + c2), P(c4 - c2), P(c3), P(c4 - c3));
    }

    static Plane P(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    public bool Contains(Vector3 point) => Intersects(point, 0f);

    public bool Intersects(Vector3 center, float radius)
        => Side(left, center) >= -radius && Side(right, center) >= -radius && Side(bottom, center) >= -radius
        && Side(top, center) >= -radius && Side(near, center) >= -radius && Side(far, center) >= -radius;

    /// <summary>False only when the box is wholly outside one plane (a box near a corner may pass).</summary>
    public bool Intersects(in Bounds box)
        => Inside(left, box) && Inside(right, box) && Inside(bottom, box) && Inside(top, box) && Inside(near, box) && Inside(far, box);

    static float Side(in Plane p, Vector3 point) => Vector3.Dot(p.Normal, point) + p.D;

    static bool Inside(in Plane p, in Bounds box)
    {
        // The corner farthest along the normal.
        var n = p.Normal;
        var e = box.extents;
        float reach = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
        return Vector3.Dot(n, box.center) + p.D >= -reach;
    }
}

public enum LightType { Point, Spot, Directional }

public class Light : Component
{
    public LightType type = LightType.Point;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;
    /// <summary>Full cone angle in degrees (spot lights).</summary>
    public float spotAngle = 30f;

    internal int renderSlot = -1;

    protected internal override void OnEnable() => RenderWorld.Install(Engine)?.Add(this);
    protected internal override void OnDisable() => RenderWorld.Install(Engine)?.Remove(this);
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Scene-wide look: fog, ambient light, sky colour.</summary>
public sealed class RenderSettings
{
    public bool fog;
    public FogMode fogMode = FogMode.Exponential;
    public Color fogColor = new(0.05f, 0.05f, 0.06f, 1f);
    public float fogDensity = 0.05f;
    public float fogStartDistance;
    public float fogEndDistance = 300f;
    public Color ambientLight = new(0.1f, 0.1f, 0.12f, 1f);
    public Color skyboxColor = new(0.02f, 0.02f, 0.03f, 1f);
    /// <summary>Drawn behind cameras that clear to the skybox; its colour tints the sky. Null: the sky colour alone.</summary>
    public Material skybox;

    public RenderSettings() { }

    public RenderSettings(RenderSettings other)
    {
        fog = other.fog;
        fogMode = other.fogMode;
        fogColor = other.fogColor;
        fogDensity = other.fogDensity;
        fogStartDistance = other.fogStartDistance;
        fogEndDistance = other.fogEndDistance;
        ambientLight = other.ambientLight;
        skyboxColor = other.skyboxColor;
        skybox = other.skybox;
    }

    /// <summary>How much of a surface's colour survives at that distance (1 clear, 0 all fog).</summary>
    public float FogVisibility(float distance)
    {
        if (!fog) return 1f;
        distance = MathF.Max(0f, distance);
        float density = MathF.Max(0f, fogDensity);
        return fogMode switch
        {
            FogMode.Linear => fogEndDistance <= fogStartDistance
                ? (distance < fogStartDistance ? 1f : 0f)
                : Math.Clamp((fogEndDistance - distance) / (fogEndDistance - fogStartDistance), 0f, 1f),
            FogMode.ExponentialSquared => MathF.Exp(-(density * distance) * (density * distance)),
            _ => MathF.Exp(-density * distance),
        };
    }
}

/// <summary>
/// Puts its scene's look (fog, ambient, sky) into effect while it is enabled: scene data carries one of these
/// so loading a scene brings its own fog.
/// </summary>
public class SceneRenderSettings : Component
{
    public bool fog;
    public FogMode fogMode = FogMode.Exponential;
    public Color fogColor = new(0.05f, 0.05f, 0.06f, 1f);
    public float fogDensity = 0.05f;
    public float fogStartDistance;
    public float fogEndDistance = 300f;
    public Color ambientLight = new(0.1f, 0.1f, 0.12f, 1f);
    public Color skyboxColor = new(0.02f, 0.02f, 0.03f, 1f);
    public Material skybox;

    protected internal override void OnEnable()
    {
        var world = RenderWorld.Install(Engine);
        if (world == null) return;
        var s = world.Settings;
        s.fog = fog;
        s.fogMode = fogMode;
        s.fogColor = fogColor;
        s.fogDensity = fogDensity;
        s.fogStartDistance = fogStartDistance;
        s.fogEndDistance = fogEndDistance;
        s.ambientLight = ambientLight;
        s.skyboxColor = skyboxColor;
        s.skybox = skybox;
    }
}
