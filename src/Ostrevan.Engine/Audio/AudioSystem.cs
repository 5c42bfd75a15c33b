using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Audio;

/// <summary>
/// The engine's sound model (slot <c>engine.Audio</c>, phase 9, ticked with unscaled time so fades, snapshot
/// blends and playlists go on while the time scale is 0). Sounds are played by group name as voices with
/// handles; voices are routed to buses; snapshots blend bus volumes and low-pass cut-offs; playlist players
/// cross-fade music. It decides what is heard; <see cref="AudioMixer"/> turns that into frames and the
/// <see cref="IAudioOutput"/> carries them to a device, or nowhere (<see cref="NullAudioOutput"/>).
/// <para>Bad input never throws: an empty name plays nothing; an unknown name, a missing transform or a group
/// with no clips plays nothing with one log line per name; volumes, pitches and times that are not finite
/// are cleaned.</para>
/// </summary>
public sealed class AudioSystem : IEngineModule
{
    public const string MusicBus = "Music";
    public const string TwoDBus = "2D";
    public const string ThreeDBus = "3D";
    public const string AmbientBus = "AMBIENT";
    public const int DefaultMaxVoices = 64;
    public const float MinPitch = 0.05f;
    public const float MaxPitch = 4f;

    /// <summary>Whether sound content is synthesised on worker threads while the game starts (read at its load).</summary>
    public bool SynthesiseInBackground { get; set; }

    readonly List<Voice> voices = new(DefaultMaxVoices);
    readonly Dictionary<int, Voice> byId = new(DefaultMaxVoices);
    readonly Stack<Voice> pool = new();
    readonly List<AudioBus> buses = new();
    readonly Dictionary<string, AudioBus> busByName = new(StringComparer.Ordinal);
    readonly Dictionary<string, SoundGroup> groups = new(StringComparer.Ordinal);
    readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    readonly Dictionary<string, MixerSnapshot> snapshots = new(StringComparer.Ordinal);
    readonly Dictionary<string, Playlist> playlists = new(StringComparer.Ordinal);
    readonly List<PlaylistPlayer> players = new();
    readonly List<AudioListener> listeners = new();
    readonly HashSet<string> reported = new(StringComparer.Ordinal);

    IAudioOutput output;
    int nextId;
    long nextOrder;
    double time;
    float masterVolume = 1f;
    int maxVoices = DefaultMaxVoices;

    MixerSnapshot snapshot;
    bool transitioning;
    float transitionSeconds, transitionElapsed;

    AudioSystem(Engine engine, IAudioOutput output)
    {
        Engine = engine;
        Mixer = new AudioMixer(this);
        foreach (var name in new[] { MusicBus, TwoDBus, ThreeDBus, AmbientBus }) AddBus(name);
        Output = output;
        players.Add(new PlaylistPlayer(this));
    }

    /// <summary>
    /// Makes the engine play sound: sets <c>engine.Audio</c> and the service. Without an output (or null) the
    /// null output is used. When one is already installed it is kept and given the output, if one is passed.
    /// </summary>
    public static AudioSystem Install(Engine engine, IAudioOutput output = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var audio = engine.GetService<AudioSystem>();
        if (audio == null)
        {
            audio = new AudioSystem(engine, output);
            engine.SetService(audio);
            // Listeners enabled before the module existed.
            foreach (var l in engine.Scenes.FindObjectsOfType<AudioListener>()) audio.AddListener(l);
        }
        else if (output != null) audio.Output = output;
        if (!ReferenceEquals(engine.Audio, audio))
        {
            if (engine.Audio != null) engine.Log.Warning($"AudioSystem.Install: replacing the audio module {engine.Audio.GetType().Name}.");
            engine.Audio = audio;
        }
        return audio;
    }

    /// <summary>The audio system of an engine, or null when none is installed.</summary>
    public static AudioSystem Of(Engine engine) => engine?.GetService<AudioSystem>();

    public Engine Engine { get; }
    public AudioMixer Mixer { get; }

