/*
 * Takes one video player from preparation to a single end signal. Play subscribes to the player
 * and starts preparing it; playback itself begins only in the prepared callback. Reaching the end,
 * an error and a missing player all lead to EndSplash, which raises OnSplashFinished, deactivates
 * the object and drops the handlers.
 */
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Video;

namespace Ostrevan.Views;

/// <summary>The start-up clip: plays once and reports its end, whether it played through or failed.</summary>
public class VideoSplashScreen : Component
{
    public VideoPlayer vp;

    /// <summary>Raised once, when the clip ends or fails.</summary>
    public event Action OnSplashFinished;

    bool subscribed, finished;

    public void Play()
    {
        if (finished) return;
        if (vp == null)
        {
            Engine?.Log.Warning("[VideoPlayer] Play Movie Error: no video player");
            EndSplash();
            return;
        }
        // Handlers go on before Prepare, so a completion or error raised during that call still
        // arrives.
        Subscribe(true);
        vp.Prepare();
    }

    void OnPrepared(VideoPlayer player)
    {
        Engine?.Log.Info("Play the video");
        player.Play();
    }

    void OnEndReached(VideoPlayer player)
    {
        Engine?.Log.Info("End Reached");
        EndSplash();
    }

    void OnError(VideoPlayer player, string message)
    {
        Engine?.Log.Warning("[VideoPlayer] Play Movie Error: " + message);
        EndSplash();
    }

    void EndSplash()
    {
        if (finished) return;
        // Set before the event goes out, so a listener that calls Play, or a second end or error
        // callback, returns at once.
        finished = true;
        OnSplashFinished?.Invoke();
        SceneObject?.SetActive(false);
        Subscribe(false);
    }

    void Subscribe(bool on)
    {
        if (vp == null || on == subscribed) return;
        subscribed = on;
        if (on)
        {
            vp.LoopPointReached += OnEndReached;
            vp.ErrorReceived += OnError;
            vp.PrepareCompleted += OnPrepared;
        }
        else
        {
            vp.LoopPointReached -= OnEndReached;
            vp.ErrorReceived -= OnError;
            vp.PrepareCompleted -= OnPrepared;
        }
    }

    protected override void OnDestroy() => Subscribe(false);
}
