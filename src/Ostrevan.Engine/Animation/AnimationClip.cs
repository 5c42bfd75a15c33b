using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Animation;

/// <summary>
/// A clip as data: its length, whether it loops, key-frame events and bone curves. A data asset
/// (<c>content/data/animation/*.json</c>); controllers and components name it with <c>"asset:Name"</c>.
/// Clips made in code are prepared on first use; after changing one in code call <see cref="Refresh"/>.
/// </summary>
public class AnimationClip : Asset, IContentCheck
{
    /// <summary>Seconds of clip time.</summary>
    public float length = 1f;
    public bool loop;
    /// <summary>Calls made when the playing time passes their time; in any order, sorted when prepared.</summary>
    public List<AnimationEvent> events = new();
    public List<BoneCurve> curves = new();

    [NonSerialized] ClipData prepared;

    /// <summary>The clip's name (its asset name).</summary>
    public string name
    {
        get => AssetName;
        set => AssetName = value ?? "";
    }

    /// <summary>Throws away what was prepared from the fields, so the next use reads them again.</summary>
    public void Refresh() => prepared = null;

    internal ClipData Prepared(Action<string> warn)
    {
        if (prepared != null) return prepared;
        prepared = ClipData.Build(this, (path, expected) => warn?.Invoke($"clip \"{name}\": {path}: expected {expected}; ignored"));
        return prepared;
    }

    public void CheckContent(ContentCheck check)
    {
        var file = check.Fail("x", "").File;
        prepared = ClipData.Build(this, (path, expected) => throw new ContentException(file, path, expected));
    }
}

/// <summary>A call made when a clip's playing time passes <see cref="time"/>.</summary>
[Serializable]
public class AnimationEvent
{
    /// <summary>Seconds of clip time, 0 to the clip's length.</summary>
    public float time;
    /// <summary>The method called on every component of the animated object that has one of this name.</summary>
    public string functionName = "";
    public string stringParameter;
    public float floatParameter;
    public int intParameter;

    public override string ToString() => $"{functionName}@{time:0.###}";
}

public enum CurveInterpolation
{
    /// <summary>Straight between keys (rotations by the shortest arc).</summary>
    Linear,
    /// <summary>A smooth curve through the keys (Catmull-Rom); the ends of a one-shot ease in and out.</summary>
    Smooth,
}

/// <summary>
/// Key frames for one bone: a path of child names below the animated object ("" is the object itself),
/// then any of position, rotation (Euler degrees), quaternion and scale, each a list of keys
/// <c>[time, x, y, z]</c> (quaternion <c>[time, x, y, z, w]</c>, scale also <c>[time, s]</c>) in rising time.
/// </summary>
[Serializable]
public class BoneCurve
{
    public string path = "";
    public CurveInterpolation interpolation = CurveInterpolation.Smooth;
    /// <summary>Keys are offsets from the bone's bind pose (position added, rotation after the bind rotation, scale multiplied), so one clip fits figures of any size.</summary>
    public bool relative;
    public List<float[]> position;
    public List<float[]> rotation;
    public List<float[]> quaternion;
    public List<float[]> scale;
}

internal enum TrackChannel : byte { Position, Rotation, Scale }

/// <summary>One animated channel of one bone, ready to sample.</summary>
internal sealed class Track
{
    public string path;
    public TrackChannel channel;
    public bool relative;
    public bool euler;
    public bool smooth;
    public float[] times;
    public Vector4[] values;
    public Vector4[] tangents;

