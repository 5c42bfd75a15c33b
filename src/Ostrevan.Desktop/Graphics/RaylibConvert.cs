using System.Numerics;
using EColor = Ostrevan.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Ostrevan.Desktop.Graphics;

/// <summary>
/// Every conversion between the engine's frame and Raylib's, in one place. The engine is left-handed
/// (+X right, +Y up, +Z forward); Raylib is right-handed. Mirroring Z maps one onto the other: positions and
/// directions become (x, y, -z), and since a mirror turns clockwise into counter-clockwise on screen, mesh
/// triangles are uploaded with their winding flipped. Raylib matrices are column-vector: the transpose of
/// System.Numerics' row-vector ones. UI points flip y (engine screen origin bottom-left, Raylib top-left).
/// </summary>
public static class RaylibConvert
{
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Position(Vector3 p) => new(p.X, p.Y, -p.Z);
    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>The same turn seen in the mirrored frame.</summary>
    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>Model matrix for Raylib from an engine local-to-world matrix, for a mesh uploaded in engine local space.</summary>
    public static Matrix4x4 Model(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * MirrorZ);

    /// <summary>The three indices of a triangle in the order Raylib wants (front faces counter-clockwise).</summary>
    public static void Winding(int a, int b, int c, out int r0, out int r1, out int r2) { r0 = a; r1 = c; r2 = b; }

    public static Raylib_cs.Camera3D Camera(Vector3 position, Quaternion rotation, float fieldOfView)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var eye = Position(position);
        return new Raylib_cs.Camera3D
        {
            Position = eye,
            Target = eye + Direction(forward),
            Up = Direction(up),
            FovY = fieldOfView,
            Projection = Raylib_cs.CameraProjection.Perspective,
        };
    }

    public static RColor Color(EColor c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
    public static Vector4 Vector(EColor c) => new(c.r, c.g, c.b, c.a);
    static byte Byte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>A y in engine screen pixels (up from the bottom) as Raylib's (down from the top).</summary>
    public static float ScreenY(float y, int screenHeight) => screenHeight - y;
}
