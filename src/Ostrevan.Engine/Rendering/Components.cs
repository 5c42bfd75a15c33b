using Ostrevan.Engine.Core;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Rendering;

/// <summary>Draws a mesh with materials at its object's transform.</summary>
public class MeshRenderer : Component
{
    public Mesh mesh;
    public List<Material> materials = new();
    public bool castShadows = true;

    public Material Material
    {
        get => materials.Count > 0 ? materials[0] : null;
        set { if (materials.Count == 0) materials.Add(value); else materials[0] = value; }
    }

    /// <summary>World-space bounds of the mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            if (mesh == null || Transform == null) return new Bounds(Transform?.Position ?? default, default);
            var local = mesh.Bounds;
            var m = Transform.LocalToWorldMatrix;
            var b = new Bounds(System.Numerics.Vector3.Transform(local.center, m), System.Numerics.Vector3.Zero);
            var min = local.Min; var max = local.Max;
            for (int i = 0; i < 8; i++)
            {
                var corner = new System.Numerics.Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                b.Encapsulate(System.Numerics.Vector3.Transform(corner, m));
            }
            return b;
        }
    }
}

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>A view into the scene. Cameras draw in depth order, each with its culling mask.</summary>
public class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.05f;
    public float farClipPlane = 100f;
    public LayerMask cullingMask = LayerMask.Everything;
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.02f, 0.02f, 0.03f, 1f);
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
}