    /// <summary>The value at clip time t: a position or scale in xyz, a rotation as a quaternion.</summary>
    public Vector4 Sample(float t)
    {
        int n = times.Length;
        Vector4 v;
        if (n == 1 || t <= times[0]) v = values[0];
        else if (t >= times[n - 1]) v = values[n - 1];
        else
        {
            int i = Search(t);
            float t0 = times[i], t1 = times[i + 1], dt = t1 - t0;
            float s = dt > 1e-9f ? (t - t0) / dt : 1f;
            if (smooth)
            {
                float s2 = s * s, s3 = s2 * s;
                float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
                v = h00 * values[i] + h10 * dt * tangents[i] + h01 * values[i + 1] + h11 * dt * tangents[i + 1];
            }
            else if (channel == TrackChannel.Rotation && !euler)
            {
                var q = Quaternion.Slerp(ToQuaternion(values[i]), ToQuaternion(values[i + 1]), s);
                return new Vector4(q.X, q.Y, q.Z, q.W);
            }
            else v = Vector4.Lerp(values[i], values[i + 1], s);
        }
        if (channel != TrackChannel.Rotation) return v;
        var r = euler ? MathUtil.FromEuler(v.X, v.Y, v.Z) : Quaternion.Normalize(ToQuaternion(v));
        return new Vector4(r.X, r.Y, r.Z, r.W);
    }

    int Search(float t)
    {
        int lo = 0, hi = times.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    public static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}

/// <summary>What a clip's fields come to once checked: tracks to sample and events sorted by time.</summary>
internal sealed class ClipData
{
    public float length;
    public bool loop;
    public Track[] tracks = Array.Empty<Track>();
    public AnimationEvent[] events = Array.Empty<AnimationEvent>();

