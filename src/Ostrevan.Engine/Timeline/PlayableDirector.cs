using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Audio;
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tweening;

namespace Ostrevan.Engine.Timeline;

/// <summary>What the director does when the time reaches the end.</summary>
public enum DirectorWrapMode
{
    /// <summary>Keeps playing on the last frame until stopped.</summary>
    Hold,
    /// <summary>Stops (and raises <see cref="PlayableDirector.OnStopped"/>).</summary>
    None,
    Loop,
}

public enum PlayState { Paused, Playing }

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on game time (it stands still at time scale 0), binding each track's
/// target by its path below this object. Setting <see cref="Time"/> jumps: the signals and sounds between the
/// old and the new time are not sent, the animation tracks play the state of the new time.
/// </summary>
public class PlayableDirector : Component, IContentCheck
{
    public TimelineAsset playableAsset;
    public DirectorWrapMode extrapolationMode = DirectorWrapMode.Hold;
    public bool playOnAwake;

    /// <summary>Raised when playing starts from a stop or a pause.</summary>
    public event Action OnPlayed;
    /// <summary>Raised when a playing director stops: <see cref="Stop"/> or the end with <see cref="DirectorWrapMode.None"/>.</summary>
    public event Action OnStopped;

    sealed class Bound
    {
        public TimelineTrack track;
        public Transform target;
        public Camera camera;
        public Animator animator;
        public SignalReceiver receiver;
        public int appliedClip = -1;
        public bool savedActive;
        public readonly List<(TimelineClip clip, SoundHandle handle)> sounds = new();
    }

    readonly List<Bound> bound = new();
    bool bindDone;
    PlayState state;
    double time;
    // Events after this time (and at it, while cursorInclusive) have not been sent yet; +inf once the end's went out.
    double cursor;
    bool cursorInclusive = true;
    bool activationSaved;

    public double Duration => playableAsset?.duration ?? 0;
    public PlayState State => state;
    public bool IsPlaying => state == PlayState.Playing;

