using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;

namespace Ostrevan.Engine.Video;

/// <summary>One card of an authored clip: its group fades in, holds and fades out.</summary>
[Serializable]
public class VideoCard
{
    public CanvasGroup target;
    public float fadeIn = 0.6f;
    public float hold = 1.2f;
    public float fadeOut = 0.6f;

    public float Length => Math.Max(0, fadeIn) + Math.Max(0, hold) + Math.Max(0, fadeOut);
}

/// <summary>
/// The splash clip player. A clip here is a short authored sequence of UI cards played in order on real
/// time: <see cref="Prepare"/> checks it and reports <see cref="PrepareCompleted"/> on the next frame,
/// <see cref="Play"/> runs it and <see cref="LoopPointReached"/> tells its end. A clip that cannot play
/// reports <see cref="ErrorReceived"/> with the reason instead.
/// </summary>
public class VideoPlayer : Component
{
    public List<VideoCard> cards = new();
    /// <summary>The group of the whole clip (a backdrop); shown while it plays.</summary>
    public CanvasGroup screen;

    public event Action<VideoPlayer> PrepareCompleted;
    public event Action<VideoPlayer> LoopPointReached;
    public event Action<VideoPlayer, string> ErrorReceived;

    enum Phase { Idle, Preparing, Prepared, Playing }
    Phase phase;
    float time;

    public bool IsPrepared => phase is Phase.Prepared or Phase.Playing;
    public bool IsPlaying => phase == Phase.Playing;
    /// <summary>Seconds played.</summary>
    public double Time => time;
    /// <summary>Seconds the clip lasts.</summary>
    public double Length
    {
        get
        {
            float length = 0;
            if (cards != null) foreach (var c in cards) if (c != null) length += c.Length;
            return length;
        }
    }

    public void Prepare()
    {
        if (phase != Phase.Idle) return;
        phase = Phase.Preparing;
    }

    public void Play()
    {
        if (phase == Phase.Playing) return;
        var error = Check();
        if (error != null) { phase = Phase.Idle; ErrorReceived?.Invoke(this, error); return; }
        phase = Phase.Playing;
        time = 0;
        if (screen != null) screen.alpha = 1;
        Apply();
    }

    public void Stop()
    {
        phase = Phase.Idle;
        time = 0;
        if (cards != null) foreach (var c in cards) if (c?.target != null) c.target.alpha = 0;
    }

    string Check()
    {
        if (cards == null || cards.Count == 0) return "the clip has no cards";
        for (int i = 0; i < cards.Count; i++)
        {
            var c = cards[i];
            if (c == null || c.target == null) return $"card {i} has no target";
            if (!float.IsFinite(c.fadeIn) || !float.IsFinite(c.hold) || !float.IsFinite(c.fadeOut)) return $"card {i} has a length that is not a number";
        }
        return Length > 0 ? null : "the clip lasts no time";
    }

    protected internal override void Update()
    {
        if (phase == Phase.Preparing)
        {
            var error = Check();
            if (error != null) { phase = Phase.Idle; ErrorReceived?.Invoke(this, error); return; }
            phase = Phase.Prepared;
            PrepareCompleted?.Invoke(this);
            return;
        }
        if (phase != Phase.Playing) return;
        time += Engine.Time.UnscaledDeltaTime;
        Apply();
        if (time >= Length)
        {
            phase = Phase.Idle;
            LoopPointReached?.Invoke(this);
        }
    }

    // Each card's alpha from where the clock stands in its fade-in, hold and fade-out.
    void Apply()
    {
        float start = 0;
        foreach (var c in cards)
        {
            if (c?.target == null) continue;
            float local = time - start;
            float a;
            float fin = Math.Max(0, c.fadeIn), hold = Math.Max(0, c.hold), fout = Math.Max(0, c.fadeOut);
            if (local < 0 || local >= c.Length) a = 0;
            else if (local < fin) a = local / fin;
            else if (local < fin + hold) a = 1;
            else a = fout > 0 ? 1 - (local - fin - hold) / fout : 0;
            c.target.alpha = Math.Clamp(a, 0, 1);
            start += c.Length;
        }
    }
}