    /// <summary>Reads the clip; every bad value goes to report (which may throw) and is left out.</summary>
    public static ClipData Build(AnimationClip clip, Action<string, string> report)
    {
        var data = new ClipData { loop = clip.loop };
        if (!float.IsFinite(clip.length) || clip.length <= 0f)
        {
            report("$.length", $"a clip length above 0 seconds, found {clip.length}");
            data.length = 1f;
        }
        else data.length = clip.length;
        const float slack = 1e-4f;

        var events = new List<AnimationEvent>();
        if (clip.events != null)
            for (int i = 0; i < clip.events.Count; i++)
            {
                var e = clip.events[i];
                var at = $"$.events[{i}]";
                if (e == null) { report(at, "an event { \"time\": …, \"functionName\": … }, found null"); continue; }
                if (string.IsNullOrWhiteSpace(e.functionName)) { report(at + ".functionName", "the name of the method the event calls"); continue; }
                if (!(e.time >= -slack && e.time <= data.length + slack)) { report(at + ".time", $"a time from 0 to the clip's length {data.length}, found {e.time}"); continue; }
                events.Add(e);
            }
        // Stable: events at one time keep their order in the file.
        data.events = events.Select((e, i) => (e, i)).OrderBy(p => p.e.time).ThenBy(p => p.i).Select(p => p.e).ToArray();

        var tracks = new List<Track>();
        var seen = new HashSet<(string, TrackChannel)>();
        if (clip.curves != null)
            for (int i = 0; i < clip.curves.Count; i++)
            {
                var c = clip.curves[i];
                var at = $"$.curves[{i}]";
                if (c == null) { report(at, "a bone curve { \"path\": …, \"rotation\": … }, found null"); continue; }
                var path = c.path ?? "";
                if (path.StartsWith('/') || path.EndsWith('/') || path.Contains("//"))
                {
                    report(at + ".path", $"a path of child names below the animated object (\"Hips/Spine\"; \"\" for the object itself), found \"{path}\"");
                    continue;
                }
                if (c.rotation != null && c.quaternion != null)
                {
                    report(at + ".quaternion", "either \"rotation\" (Euler degrees) or \"quaternion\", not both");
                    continue;
                }
                int before = tracks.Count;
                Add(c.position, "position", TrackChannel.Position, false, 4, 4, "[time, x, y, z]");
                Add(c.rotation, "rotation", TrackChannel.Rotation, true, 4, 4, "[time, x, y, z] in Euler degrees");
                Add(c.quaternion, "quaternion", TrackChannel.Rotation, false, 5, 5, "[time, x, y, z, w]");
                Add(c.scale, "scale", TrackChannel.Scale, false, 2, 4, "[time, x, y, z] or [time, s]");
                if (tracks.Count == before && c.position == null && c.rotation == null && c.quaternion == null && c.scale == null)
                    report(at, "at least one of \"position\", \"rotation\", \"quaternion\", \"scale\"");

                void Add(List<float[]> keys, string member, TrackChannel channel, bool euler, int min, int max, string form)
                {
                    if (keys == null) return;
                    var where = at + "." + member;
                    if (keys.Count == 0) { report(where, $"at least one key {form}"); return; }
                    if (!seen.Add((path, channel))) { report(where, $"one {channel.ToString().ToLowerInvariant()} curve per bone, \"{path}\" has another"); return; }
                    var times = new List<float>(keys.Count);
                    var values = new List<Vector4>(keys.Count);
                    for (int k = 0; k < keys.Count; k++)
                    {
                        var key = keys[k];
                        var kp = $"{where}[{k}]";
                        if (key == null || key.Length < min || key.Length > max || (channel != TrackChannel.Scale && key.Length != min) || (channel == TrackChannel.Scale && key.Length == 3))
                        {
                            report(kp, $"a key {form}, found {(key == null ? "null" : $"{key.Length} numbers")}");
                            continue;
                        }
                        float t = key[0];
                        if (!(t >= -slack && t <= data.length + slack)) { report(kp, $"a key time from 0 to the clip's length {data.length}, found {t}"); continue; }
                        if (times.Count > 0 && t <= times[^1]) { report(kp, $"a key time after the previous key's {times[^1]}, found {t}"); continue; }
                        Vector4 v = key.Length switch
                        {
                            2 => new Vector4(key[1], key[1], key[1], 0f),
                            5 => new Vector4(key[1], key[2], key[3], key[4]),
                            _ => new Vector4(key[1], key[2], key[3], 0f),
                        };
                        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z) || !float.IsFinite(v.W)) { report(kp, "finite numbers"); continue; }
                        if (channel == TrackChannel.Rotation && !euler)
                        {
                            if (v.LengthSquared() < 1e-8f) { report(kp, "a quaternion of non-zero length"); continue; }
                            v = Vector4.Normalize(v);
                            // Neighbouring keys on the same side of the sphere, so blends take the short way.
                            if (values.Count > 0 && Vector4.Dot(values[^1], v) < 0f) v = -v;
                        }
                        times.Add(Math.Clamp(t, 0f, data.length));
                        values.Add(v);
                    }
                    if (times.Count == 0) return;
                    var track = new Track
                    {
                        path = path,
                        channel = channel,
                        relative = c.relative,
                        euler = euler,
                        smooth = c.interpolation == CurveInterpolation.Smooth,
                        times = times.ToArray(),
                        values = values.ToArray(),
                    };
                    track.tangents = Tangents(track.times, track.values, data.loop, data.length);
                    tracks.Add(track);
                }
            }
        data.tracks = tracks.ToArray();
        return data;
    }

    /// <summary>Catmull-Rom slopes; a loop that spans the whole clip joins its ends smoothly, other ends are flat.</summary>
    static Vector4[] Tangents(float[] t, Vector4[] p, bool loop, float length)
    {
        int n = t.Length;
        var m = new Vector4[n];
        for (int i = 1; i < n - 1; i++) m[i] = (p[i + 1] - p[i - 1]) / (t[i + 1] - t[i - 1]);
        if (loop && n >= 3 && t[0] <= 1e-4f && t[n - 1] >= length - 1e-4f)
        {
            var span = (t[1] - t[0]) + (t[n - 1] - t[n - 2]);
            if (span > 1e-6f) m[0] = m[n - 1] = (p[1] - p[n - 2]) / span;
        }
        return m;
    }
}
