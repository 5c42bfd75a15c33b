/*
 * Plays timelines on a headless host and checks what they do to a small scene, and that timeline
 * files load with their defaults and report bad values. World builds the scene, with a director on
 * the root and the track targets as its children, and Scene supplies the four-track asset most
 * playback checks share. A test starts the director, runs frames and reads the camera, figure,
 * animator and recorded signals. A frame is 1/32 s, which is exact in binary, so 32 frames make
 * exactly one second.
 */
using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tests.Data;
using Ostrevan.Engine.Timeline;
using Ostrevan.Engine.Tweening;
using static Ostrevan.Engine.Tests.Animation.Anim;

namespace Ostrevan.Engine.Tests.Timeline;

/// <summary>Writes down the signal methods it receives.</summary>
internal sealed class SignalRecorder : Component
{
    public readonly List<string> calls = new();
    /// <summary>
    /// The signal receiver calls this by its name, as set up in World, so renaming it breaks the
    /// link without a compile error. The stamp is engine time, which shows the frame a signal
    /// arrived in.
    /// </summary>
    void StartSubtitles() => calls.Add("Start@" + Engine.Time.Time.ToString("0.000"));
    void ShowSubtitle() => calls.Add("Show@" + Engine.Time.Time.ToString("0.000"));
}

public class TimelineTests
{
    sealed class World
    {
        public readonly HeadlessHost Host = new(fixedDelta: 1f / 32f);
        public readonly MemoryLogSink Log = new();
        public readonly SceneObject Root, Cam, Figure;
        public readonly PlayableDirector Director;
        public readonly SignalRecorder Recorder;
        public readonly Animator Animator;

        public World(TimelineAsset asset)
        {
            // The host comes from a field initializer, so it already exists here. It has to: the
            // SceneObjects below are made without being given an engine.
            Host.Engine.Log.AddSink(Log);
            AnimationSystem.Install(Host.Engine);
            Root = new SceneObject("Cutscene");
            Cam = Root.CreateChild("Camera");
            Cam.AddComponent<Camera>();
            Figure = Root.CreateChild("Figure");
            // The figure starts inactive so that the activation clip has something to change and
            // Stop has a state to go back to.
            Figure.SetActive(false);
            Animator = Figure.AddComponent<Animator>();
            Animator.runtimeAnimatorController = Controller("Body", State(Clip("Idle", 1f, loop: true)), State(Clip("Scream", 2f)));
            Recorder = Root.AddComponent<SignalRecorder>();
            var receiver = Root.AddComponent<SignalReceiver>();
            receiver.reactions.Add(new SignalReaction { signal = "StartSubtitlesSignal", method = "StartSubtitles" });
            receiver.reactions.Add(new SignalReaction { signal = "ShowSubtitleSignal", method = "ShowSubtitle" });
            Director = Root.AddComponent<PlayableDirector>();
            Director.playableAsset = asset;
        }
    }

    /// <summary>
    /// Times are chosen to fall on whole frames. The figure is active from 1 to 3, the camera moves
    /// from 0 to 2, the animation changes at 2, and signals lie at 0.5, 1 and 3.5. The signal
    /// track's empty target stands for the director's own object, which carries the receiver.
    /// </summary>
    static TimelineAsset Scene(double duration = 4) => new()
    {
        AssetName = "test",
        duration = duration,
        tracks =
        {
            new TimelineTrack { kind = TimelineTrackKind.Activation, target = "Figure", clips = { new TimelineClip { start = 1, end = 3 } } },
            new TimelineTrack
            {
                kind = TimelineTrackKind.Camera, target = "Camera",
                keys =
                {
                    new TimelineKey { time = 0, position = Vector3.Zero, rotation = Vector3.Zero, fieldOfView = 60 },
                    new TimelineKey { time = 2, position = new Vector3(4, 0, 0), rotation = new Vector3(0, 90, 0), fieldOfView = 40, ease = Ease.Linear },
                },
            },
            new TimelineTrack
            {
                kind = TimelineTrackKind.Animation, target = "Figure",
                clips = { new TimelineClip { start = 0, state = "Idle" }, new TimelineClip { start = 2, state = "Scream" } },
            },
            new TimelineTrack
            {
                kind = TimelineTrackKind.Signal, target = "",
                signals = { new TimelineSignal { time = 0.5, name = "StartSubtitlesSignal" }, new TimelineSignal { time = 1, name = "ShowSubtitleSignal" }, new TimelineSignal { time = 3.5, name = "ShowSubtitleSignal" } },
            },
        },
    };

