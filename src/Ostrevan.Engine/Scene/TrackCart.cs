using System.Numerics;
using Ostrevan.Engine.Core;

namespace Ostrevan.Engine.Scene;

/// <summary>
/// Moves its object along a laid path (the world positions of <see cref="points"/>, in order) at
/// <see cref="speed"/> metres per second. A closed track goes round for ever; an open one stops at its end.
/// The path is read when the cart starts, so points may sit anywhere in the scene.
/// </summary>
public class TrackCart : Component
{
    public List<Transform> points = new();
    public float speed;
    public bool closedTrack = true;
    /// <summary>Turn the cart to face where it goes.</summary>
    public bool faceForward = true;

    Vector3[] path = Array.Empty<Vector3>();
    float[] lengths = Array.Empty<float>();
    float totalLength;
    float distance;

    /// <summary>How far along the path the cart is, in metres from the first point.</summary>
    public float Distance => distance;
    public float Length => totalLength;

    protected internal override void Start()
    {
        var list = new List<Vector3>();
        foreach (var p in points ?? new List<Transform>())
            if (p != null) list.Add(p.Position);
        if (closedTrack && list.Count > 1) list.Add(list[0]);
        path = list.ToArray();
        lengths = new float[Math.Max(0, path.Length - 1)];
        totalLength = 0f;
        for (int i = 0; i < lengths.Length; i++)
        {
            lengths[i] = Vector3.Distance(path[i], path[i + 1]);
            totalLength += lengths[i];
        }
        if (path.Length > 0) Place(0f);
        else Engine?.Log.Warning($"TrackCart on '{SceneObject?.Name}': no path; it stays where it is");
    }

    protected internal override void Update()
    {
        if (totalLength <= 0f || !float.IsFinite(speed) || speed == 0f) return;
        float next = distance + speed * Engine.Time.DeltaTime;
        if (closedTrack)
        {
            next %= totalLength;
            if (next < 0f) next += totalLength;
        }
        else next = Math.Clamp(next, 0f, totalLength);
        Place(next);
    }

    void Place(float at)
    {
        distance = at;
        if (path.Length == 1 || totalLength <= 0f)
        {
            Transform.Position = path[0];
            return;
        }
        float left = at;
        for (int i = 0; i < lengths.Length; i++)
        {
            if (left > lengths[i] && i < lengths.Length - 1) { left -= lengths[i]; continue; }
            float t = lengths[i] > 0f ? Math.Clamp(left / lengths[i], 0f, 1f) : 0f;
            Transform.Position = Vector3.Lerp(path[i], path[i + 1], t);
            var direction = path[i + 1] - path[i];
            if (speed < 0f) direction = -direction;
            direction.Y = 0f;
            if (faceForward && direction.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
            return;
        }
    }
}