    /// <summary>The current time in seconds, 0..Duration. Setting it jumps and evaluates at once.</summary>
    public double Time
    {
        get => time;
        set
        {
            if (!double.IsFinite(value)) return;
            time = Math.Clamp(value, 0, Duration);
            cursor = time;
            cursorInclusive = true;
            if (bindDone) Evaluate(jumped: true);
        }
    }

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        // An object switched off mid-play freezes where it was; its sounds do not go on alone.
        if (state != PlayState.Playing) return;
        StopSounds();
        state = PlayState.Paused;
    }

    /// <summary>Resolves the tracks' targets again (after objects moved or were created). A missing target is one warning; its track is skipped.</summary>
    public void RebindGraph()
    {
        bound.Clear();
        bindDone = true;
        if (playableAsset == null) return;
        foreach (var t in playableAsset.tracks)
        {
            var target = Resolve(t.target);
            if (target == null)
            {
                Engine?.Log.Warning($"PlayableDirector on '{SceneObject?.Path}': timeline \"{playableAsset.AssetName}\" names \"{t.target}\", which is not below it; track skipped");
                continue;
            }
            var b = new Bound { track = t, target = target };
            switch (t.kind)
            {
                case TimelineTrackKind.Camera:
                    b.camera = target.SceneObject.GetComponent<Camera>();
                    if (b.camera == null) Engine?.Log.Warning($"PlayableDirector: camera track target '{target.SceneObject.Path}' has no Camera; only its pose is keyed");
                    break;
                case TimelineTrackKind.Animation:
                    b.animator = target.SceneObject.GetComponent<Animator>() ?? target.SceneObject.GetComponentInChildren<Animator>(true);
                    if (b.animator == null) { Engine?.Log.Warning($"PlayableDirector: animation track target '{target.SceneObject.Path}' has no Animator; track skipped"); continue; }
                    break;
                case TimelineTrackKind.Signal:
                    b.receiver = target.SceneObject.GetComponent<SignalReceiver>();
                    if (b.receiver == null) { Engine?.Log.Warning($"PlayableDirector: signal track target '{target.SceneObject.Path}' has no SignalReceiver; track skipped"); continue; }
                    break;
            }
            bound.Add(b);
        }
    }

    Transform Resolve(string path)
    {
        var self = Transform;
        if (self == null) return null;
        return string.IsNullOrEmpty(path) ? self : self.Find(path);
    }

    /// <summary>Starts from the current time (0 after a stop). Nothing when already playing.</summary>
    public void Play()
    {
        if (playableAsset == null) { Engine?.Log.Warning($"PlayableDirector on '{SceneObject?.Path}': no timeline to play"); return; }
        if (state == PlayState.Playing) return;
        if (!bindDone) RebindGraph();
        if (!activationSaved)
        {
            foreach (var b in bound) b.savedActive = b.target.SceneObject.ActiveSelf;
            activationSaved = true;
        }
        state = PlayState.Playing;
        Evaluate(jumped: true);
        OnPlayed?.Invoke();
    }

    /// <summary>Holds the current time.</summary>
    public void Pause()
    {
        if (state != PlayState.Playing) return;
        state = PlayState.Paused;
        StopSounds();
    }

    /// <summary>Ends the play: time 0, activation targets back as they were before it, its sounds cut.</summary>
    public void Stop()
    {
        bool wasPlaying = state == PlayState.Playing;
        state = PlayState.Paused;
        StopSounds();
        if (activationSaved)
        {
            foreach (var b in bound)
                if (b.track.kind == TimelineTrackKind.Activation && EngineObject.IsAlive(b.target.SceneObject))
                    b.target.SceneObject.SetActive(b.savedActive);
            activationSaved = false;
        }
        foreach (var b in bound) b.appliedClip = -1;
        time = 0;
        cursor = 0;
        cursorInclusive = true;
        if (wasPlaying) OnStopped?.Invoke();
    }

    protected internal override void Update()
    {
        if (state != PlayState.Playing || playableAsset == null) return;
        float dt = Engine.Time.DeltaTime;
        if (dt > 0f) Advance(dt);
    }

    /// <summary>Moves the time on by seconds, sending what lies between; the frame does this while playing.</summary>
    public void Advance(double seconds)
    {
        if (playableAsset == null || !(seconds > 0)) return;
        double d = Duration;
        double to = time + seconds;
        if (to < d)
        {
            Send(cursor, to, includeEnd: false);
            time = to;
            Evaluate(jumped: false);
            return;
        }
        Send(cursor, d, includeEnd: true);
        switch (extrapolationMode)
        {
            case DirectorWrapMode.Loop:
                to %= d;
                foreach (var b in bound) b.appliedClip = -1;
                cursor = 0;
                cursorInclusive = true;
                Send(0, to, includeEnd: false);
                time = to;
                Evaluate(jumped: true);
                break;
            case DirectorWrapMode.None:
                time = d;
                Evaluate(jumped: false);
                Stop();
                break;
            default:
                time = d;
                Evaluate(jumped: false);
                break;
        }
    }

    void Send(double from, double to, bool includeEnd)
    {
        if (from > to) return;
        bool includeStart = cursorInclusive;
        cursor = includeEnd ? double.PositiveInfinity : to;
        cursorInclusive = false;
        // Walk a snapshot count: a receiver may stop or jump the director.
        for (int i = 0; i < bound.Count && state == PlayState.Playing; i++)
        {
            var b = bound[i];
            switch (b.track.kind)
            {
                case TimelineTrackKind.Signal:
                    foreach (var s in b.track.signals)
                        if (In(s.time, from, to, includeStart)) b.receiver.Receive(s.name);
                    break;
                case TimelineTrackKind.Audio:
                    foreach (var c in b.track.clips)
                        if (In(c.start, from, to, includeStart)) StartSound(b, c);
                    break;
            }
        }
    }

    // A frame sends what its time reached: (from, to], and the start itself right after a play or a jump.
    static bool In(double t, double from, double to, bool includeStart) => t <= to && (t > from || (includeStart && t == from));

    void StartSound(Bound b, TimelineClip c)
    {
        var audio = AudioSystem.Of(Engine);
        if (audio == null) return;
        if (!audio.HasGroup(c.sound)) { Engine.Log.Warning($"PlayableDirector: timeline \"{playableAsset.AssetName}\" plays sound \"{c.sound}\", which no sound group has"); return; }
        var h = c.spatial ? audio.PlayAt(c.sound, b.target, c.volume, c.pitch) : audio.Play(c.sound, c.volume, c.pitch);
        b.sounds.Add((c, h));
    }

    void StopSounds()
    {
        var audio = AudioSystem.Of(Engine);
        foreach (var b in bound)
        {
            if (audio != null) foreach (var (_, h) in b.sounds) audio.Stop(h, 0.25f);
            b.sounds.Clear();
        }
    }

    /// <summary>Applies every track at the current time.</summary>
    public void Evaluate() => Evaluate(jumped: true);

    void Evaluate(bool jumped)
    {
        if (!bindDone) RebindGraph();
        foreach (var b in bound)
        {
            if (b.target == null || b.target.SceneObject.IsDestroyed) continue;
            switch (b.track.kind)
            {
                case TimelineTrackKind.Activation: EvaluateActivation(b); break;
                case TimelineTrackKind.Transform:
                case TimelineTrackKind.Camera: EvaluateKeys(b); break;
                case TimelineTrackKind.Animation: EvaluateAnimation(b, jumped); break;
                case TimelineTrackKind.Audio: EvaluateAudio(b); break;
            }
        }
    }

    void EvaluateActivation(Bound b)
    {
        bool active = false;
        foreach (var c in b.track.clips) if (time >= c.start && time < c.end) { active = true; break; }
        // The last frame of a held timeline keeps what was on at its end.
        if (!active && time >= Duration) foreach (var c in b.track.clips) if (c.end >= Duration) { active = true; break; }
        if (b.target.SceneObject.ActiveSelf != active) b.target.SceneObject.SetActive(active);
    }

    void EvaluateKeys(Bound b)
    {
        var keys = b.track.keys;
        if (Sample(keys, static k => k.position.HasValue, out var p0, out var p1, out float u))
            b.target.LocalPosition = Vector3.Lerp(p0.position.Value, p1.position.Value, u);
        if (Sample(keys, static k => k.rotation.HasValue, out var r0, out var r1, out u))
            b.target.LocalRotation = Quaternion.Slerp(Core.MathUtil.FromEuler(r0.rotation.Value), Core.MathUtil.FromEuler(r1.rotation.Value), u);
        if (b.camera != null && Sample(keys, static k => k.fieldOfView.HasValue, out var f0, out var f1, out u))
            b.camera.fieldOfView = f0.fieldOfView.Value + (f1.fieldOfView.Value - f0.fieldOfView.Value) * u;
    }

    /// <summary>The keys around the time among those that have a channel, and the eased fraction between them.</summary>
    bool Sample(List<TimelineKey> keys, Func<TimelineKey, bool> has, out TimelineKey a, out TimelineKey b, out float u)
    {
        a = b = null;
        u = 0f;
        foreach (var k in keys)
        {
            if (!has(k)) continue;
            if (k.time <= time) a = k;
            else { b = k; break; }
        }
        if (a == null && b == null) return false;
        if (a == null) { a = b; return true; }
        if (b == null) { b = a; return true; }
        u = Easing.Evaluate(b.ease, (float)((time - a.time) / (b.time - a.time)));
        return true;
    }

    void EvaluateAnimation(Bound b, bool jumped)
    {
        int index = -1;
        var clips = b.track.clips;
        for (int i = 0; i < clips.Count; i++) if (clips[i].start <= time) index = i; else break;
        if (index == b.appliedClip) return;
        b.appliedClip = index;
        if (index < 0) return;
        var c = clips[index];
        float into = (float)(time - c.start);
        if (!jumped && c.crossFade > 0f) b.animator.CrossFadeInFixedTime(c.state, c.crossFade, c.layer, into);
        else b.animator.PlayInFixedTime(c.state, c.layer, into);
    }

    void EvaluateAudio(Bound b)
    {
        if (b.sounds.Count == 0) return;
        var audio = AudioSystem.Of(Engine);
        for (int i = b.sounds.Count - 1; i >= 0; i--)
        {
            var (c, h) = b.sounds[i];
            if (c.end > c.start && time >= c.end)
            {
                audio?.Stop(h, 0.25f);
                b.sounds.RemoveAt(i);
            }
        }
    }

    public void CheckContent(ContentCheck check)
    {
        if (playableAsset == null) return;
        for (int i = 0; i < playableAsset.tracks.Count; i++)
        {
            var t = playableAsset.tracks[i];
            var target = Resolve(t.target);
            check.Require(target != null, "playableAsset", $"a timeline whose targets lie below this object; \"{playableAsset.AssetName}\" track {i} names \"{t.target}\"");
            if (t.kind == TimelineTrackKind.Signal)
                check.Require(target.SceneObject.GetComponent<SignalReceiver>() != null, "playableAsset", $"a SignalReceiver on \"{t.target}\" for the signal track {i} of \"{playableAsset.AssetName}\"");
        }
    }
}
