using System.Numerics;
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tweening;

namespace Ostrevan.Engine.Timeline;

public enum TimelineTrackKind
{
    /// <summary>The target is active while the time lies inside one of its clips.</summary>
    Activation,
    /// <summary>Local position and rotation of the target from eased keys.</summary>
    Transform,
    /// <summary>As Transform, plus the field of view of the target's camera.</summary>
    Camera,
    /// <summary>Each clip plays a state on the target's animator when the time reaches it.</summary>
    Animation,
    /// <summary>Each clip starts a sound group of the audio module when the time reaches it.</summary>
    Audio,
    /// <summary>Named signals sent to the target's signal receiver at their times.</summary>
    Signal,
}

/// <summary>One key of a transform or camera track; a channel left out is not keyed at that time.</summary>
[Serializable]
public class TimelineKey
{
    public double time;
    public Vector3? position;
    /// <summary>Euler degrees.</summary>
    public Vector3? rotation;
    public float? fieldOfView;
    /// <summary>The curve from the previous key to this one.</summary>
    public Ease ease = Ease.InOutSine;
}

/// <summary>A span of an activation, animation or audio track; which fields count depends on the track.</summary>
[Serializable]
public class TimelineClip
{
    public double start;
    /// <summary>Activation: the end of the span (exclusive). Audio: when the sound is cut (0 = plays out).</summary>
    public double end;
    public string state = "";
    /// <summary>Seconds of cross-fade into the state; 0 jumps.</summary>
    public float crossFade;
    public int layer = -1;
    public string sound = "";
    public float volume = 1f;
    public float pitch = 1f;
    /// <summary>Play the sound at the target (3D) instead of flat.</summary>
    public bool spatial;
}

[Serializable]
public class TimelineSignal
{
    public double time;
    public string name = "";
}

[Serializable]
public class TimelineTrack
{
    public TimelineTrackKind kind;
    /// <summary>Object path below the director's object, "" for the director's own object.</summary>
    public string target = "";
    public List<TimelineKey> keys = new();
    public List<TimelineClip> clips = new();
    public List<TimelineSignal> signals = new();
}

/// <summary>A cutscene sequence as data: content/timelines/&lt;name&gt;.json, played by a <see cref="PlayableDirector"/>.</summary>
public sealed class TimelineAsset : Asset, IContentCheck
{
    public double duration;
    public List<TimelineTrack> tracks = new();

    public void CheckContent(ContentCheck check)
    {
        check.Require(duration > 0 && double.IsFinite(duration), "duration", $"a length in seconds above 0, found {duration}");
        check.Require(tracks != null, "tracks", "a list of tracks");
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            var c = check.Item("tracks", i);
            c.Require(t != null, "kind", "a track object");
            c.Require(t.target != null, "target", "an object path (\"\" for the director's object)");
            CheckTimes(c, "keys", t.keys?.Select(k => k.time), strictlyRising: true);
            CheckTimes(c, "clips", t.clips?.Select(k => k.start), strictlyRising: false);
            CheckTimes(c, "signals", t.signals?.Select(k => k.time), strictlyRising: false);
            switch (t.kind)
            {
                case TimelineTrackKind.Transform or TimelineTrackKind.Camera:
                    c.Require(t.keys is { Count: > 0 }, "keys", "at least one key");
                    break;
                case TimelineTrackKind.Activation:
                    for (int k = 0; k < t.clips.Count; k++)
                        c.Item("clips", k).Require(t.clips[k].end > t.clips[k].start, "end", "an end after the start");
                    break;
                case TimelineTrackKind.Animation:
                    for (int k = 0; k < t.clips.Count; k++)
                        c.Item("clips", k).Require(!string.IsNullOrEmpty(t.clips[k].state), "state", "an animator state name");
                    break;
                case TimelineTrackKind.Audio:
                    for (int k = 0; k < t.clips.Count; k++)
                        c.Item("clips", k).Require(!string.IsNullOrEmpty(t.clips[k].sound), "sound", "a sound group name");
                    break;
                case TimelineTrackKind.Signal:
                    for (int k = 0; k < t.signals.Count; k++)
                        c.Item("signals", k).Require(!string.IsNullOrEmpty(t.signals[k].name), "name", "a signal name");
                    break;
            }
        }
    }

    void CheckTimes(ContentCheck c, string field, IEnumerable<double> times, bool strictlyRising)
    {
        if (times == null) { c.Require(false, field, "a list (may be empty)"); return; }
        double last = double.NegativeInfinity;
        int i = 0;
        foreach (var t in times)
        {
            var item = c.Item(field, i++);
            item.Require(t >= 0 && t <= duration, "time", $"a time within 0..{duration}, found {t}");
            item.Require(strictlyRising ? t > last : t >= last, "time", strictlyRising ? "times that rise strictly" : "times in order");
            last = t;
        }
    }
}