    [Fact]
    public void Tracks_play_frame_by_frame_on_game_time_and_stop_reverts_the_activations()
    {
        var w = new World(Scene());
        int stopped = 0;
        w.Director.OnStopped += () => stopped++;
        w.Director.Play();
        Assert.True(w.Director.IsPlaying);
        Assert.False(w.Figure.ActiveSelf);

        w.Host.RunFrames(32); // 1 s
        Assert.Equal(1.0, w.Director.Time, 6);
        Assert.True(w.Figure.ActiveSelf);
        // Halfway between the keys at 0 and 2: x is 4 / 2 = 2, the field of view (60 + 40) / 2 =
        // 50 and the turn 90 / 2 = 45.
        Assert.Equal(2f, w.Cam.Transform.LocalPosition.X, 4);
        Assert.Equal(50f, w.Cam.GetComponent<Camera>().fieldOfView, 3);
        Assert.Equal(45f, w.Cam.Transform.LocalEulerAngles.Y, 2);
        // A signal goes out in the frame that reaches its time: 0.5 at frame 16 and 1 at frame 32.
        // The last one, at 3.5, is still ahead.
        Assert.Equal(new[] { "Start@0.500", "Show@1.000" }, w.Recorder.calls);

        // Time scale 0 stands the sequence still.
        w.Host.Engine.Time.TimeScale = 0f;
        w.Host.RunFrames(64);
        Assert.Equal(1.0, w.Director.Time, 6);
        w.Host.Engine.Time.TimeScale = 1f;

        // Reaches exactly 2 s, where the camera arrives at its last key and the Scream clip
        // begins.
        w.Host.RunFrames(32);
        Assert.Equal(90f, w.Cam.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(4f, w.Cam.Transform.LocalPosition.X, 4);
        Assert.True(w.Animator.GetCurrentAnimatorStateInfo(0).IsName("Scream"));

        // Time 2 lies inside the activation clip, so the figure is active until Stop puts it back.
        w.Director.Stop();
        Assert.False(w.Director.IsPlaying);
        Assert.Equal(0, w.Director.Time);
        Assert.False(w.Figure.ActiveSelf);
        Assert.Equal(1, stopped);
        Assert.Empty(w.Log.Warnings());
    }

    [Fact]
    public void Setting_the_time_jumps_without_sending_what_lies_between_and_plays_the_state_of_the_new_time()
    {
        var w = new World(Scene());
        w.Director.Play();
        w.Host.RunFrames(1);
        // The new time is applied at once: the next two checks run before another frame does.
        w.Director.Time = 2.5;
        Assert.True(w.Animator.GetCurrentAnimatorStateInfo(0).IsName("Scream"));
        Assert.True(w.Figure.ActiveSelf);
        w.Host.RunFrames(32); // to 3.5 and past
        // Single fails unless exactly one signal came. Those at 0.5 and 1 were jumped over, and
        // the one at 3.5 is reached by playing on from 2.5.
        Assert.StartsWith("Show@", w.Recorder.calls.Single());

        // Out-of-range times are clamped.
        w.Director.Time = -3;
        Assert.Equal(0, w.Director.Time);
        w.Director.Time = 99;
        Assert.Equal(4, w.Director.Time);
    }

    [Theory]
    [InlineData(DirectorWrapMode.Hold, true, 4.0)]
    [InlineData(DirectorWrapMode.None, false, 0.0)]
    [InlineData(DirectorWrapMode.Loop, true, 1.0)]
    public void The_end_holds_stops_or_loops(DirectorWrapMode mode, bool playing, double timeAfter)
    {
        var w = new World(Scene());
        w.Director.extrapolationMode = mode;
        int stopped = 0;
        w.Director.OnStopped += () => stopped++;
        w.Director.Play();
        // Five seconds on a four-second timeline. Hold stays at 4, None stops and goes back to 0,
        // and Loop is 5 - 4 = 1 second into its second pass.
        w.Host.RunFrames(32 * 5);
        Assert.Equal(playing, w.Director.IsPlaying);
        Assert.Equal(timeAfter, w.Director.Time, 6);
        Assert.Equal(playing ? 0 : 1, stopped);
        // The last signal goes out once, whatever happens after the end; a loop sends the first two again.
        Assert.Equal(mode == DirectorWrapMode.Loop ? 5 : 3, w.Recorder.calls.Count);
    }

    [Fact]
    public void A_target_missing_from_the_object_is_one_warning_and_its_track_is_skipped()
    {
        var asset = Scene();
        asset.tracks.Add(new TimelineTrack { kind = TimelineTrackKind.Activation, target = "Nobody", clips = { new TimelineClip { start = 0, end = 1 } } });
        var w = new World(asset);
        w.Director.Play();
        w.Host.RunFrames(40);
        // The track is missing its target for all 40 frames, yet only one warning appears.
        Assert.Single(w.Log.Warnings());
        // 40 frames are 1.25 s, inside the figure's clip from 1 to 3, so the other tracks still
        // play.
        Assert.True(w.Figure.ActiveSelf);
    }

    /// <summary>
    /// Leaves out optional values on purpose: the first key has no ease, the second no fieldOfView,
    /// and the signal track no target.
    /// </summary>
    const string TimelineFile = """
        { "format": 1, "duration": 3,
          "tracks": [
            { "kind": "Camera", "target": "Camera", "keys": [ { "time": 0, "position": [0, 1, 0], "fieldOfView": 50 },
                                                           { "time": 3, "position": [0, 1, 3], "ease": "Linear" } ] },
            { "kind": "Signal", "signals": [ { "time": 1, "name": "ShowSubtitleSignal" } ] } ] }
        """;

    [Fact]
    public void Timelines_load_from_their_folder_by_file_name_and_a_bad_time_fails_with_its_path()
    {
        using var folder = new ContentFolder();
        folder.Write("timelines/intro.json", TimelineFile);
        var host = new HeadlessHost();
        var db = new ContentDatabase(host.Engine, folder.Root);
        db.Load();
        var intro = db.GetAsset<TimelineAsset>("intro");
        Assert.Equal(3, intro.duration);
        Assert.Equal(TimelineTrackKind.Signal, intro.tracks[1].kind);
        // A missing field of view stays null instead of taking a number, so it can be told apart
        // from one that was written.
        Assert.Null(intro.tracks[0].keys[1].fieldOfView);
        Assert.Equal(Ease.InOutSine, intro.tracks[0].keys[0].ease);

        // Only the signal has "time": 1, so the replacement touches nothing else. Its new time of
        // 5 lies past the duration of 3, and the message must lead to the exact entry.
        folder.Write("timelines/intro.json", TimelineFile.Replace("\"time\": 1,", "\"time\": 5,"));
        var e = Assert.Throws<ContentException>(() => new ContentDatabase(new HeadlessHost().Engine, folder.Root).Load());
        Assert.Contains("tracks[1].signals[0].time", e.Message);
    }
}

internal static class LogExtensions
{
    /// <summary>
    /// The query is lazy: it reads the sink's entries when enumerated, not when called.
    /// </summary>
    public static IEnumerable<string> Warnings(this MemoryLogSink log) => log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);
}
