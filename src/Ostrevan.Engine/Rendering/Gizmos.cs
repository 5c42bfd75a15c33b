using System.Numerics;

namespace Ostrevan.Engine.Rendering;

/// <summary>
/// Debug shapes asked for this frame, for a host that draws them (a debug overlay); nothing installs it in a
/// player build, so asking costs nothing there. Cleared by whoever draws them.
/// </summary>
public sealed class Gizmos
{
    public readonly struct Cube
    {
        public readonly Vector3 Center;
        public readonly Vector3 Size;
        public readonly Color Color;
        public Cube(Vector3 center, Vector3 size, Color color) { Center = center; Size = size; Color = color; }
    }

    readonly List<Cube> cubes = new();

    public IReadOnlyList<Cube> Cubes => cubes;

    public void DrawCube(Vector3 center, Vector3 size, Color color) => cubes.Add(new Cube(center, size, color));

    public void Clear() => cubes.Clear();

    public static Gizmos Install(Engine engine)
    {
        var g = engine.GetService<Gizmos>();
        if (g != null) return g;
        g = new Gizmos();
        engine.SetService(g);
        return g;
    }

    public static Gizmos Of(Engine engine) => engine?.GetService<Gizmos>();
}
