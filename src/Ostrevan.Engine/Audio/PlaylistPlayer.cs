namespace Ostrevan.Engine.Audio;

/// <summary>
/// Plays one playlist at a time: each clip cross-fades into the next (the last into the first when it loops),
/// a new playlist cross-fades from the old one. Its volume (fadeable) and mute sit on top of the playlist's
/// own volume and its bus. Runs on the audio clock (unscaled time).
/// </summary>
public sealed class PlaylistPlayer
{
    readonly AudioSystem system;
    Voice currentVoice;
    int currentId;
    int[] order = Array.Empty<int>();
    int position;
    AudioBus bus;

    float volume = 1f;
    bool fadingVolume;
    float fadeFrom, fadeTo, fadeSeconds, fadeElapsed;
    PauseReasons paused;

    internal PlaylistPlayer(AudioSystem system) { this.system = system; }

    /// <summary>The playlist playing (paused included); null when stopped or when a playlist that does not loop ended.</summary>
    public Playlist Current { get; private set; }
    public AudioClip CurrentClip => CurrentVoice?.clip;
    /// <summary>The voice of the clip playing (fading in, during a cross-fade); default when none.</summary>
    public SoundHandle CurrentHandle => CurrentVoice is { } v ? new SoundHandle(system, v.id) : default;
    /// <summary>Index in the playlist of the clip playing, or -1.</summary>
    public int ClipIndex => Current != null && position < order.Length ? order[position] : -1;
    public bool IsPlaying => Current != null && paused == PauseReasons.None;
    public bool IsPaused => Current != null && paused != PauseReasons.None;
    public bool IsFading => fadingVolume;

