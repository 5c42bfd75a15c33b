namespace Ostrevan.Engine.Rendering;

public enum PrimitiveType { Cube, Plane, Quad, Sphere, Capsule, Cylinder }

/// <summary>Generated meshes for the basic shapes (unit size, centred on the origin).</summary>
public static class Primitives
{
    public static Mesh Create(PrimitiveType type) => throw new NotImplementedException();

    /// <summary>By name ("Cube", "Sphere"…); null for an unknown name.</summary>
    public static Mesh Create(string name) => Enum.TryParse<PrimitiveType>(name, true, out var t) ? Create(t) : null;
}
