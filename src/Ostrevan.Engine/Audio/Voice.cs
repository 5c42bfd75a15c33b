using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Audio;

/// <summary>Why a voice is paused; it sounds again when no reason is left.</summary>
[Flags]
internal enum PauseReasons
{
    None = 0,
    Self = 1,
    All = 2,
    Player = 4,
}

/// <summary>One playing clip. Pooled: reset on reuse; the id is what handles compare.</summary>
internal sealed class Voice
{
    public int id;
    public long order;
    public SoundGroup group;
    public PlaylistPlayer player;
    public AudioClip clip;
    public AudioBus bus;

    public bool positional;
    public Vector3 position;
    public Transform transform;
    public bool follow;
    public float minDistance, maxDistance;
    public Rolloff rolloff;

    public float volume;
    public float ownerGain;
    public float pitch;
    public bool loop;
    public float delay;

    public float fade;
    public float fadeFrom, fadeTo, fadeSeconds, fadeElapsed;
    public bool fading, stopAtFadeEnd;

    public PauseReasons paused;
    /// <summary>Stopped: no handle names it; the mixer ramps it to silence once, then it is finished.</summary>
    public bool releasing;
    /// <summary>Done: swept from the lists at the next tick.</summary>
    public bool finished;

    /// <summary>Read position in clip frames.</summary>
    public double cursor;

    public float spatialGain, pan;
    public float targetLeft, targetRight, appliedLeft, appliedRight;

    public bool Alive => !finished && !releasing;
    public bool Sounding => !finished && paused == PauseReasons.None && delay <= 0f;

    public void Reset()
    {
        // Id 0 names nothing, so anyone still holding this pooled object sees it gone.
        id = 0;
        group = null;
        player = null;
        clip = null;
        bus = null;
        transform = null;
        positional = follow = loop = fading = stopAtFadeEnd = releasing = finished = false;
        position = default;
        volume = 0f;
        ownerGain = 1f;
        pitch = 1f;
        delay = 0f;
        fade = 1f;
        fadeFrom = fadeTo = fadeSeconds = fadeElapsed = 0f;
        paused = PauseReasons.None;
        cursor = 0;
        spatialGain = 1f;
        pan = 0f;
        targetLeft = targetRight = appliedLeft = appliedRight = 0f;
    }

    public void StartFade(float to, float seconds, bool stopAtEnd)
    {
        to = float.IsFinite(to) ? Math.Clamp(to, 0f, 1f) : 0f;
        if (!float.IsFinite(seconds) || seconds <= 0f)
        {
            fade = to;
            fading = false;
            stopAtFadeEnd = stopAtEnd;
            return;
        }
        fadeFrom = fade;
        fadeTo = to;
        fadeSeconds = seconds;
        fadeElapsed = 0f;
        fading = true;
        stopAtFadeEnd = stopAtEnd;
    }
}