    /// <summary>The device side. Setting null takes the null output. The system disposes it on <see cref="Shutdown"/>.</summary>
    public IAudioOutput Output
    {
        get => output;
        set
        {
            output = value ?? new NullAudioOutput();
            Mixer.SampleRate = output.SampleRate is >= AudioClip.MinSampleRate and <= AudioClip.MaxSampleRate ? output.SampleRate : 44100;
        }
    }

    /// <summary>Unscaled seconds the audio clock has run.</summary>
    public double Time => time;

    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Most voices at once; a new voice past it steals the oldest sound-effect voice.</summary>
    public int MaxVoices
    {
        get => maxVoices;
        set => maxVoices = Math.Max(1, value);
    }

    /// <summary>Voices alive now (scheduled, sounding or paused; music included).</summary>
    public int VoiceCount
    {
        get
        {
            int n = 0;
            foreach (var v in voices) if (v.Alive) n++;
            return n;
        }
    }

    // ---- the frame ----

    public void Tick(Engine engine, float deltaTime)
    {
        float dt = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime : 0f;
        time += dt;
        Sweep();
        UpdateListenerPose();
        UpdateSnapshot(dt);
        for (int i = 0; i < players.Count; i++) players[i].Tick(dt);
        for (int i = 0; i < voices.Count; i++) UpdateVoice(voices[i], dt);
        try
        {
            output.Update(Mixer, dt);
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, "The audio output failed; sound is off from here on");
            var failed = output;
            Output = new NullAudioOutput(Mixer.SampleRate);
            try { failed.Dispose(); } catch (Exception) { /* already broken */ }
        }
    }

    /// <summary>Stops every voice and music, and disposes the output (the host calls it when it closes).</summary>
    public void Shutdown()
    {
        StopAll(includeMusic: true);
        foreach (var v in voices) v.finished = true;
        Sweep();
        var o = output;
        Output = new NullAudioOutput(Mixer.SampleRate);
        try { o.Dispose(); }
        catch (Exception e) { Engine.Log.Exception(e, "Closing the audio output failed"); }
    }

    void Sweep()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (!v.finished) continue;
            if (byId.TryGetValue(v.id, out var named) && ReferenceEquals(named, v)) byId.Remove(v.id);
            int last = voices.Count - 1;
            voices[i] = voices[last];
            voices.RemoveAt(last);
            v.Reset();
            pool.Push(v);
        }
    }

    void UpdateVoice(Voice v, float dt)
    {
        if (v.finished || v.releasing) return;
        if (v.paused == PauseReasons.None)
        {
            // Frame steps of 1/60 do not sum exactly to a delay of 0.25: a crumb left counts as done.
            if (v.delay > 0f) v.delay = v.delay - dt > 1e-5f ? v.delay - dt : 0f;
            if (v.fading)
            {
                v.fadeElapsed += dt;
                float t = MathF.Min(1f, v.fadeElapsed / v.fadeSeconds);
                v.fade = v.fadeFrom + (v.fadeTo - v.fadeFrom) * t;
                if (t >= 1f) v.fading = false;
            }
            if (!v.fading && v.stopAtFadeEnd) { Release(v); return; }
        }
        if (v.transform != null)
        {
            if (!EngineObject.IsAlive(v.transform.SceneObject))
            {
                // A loop on a vanished object would never end; a one-shot finishes where it was.
                if (v.loop) { Release(v); return; }
                v.follow = false;
            }
            else if (v.follow) v.position = v.transform.Position;
        }
        Spatialise(v);
    }

    void Spatialise(Voice v)
    {
        float gain = 1f, pan = 0f;
        if (v.positional) Spatial.Compute(v.position, ListenerPosition, ListenerRotation, v.minDistance, v.maxDistance, v.rolloff, out gain, out pan);
        v.spatialGain = gain;
        v.pan = pan;
        Spatial.PanGains(pan, out var l, out var r);
        float g = v.volume * v.fade * v.ownerGain * gain;
        v.targetLeft = g * l;
        v.targetRight = g * r;
    }

    // ---- content ----

    public void AddClip(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        clips[clip.Name] = clip;
    }

    public AudioClip GetClip(string name) => name != null && clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>Adds or replaces a group (voices of a replaced group play on).</summary>
    public void AddGroup(SoundGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        groups[group.Name] = group;
        if (TraceHeard) Heard(group);
    }

    public SoundGroup GetGroup(string name) => name != null && groups.TryGetValue(name, out var g) ? g : null;
    public bool HasGroup(string name) => name != null && groups.ContainsKey(name);
    public IReadOnlyCollection<string> GroupNames => groups.Keys;

    /// <summary>Adds a bus, or returns the one of that name.</summary>
    public AudioBus AddBus(string name, float volume = 1f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A bus needs a name.", nameof(name));
        if (busByName.TryGetValue(name, out var existing)) { existing.Volume = volume; return existing; }
        var bus = new AudioBus(name, buses.Count) { Volume = volume };
        if (snapshot != null)
        {
            bus.SnapshotVolume = bus.fromVolume = bus.toVolume = snapshot.VolumeOf(name);
            bus.LowPassCutoff = bus.fromCutoff = bus.toCutoff = snapshot.LowPassOf(name);
        }
        buses.Add(bus);
        busByName[name] = bus;
        Mixer.OnBusesChanged();
        return bus;
    }

    public AudioBus GetBus(string name) => name != null && busByName.TryGetValue(name, out var b) ? b : null;
    public IReadOnlyList<AudioBus> Buses => buses;

    public void AddSnapshot(MixerSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        snapshots[snapshot.Name] = snapshot;
    }

    public MixerSnapshot GetSnapshot(string name) => name != null && snapshots.TryGetValue(name, out var s) ? s : null;
    public IReadOnlyCollection<string> SnapshotNames => snapshots.Keys;

    public void AddPlaylist(Playlist playlist)
    {
        ArgumentNullException.ThrowIfNull(playlist);
        playlists[playlist.Name] = playlist;
    }

    public Playlist GetPlaylist(string name) => name != null && playlists.TryGetValue(name, out var p) ? p : null;
    public IReadOnlyCollection<string> PlaylistNames => playlists.Keys;

    // ---- playing ----

    /// <summary>A flat voice of the group.</summary>
    public SoundHandle Play(string group, float volume = 1f, float pitch = 1f, float delay = 0f)
        => Play(group, SoundPlacement.TwoD, volume, pitch, delay);

    /// <summary>A placed voice at a world position.</summary>
    public SoundHandle PlayAt(string group, Vector3 position, float volume = 1f, float pitch = 1f, float delay = 0f)
        => Play(group, SoundPlacement.At(position), volume, pitch, delay);

    /// <summary>A placed voice at the transform's position now; it stays there, and stops by transform find it.</summary>
    public SoundHandle PlayAt(string group, Transform transform, float volume = 1f, float pitch = 1f, float delay = 0f)
        => Play(group, SoundPlacement.At(transform), volume, pitch, delay);

    /// <summary>A placed voice that moves with the transform while it plays.</summary>
    public SoundHandle PlayFollowing(string group, Transform transform, float volume = 1f, float pitch = 1f, float delay = 0f)
        => Play(group, SoundPlacement.Following(transform), volume, pitch, delay);

    public SoundHandle Play(string group, SoundPlacement placement, float volume = 1f, float pitch = 1f, float delay = 0f)
    {
        if (string.IsNullOrEmpty(group)) return default;
        var g = GetGroup(group);
        if (g == null)
        {
            ReportOnce("group:" + group, $"No sound group \"{group}\"; nothing plays");
            return default;
        }
        return Play(g, placement, volume, pitch, delay);
    }

    public SoundHandle Play(SoundGroup group, SoundPlacement placement, float volume = 1f, float pitch = 1f, float delay = 0f)
    {
        if (group == null) return default;
        if (placement.Kind is PlacementKind.AtTransform or PlacementKind.FollowingTransform && !IsAlive(placement.Transform))
        {
            ReportOnce("transform:" + group.Name, $"Sound \"{group.Name}\" played at a missing or destroyed transform; nothing plays");
            return default;
        }
        if (group.Clips.Count == 0)
        {
            ReportOnce("empty:" + group.Name, $"Sound group \"{group.Name}\" has no clips; nothing plays");
            return default;
        }
        if (group.maxVoices > 0 && !MakeRoomInGroup(group)) return default;
        if (!MakeRoom()) return default;

        var clip = group.PickClip(Engine.Random);
        bool positional = group.space != SoundSpace.TwoD && placement.Kind != PlacementKind.TwoD;
        AudioBus bus;
        if (group.bus != null)
        {
            bus = GetBus(group.bus);
            if (bus == null)
            {
                ReportOnce("bus:" + group.bus, $"Sound group \"{group.Name}\" names no bus \"{group.bus}\"; it plays on the default bus");
                bus = GetBus(positional ? ThreeDBus : TwoDBus);
            }
        }
        else bus = GetBus(positional ? ThreeDBus : TwoDBus);

        var v = Rent(clip, bus);
        v.group = group;
        v.volume = Volume(volume) * Volume(group.volume) * Volume(Range(group.volumeMin, group.volumeMax, 1f));
        v.pitch = Pitch(pitch * Range(group.pitchMin, group.pitchMax, 1f));
        v.loop = group.loop;
        v.delay = Seconds(delay);
        v.positional = positional;
        v.minDistance = group.minDistance;
        v.maxDistance = group.maxDistance;
        v.rolloff = group.rolloff;
        switch (placement.Kind)
        {
            case PlacementKind.AtPosition:
                v.position = Finite(placement.Position);
                break;
            case PlacementKind.AtTransform:
            case PlacementKind.FollowingTransform:
                v.transform = placement.Transform;
                v.position = placement.Transform.Position;
                v.follow = placement.Kind == PlacementKind.FollowingTransform;
                break;
        }
        Spatialise(v);
        if (TraceHeard && positional) TraceVoice(group, v);
        return new SoundHandle(this, v.id);
    }

    // ---- what is heard, in the log ----

    /// <summary>
    /// When set, 3D sounds that reach the listener are summed up in the log, one line per group at most every
    /// <see cref="TraceIntervalSeconds"/>: how a machine with no sound card tells what the player would hear.
    /// </summary>
    public bool TraceHeard
    {
        get => traceHeard;
        set
        {
            traceHeard = value;
            // Each group's record made now: a group first heard in play then costs its frame only the line.
            if (value) foreach (var g in groups.Values) Heard(g);
        }
    }
    bool traceHeard;
    public float TraceIntervalSeconds { get; set; } = 5f;

    sealed class HeardGroup
    {
        public double lastLine = double.NegativeInfinity;
        public int count;
        public float nearest = float.MaxValue, loudest;
        /// <summary>The group's last line: written again as it stands when the figures read the same.</summary>
        public string line;
    }

    readonly Dictionary<SoundGroup, HeardGroup> heard = new();
    // Where a line is put together before it becomes a string (or finds its group's last one).
    char[] lineScratch = new char[160];

    void TraceVoice(SoundGroup group, Voice v)
    {
        float distance = Vector3.Distance(v.position, ListenerPosition);
        float gain = v.volume * Spatial.Attenuation(distance, v.minDistance, v.maxDistance, v.rolloff);
        if (!(gain > 0f)) return;
        var h = Heard(group);
        h.count++;
        h.nearest = MathF.Min(h.nearest, distance);
        h.loudest = MathF.Max(h.loudest, gain);
        if (time - h.lastLine < TraceIntervalSeconds) return;
        Engine.Log.Info(HeardLine(group, h));
        h.lastLine = time;
        h.count = 0;
        h.nearest = float.MaxValue;
        h.loudest = 0f;
    }

    HeardGroup Heard(SoundGroup group)
    {
        if (!heard.TryGetValue(group, out var h)) heard[group] = h = new HeardGroup();
        return h;
    }

    // Footsteps and breaths line up every few seconds per group: the text is made in place, and a string only when
    // it differs from the group's last line.
    string HeardLine(SoundGroup group, HeardGroup h)
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        int written;
        while (!lineScratch.AsSpan().TryWrite(culture,
            $"[Audio] heard \"{group.Name}\" in 3D: {h.count} since the last line, nearest {h.nearest:0.0} m, loudest gain {h.loudest:0.00}",
            out written))
            lineScratch = new char[lineScratch.Length * 2];
        var text = lineScratch.AsSpan(0, written);
        if (h.line == null || !text.SequenceEqual(h.line)) h.line = new string(text);
        return h.line;
    }

    /// <summary>One clip as a voice, no group (cutscene tracks, tools). Null bus takes "2D" or "3D".</summary>
    public SoundHandle PlayClip(AudioClip clip, SoundPlacement placement, string bus = null, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        if (clip == null) return default;
        if (placement.Kind is PlacementKind.AtTransform or PlacementKind.FollowingTransform && !IsAlive(placement.Transform)) return default;
        if (!MakeRoom()) return default;
        bool positional = placement.Kind != PlacementKind.TwoD;
        var v = Rent(clip, GetBus(bus) ?? GetBus(positional ? ThreeDBus : TwoDBus));
        v.volume = Volume(volume);
        v.pitch = Pitch(pitch);
        v.loop = loop;
        v.positional = positional;
        v.minDistance = 1f;
        v.maxDistance = 25f;
        v.rolloff = Rolloff.Inverse;
        if (placement.Kind == PlacementKind.AtPosition) v.position = Finite(placement.Position);
        else if (placement.Transform != null)
        {
            v.transform = placement.Transform;
            v.position = placement.Transform.Position;
            v.follow = placement.Kind == PlacementKind.FollowingTransform;
        }
        Spatialise(v);
        return new SoundHandle(this, v.id);
    }

    internal Voice StartMusicVoice(PlaylistPlayer player, AudioClip clip, AudioBus bus, bool loop, float fadeIn, float gain)
    {
        if (!MakeRoom()) return null;
        var v = Rent(clip, bus);
        v.player = player;
        v.volume = 1f;
        v.ownerGain = gain;
        v.loop = loop;
        if (fadeIn > 0f)
        {
            v.fade = 0f;
            v.StartFade(1f, fadeIn, stopAtEnd: false);
        }
        Spatialise(v);
        return v;
    }

    Voice Rent(AudioClip clip, AudioBus bus)
    {
        var v = pool.Count > 0 ? pool.Pop() : new Voice();
        v.Reset();
        // Ids never repeat, so an old handle cannot name a new voice.
        if (++nextId <= 0) nextId = 1;
        v.id = nextId;
        v.order = ++nextOrder;
        v.clip = clip;
        v.bus = bus;
        voices.Add(v);
        byId[v.id] = v;
        return v;
    }

    bool MakeRoomInGroup(SoundGroup group)
    {
        Voice oldest = null;
        int count = 0;
        foreach (var v in voices)
        {
            if (!v.Alive || !ReferenceEquals(v.group, group) || v.stopAtFadeEnd) continue;
            count++;
            if (oldest == null || v.order < oldest.order) oldest = v;
        }
        if (count < group.maxVoices) return true;
        if (group.whenFull == WhenGroupFull.Refuse) return false;
        Release(oldest);
        return true;
    }

    bool MakeRoom()
    {
        Voice oldest = null;
        int count = 0;
        foreach (var v in voices)
        {
            if (!v.Alive) continue;
            count++;
            if (v.player == null && (oldest == null || v.order < oldest.order)) oldest = v;
        }
        if (count < maxVoices) return true;
        if (oldest == null)
        {
            ReportOnce("full", $"All {maxVoices} voices are music; a sound does not play");
            return false;
        }
        Release(oldest);
        return true;
    }

    /// <summary>Stops a voice at once: its handle is dead now; the mixer ramps it out over one block.</summary>
    internal void Release(Voice v)
    {
        if (v == null || v.finished || v.releasing) return;
        v.releasing = true;
        v.fading = false;
        v.stopAtFadeEnd = false;
        v.targetLeft = v.targetRight = 0f;
        if (v.paused != PauseReasons.None || v.delay > 0f) v.finished = true;
        if (byId.TryGetValue(v.id, out var named) && ReferenceEquals(named, v)) byId.Remove(v.id);
    }

    // ---- one voice ----

    Voice Find(SoundHandle handle)
    {
        if (!ReferenceEquals(handle.System, this) || handle.Id == 0) return null;
        return byId.TryGetValue(handle.Id, out var v) && v.Alive ? v : null;
    }

    public bool Exists(SoundHandle handle) => Find(handle) != null;
    public bool IsPlaying(SoundHandle handle) => Find(handle) is { } v && v.paused == PauseReasons.None;
    public bool IsPaused(SoundHandle handle) => Find(handle) is { } v && v.paused != PauseReasons.None;

    /// <summary>Stops the voice, at once or after a fade to silence. A stopped or ended voice is left alone.</summary>
    public void Stop(SoundHandle handle, float fadeSeconds = 0f)
    {
        var v = Find(handle);
        if (v == null) return;
        StopVoice(v, fadeSeconds);
    }

    // A paused or not yet started voice has nothing to fade: it stops at once.
    internal void StopVoice(Voice v, float fadeSeconds)
    {
        if (float.IsFinite(fadeSeconds) && fadeSeconds > 0f && v.delay <= 0f && v.paused == PauseReasons.None) v.StartFade(0f, fadeSeconds, stopAtEnd: true);
        else Release(v);
    }

    /// <summary>Moves the voice's fade level to <paramref name="volume"/> (0 to 1) over the seconds; the voice plays on.</summary>
    public void FadeTo(SoundHandle handle, float volume, float seconds)
    {
        var v = Find(handle);
        if (v == null) return;
        v.StartFade(volume, seconds, stopAtEnd: false);
        Spatialise(v);
    }

    /// <summary>The voice's own volume (what the play call gave, times the group's).</summary>
    public void SetVolume(SoundHandle handle, float volume)
    {
        var v = Find(handle);
        if (v == null) return;
        v.volume = Volume(volume);
        Spatialise(v);
    }

    public void SetPitch(SoundHandle handle, float pitch)
    {
        var v = Find(handle);
        if (v != null) v.pitch = Pitch(pitch);
    }

    /// <summary>Follows the transform from now on (a flat voice becomes placed); null stops following where it is.</summary>
    public void Follow(SoundHandle handle, Transform transform)
    {
        var v = Find(handle);
        if (v == null) return;
        if (transform == null) { v.follow = false; return; }
        if (!IsAlive(transform)) return;
        v.transform = transform;
        v.follow = true;
        v.positional = v.positional || v.group == null || v.group.space != SoundSpace.TwoD;
        v.position = transform.Position;
        Spatialise(v);
    }

    public void SetPosition(SoundHandle handle, Vector3 position)
    {
        var v = Find(handle);
        if (v == null || !v.positional) return;
        v.follow = false;
        v.position = Finite(position);
        Spatialise(v);
    }

    public void Pause(SoundHandle handle)
    {
        var v = Find(handle);
        if (v != null) v.paused |= PauseReasons.Self;
    }

    public void Resume(SoundHandle handle)
    {
        var v = Find(handle);
        if (v != null) v.paused &= ~PauseReasons.Self;
    }

    public bool TryGetVoice(SoundHandle handle, out VoiceInfo info)
    {
        var v = Find(handle);
        if (v == null) { info = default; return false; }
        info = new VoiceInfo(v.group?.Name ?? v.player?.Current?.Name, v.clip.Name, v.bus?.Name, v.positional, v.position,
            v.volume, v.fade, v.pitch, v.spatialGain, v.pan, v.targetLeft, v.targetRight,
            v.cursor / v.clip.SampleRate, v.paused != PauseReasons.None, v.delay > 0f);
        return true;
    }

    // ---- many voices ----

    /// <summary>Every voice of the group (at once, or faded over the seconds). Returns how many.</summary>
    public int StopGroup(string group, float fadeSeconds = 0f)
    {
        if (string.IsNullOrEmpty(group)) return 0;
        int n = 0;
        foreach (var v in voices)
            if (v.Alive && v.group != null && v.group.Name == group) { StopVoice(v, fadeSeconds); n++; }
        return n;
    }

    /// <summary>Voices of the group played at or following the transform.</summary>
    public int StopGroupOn(string group, Transform transform, float fadeSeconds = 0f)
    {
        if (string.IsNullOrEmpty(group) || transform == null) return 0;
        int n = 0;
        foreach (var v in voices)
            if (v.Alive && ReferenceEquals(v.transform, transform) && v.group != null && v.group.Name == group) { StopVoice(v, fadeSeconds); n++; }
        return n;
    }

    /// <summary>Every voice played at or following the transform; none is fine.</summary>
    public int StopAllOn(Transform transform, float fadeSeconds = 0f)
    {
        if (transform == null) return 0;
        int n = 0;
        foreach (var v in voices)
            if (v.Alive && ReferenceEquals(v.transform, transform)) { StopVoice(v, fadeSeconds); n++; }
        return n;
    }

    /// <summary>Every sound-effect voice; music plays on unless <paramref name="includeMusic"/>, which also stops every playlist player.</summary>
    public int StopAll(bool includeMusic = false)
    {
        int n = 0;
        foreach (var v in voices)
            if (v.Alive && v.player == null) { Release(v); n++; }
        if (includeMusic) foreach (var p in players) p.Stop();
        return n;
    }

    /// <summary>Voices of the group alive now.</summary>
    public int CountVoices(string group)
    {
        int n = 0;
        foreach (var v in voices)
            if (v.Alive && v.group != null && v.group.Name == group) n++;
        return n;
    }

    /// <summary>Whether PauseAll holds.</summary>
    public bool IsAllPaused { get; private set; }

    /// <summary>
    /// Pauses every voice playing now where it is (music too unless told otherwise); sounds started while
    /// paused play. <see cref="UnpauseAll"/> resumes what this paused.
    /// </summary>
    public void PauseAll(bool includeMusic = true)
    {
        IsAllPaused = true;
        foreach (var v in voices)
            if (v.Alive && (includeMusic || v.player == null)) v.paused |= PauseReasons.All;
        if (includeMusic) foreach (var p in players) p.PauseForAll();
    }

    public void UnpauseAll()
    {
        IsAllPaused = false;
        foreach (var v in voices) v.paused &= ~PauseReasons.All;
        foreach (var p in players) p.ResumeForAll();
    }

    internal List<Voice> Voices => voices;

    // ---- buses ----

    public void SetBusVolume(string bus, float volume)
    {
        var b = GetBus(bus);
        if (b != null) b.Volume = volume;
        else ReportOnce("bus:" + bus, $"No audio bus \"{bus}\"");
    }

    public void SetBusMuted(string bus, bool muted)
    {
        var b = GetBus(bus);
        if (b != null) b.Muted = muted;
        else ReportOnce("bus:" + bus, $"No audio bus \"{bus}\"");
    }

    public bool IsBusMuted(string bus) => GetBus(bus)?.Muted ?? false;

    // ---- snapshots ----

    /// <summary>The snapshot last transitioned to (null before the first).</summary>
    public MixerSnapshot CurrentSnapshot => snapshot;
    public bool IsTransitioning => transitioning;

    /// <summary>Blends every bus from where it stands now to the named snapshot over the seconds of unscaled time.</summary>
    public bool TransitionTo(string snapshotName, float seconds)
    {
        var s = GetSnapshot(snapshotName);
        if (s == null)
        {
            if (!string.IsNullOrEmpty(snapshotName)) ReportOnce("snapshot:" + snapshotName, $"No mixer snapshot \"{snapshotName}\"");
            return false;
        }
        TransitionTo(s, seconds);
        return true;
    }

    public void TransitionTo(MixerSnapshot target, float seconds)
    {
        if (target == null) return;
        snapshot = target;
        foreach (var b in buses)
        {
            b.fromVolume = b.SnapshotVolume;
            b.fromCutoff = b.LowPassCutoff;
            b.toVolume = target.VolumeOf(b.Name);
            b.toCutoff = target.LowPassOf(b.Name);
        }
        transitionElapsed = 0f;
        transitionSeconds = Seconds(seconds);
        transitioning = transitionSeconds > 0f;
        if (!transitioning) ApplyBlend(1f);
    }

    void UpdateSnapshot(float dt)
    {
        if (!transitioning) return;
        transitionElapsed += dt;
        float t = MathF.Min(1f, transitionElapsed / transitionSeconds);
        ApplyBlend(t);
        if (t >= 1f) transitioning = false;
    }

    void ApplyBlend(float t)
    {
        foreach (var b in buses)
        {
            b.SnapshotVolume = b.fromVolume + (b.toVolume - b.fromVolume) * t;
            // Cut-offs blend on a log scale, as an ear hears them.
            b.LowPassCutoff = MathF.Exp(MathF.Log(b.fromCutoff) + (MathF.Log(b.toCutoff) - MathF.Log(b.fromCutoff)) * t);
        }
    }

    // ---- playlists ----

    /// <summary>The first playlist player: the game's music.</summary>
    public PlaylistPlayer Music => players[0];
    public IReadOnlyList<PlaylistPlayer> Players => players;

    /// <summary>Another player, for music beside the first (it mixes on its playlists' buses).</summary>
    public PlaylistPlayer AddPlayer()
    {
        var p = new PlaylistPlayer(this);
        players.Add(p);
        return p;
    }

    // ---- the listener ----

    public AudioListener Listener { get; private set; }
    public Vector3 ListenerPosition { get; private set; }
    public Quaternion ListenerRotation { get; private set; } = Quaternion.Identity;

    internal void AddListener(AudioListener listener)
    {
        listeners.Remove(listener);
        listeners.Add(listener);
        UpdateListenerPose();
    }

    internal void RemoveListener(AudioListener listener)
    {
        listeners.Remove(listener);
        if (ReferenceEquals(Listener, listener)) Listener = null;
    }

    void UpdateListenerPose()
    {
        for (int i = listeners.Count - 1; i >= 0; i--)
        {
            var l = listeners[i];
            if (!EngineObject.IsAlive(l)) { listeners.RemoveAt(i); continue; }
            if (!l.IsActiveAndEnabled) continue;
            Listener = l;
            ListenerPosition = l.Transform.Position;
            ListenerRotation = l.Transform.Rotation;
            return;
        }
        // No listener: placed voices are heard from the last pose (the origin at first).
        Listener = null;
    }

    // ---- cleaning input ----

    static bool IsAlive(Transform t) => t != null && EngineObject.IsAlive(t.SceneObject);
    static float Volume(float v) => float.IsFinite(v) ? MathF.Max(0f, v) : 0f;
    static float Pitch(float p) => float.IsFinite(p) && p > 0f ? Math.Clamp(p, MinPitch, MaxPitch) : 1f;
    static float Seconds(float s) => float.IsFinite(s) && s > 0f ? s : 0f;
    static Vector3 Finite(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) ? p : Vector3.Zero;

    float Range(float min, float max, float fallback)
    {
        if (!float.IsFinite(min) || !float.IsFinite(max)) return fallback;
        if (max < min) (min, max) = (max, min);
        return min == max ? min : Engine.Random.Range(min, max);
    }

    internal void ReportOnce(string key, string message)
    {
        if (reported.Add(key)) Engine.Log.Warning("[Audio] " + message);
    }
}