    /// <summary>The player's volume, 0 to 1, over the playlist's own. Setting it ends a volume fade.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            fadingVolume = false;
            volume = Clean(value);
            PushGain();
        }
    }

    /// <summary>A muted player goes on playing silently.</summary>
    public bool Muted { get; set; }

    Voice CurrentVoice => currentVoice != null && currentVoice.id == currentId && currentVoice.Alive ? currentVoice : null;

    float Gain => Muted || Current == null ? 0f : volume * MathF.Max(0f, Current.volume);

    /// <summary>Plays the named playlist; false (with one log line) when there is none or it is empty.</summary>
    public bool Play(string playlistName)
    {
        if (string.IsNullOrEmpty(playlistName)) return false;
        var p = system.GetPlaylist(playlistName);
        if (p == null)
        {
            system.ReportOnce("playlist:" + playlistName, $"No playlist \"{playlistName}\"; the music does not change");
            return false;
        }
        return Play(p);
    }

    /// <summary>
    /// Plays the playlist from its first clip, cross-fading from whatever this player played. The playlist
    /// already playing goes on as it is unless <paramref name="restart"/>. A paused player resumes. The
    /// player's volume does not change.
    /// </summary>
    public bool Play(Playlist playlist, bool restart = false)
    {
        if (playlist == null) return false;
        if (playlist.Clips.Count == 0)
        {
            system.ReportOnce("playlist-empty:" + playlist.Name, $"Playlist \"{playlist.Name}\" has no clips; the music does not change");
            return false;
        }
        ClearPause();
        bool playing = CurrentVoice != null;
        if (ReferenceEquals(Current, playlist) && playing && !restart) return true;
        float crossFade = playing ? Clean(playlist.crossFade, 1e6f) : 0f;
        FadeOutVoices(crossFade);
        Current = playlist;
        bus = system.GetBus(playlist.bus);
        if (bus == null)
        {
            system.ReportOnce("bus:" + playlist.bus, $"Playlist \"{playlist.Name}\" names no bus \"{playlist.bus}\"; it plays on \"{AudioSystem.MusicBus}\"");
            bus = system.GetBus(AudioSystem.MusicBus);
        }
        BuildOrder(-1);
        position = 0;
        StartClip(crossFade);
        return true;
    }

    /// <summary>Stops every clip of this player (at once, or faded over the seconds); <see cref="Current"/> becomes null.</summary>
    public void Stop(float fadeSeconds = 0f)
    {
        FadeOutVoices(Clean(fadeSeconds, 1e6f));
        Current = null;
        currentVoice = null;
        paused = PauseReasons.None;
    }

    /// <summary>Fades the player's volume to <paramref name="target"/> over the seconds (0 at once).</summary>
    public void FadeVolume(float target, float seconds)
    {
        target = Clean(target);
        if (!float.IsFinite(seconds) || seconds <= 0f) { Volume = target; return; }
        fadeFrom = volume;
        fadeTo = target;
        fadeSeconds = seconds;
        fadeElapsed = 0f;
        fadingVolume = true;
    }

    /// <summary>Cross-fades to the next clip now; false when the playlist does not loop and this was its last.</summary>
    public bool Next()
    {
        if (Current == null) return false;
        float crossFade = Clean(Current.crossFade, 1e6f);
        if (!HasNext) return false;
        FadeOutVoices(crossFade);
        Step();
        StartClip(crossFade);
        return true;
    }

    public void Pause()
    {
        paused |= PauseReasons.Self;
        foreach (var v in system.Voices) if (v.player == this) v.paused |= PauseReasons.Player;
    }

    public void Resume()
    {
        paused &= ~PauseReasons.Self;
        foreach (var v in system.Voices) if (v.player == this) v.paused &= ~PauseReasons.Player;
    }

    internal void PauseForAll() => paused |= PauseReasons.All;
    internal void ResumeForAll() => paused &= ~PauseReasons.All;

    void ClearPause()
    {
        paused = PauseReasons.None;
        foreach (var v in system.Voices) if (v.player == this) v.paused &= ~(PauseReasons.Player | PauseReasons.All);
    }

    internal void Tick(float dt)
    {
        if (Current == null || paused != PauseReasons.None) return;
        if (fadingVolume)
        {
            fadeElapsed += dt;
            float t = MathF.Min(1f, fadeElapsed / fadeSeconds);
            volume = fadeFrom + (fadeTo - fadeFrom) * t;
            if (t >= 1f) fadingVolume = false;
        }
        PushGain();

        var v = CurrentVoice;
        if (v == null)
        {
            // The clip ended end to end (no cross-fade) or was stopped from outside.
            if (HasNext) { Step(); StartClip(0f); }
            else { Current = null; currentVoice = null; }
            return;
        }
        if (v.loop) return;
        float crossFade = CrossFadeFor(v.clip);
        if (crossFade <= 0f || !HasNext) return;
        float remaining = (float)((v.clip.FrameCount - v.cursor) / v.clip.SampleRate / v.pitch);
        if (remaining > crossFade) return;
        v.StartFade(0f, MathF.Max(remaining, 1e-3f), stopAtEnd: true);
        Step();
        StartClip(remaining);
    }

    void PushGain()
    {
        float gain = Gain;
        foreach (var v in system.Voices) if (v.player == this && !v.finished) v.ownerGain = gain;
    }

    bool HasNext => Current != null && (Current.loop || position + 1 < order.Length);

    float CrossFadeFor(AudioClip clip) => MathF.Min(Clean(Current.crossFade, 1e6f), clip.Length * 0.5f);

    void Step()
    {
        position++;
        if (position < order.Length) return;
        int last = order.Length > 0 ? order[^1] : -1;
        BuildOrder(last);
        position = 0;
    }

    void StartClip(float fadeIn)
    {
        var clip = Current.Clips[order[position]];
        // A playlist of one looping clip loops in the mixer, sample-exact (recipes make seamless loops);
        // its cross-fade is then only for changing playlists.
        bool loop = Current.loop && Current.Clips.Count == 1;
        var v = system.StartMusicVoice(this, clip, bus, loop, fadeIn, Gain);
        currentVoice = v;
        currentId = v?.id ?? 0;
    }

    void FadeOutVoices(float seconds)
    {
        foreach (var v in system.Voices)
            if (v.player == this && v.Alive) system.StopVoice(v, seconds);
        currentVoice = null;
    }

    void BuildOrder(int avoidFirst)
    {
        int n = Current.Clips.Count;
        if (order.Length != n) order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        if (!Current.shuffle || n < 2) return;
        var random = system.Engine.Random;
        for (int i = n - 1; i > 0; i--)
        {
            int j = random.Range(0, i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        // The first of a new round is not the last of the previous one.
        if (order[0] == avoidFirst) (order[0], order[n - 1]) = (order[n - 1], order[0]);
    }

    static float Clean(float v, float max = 1f) => float.IsFinite(v) ? Math.Clamp(v, 0f, max) : 0f;
}
