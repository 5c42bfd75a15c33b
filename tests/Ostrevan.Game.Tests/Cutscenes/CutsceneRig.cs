using Ostrevan.Data;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Timeline;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Cutscenes;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Player.Input;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Subtitles;
using Ostrevan.Utils;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Cutscenes;

/// <summary>A scene with a cutscene manager, real cutscenes on timelines, and recording stand-ins for the screens.</summary>
sealed class CutsceneRig
{
    /// <summary>
    /// Steps at 50 frames a second, unlike the 60 that a host made without arguments uses, so frame
    /// counts do not carry over from other tests.
    /// </summary>
    public readonly HeadlessHost Host = new(fixedDelta: 1f / 50f);
    public readonly MemoryLogSink Log = new();
    public readonly DiContainer Container;
    public readonly TestSettings Settings = new();
    public readonly Fake<ICutsceneInputView> SkipView = Fake<ICutsceneInputView>.Create();
    public readonly Fake<IGameInputController> Controls = Fake<IGameInputController>.Create();
    public readonly Fake<IGameInputView> Pause = Fake<IGameInputView>.Create();
    public readonly Fake<IGameInputView> Cheater = Fake<IGameInputView>.Create();
    public readonly Fake<ISubtitleMessageView> Line = Fake<ISubtitleMessageView>.Create();
    public readonly Fake<ISubtitleMessageView> Secondary = Fake<ISubtitleMessageView>.Create();
    /// <summary>Each subtitle shown: view, text, seconds.</summary>
    public readonly List<(string view, string text, float seconds)> Shown = new();
    public readonly SceneObject Hud;
    public readonly SceneObject Root;
    public CutsceneManager Manager;

    public CutsceneRig()
    {
        Host.Engine.Log.AddSink(Log);
        AnimationSystem.Install(Host.Engine);
        // The bindings that follow are what InjectTree hands out in Start, so a service needed by
        // a component under the root has to be bound before then.
        Container = new DiContainer(Host.Engine);
        Container.BindInstance<ISettings>(Settings);
        Container.BindInstance<ILocalizationService>(new TestLocalization());
        Container.BindInstance<ITimeAdapter>(new SceneObject("time").AddComponent<TimeAdapter>());
        Hud = new SceneObject("HUD");
        var hudImage = Hud.AddComponent<Image>();
        // Records the line and returns a finished task, so code that awaits a subtitle goes on at
        // once; the seconds asked for are noted but never waited out.
        Line.On("ShowMessage", a => { Shown.Add(("primary", (string)a[0], (float)a[1])); return Task.CompletedTask; });
        Secondary.On("ShowMessage", a => { Shown.Add(("secondary", (string)a[0], (float)a[1])); return Task.CompletedTask; });
        var canvas = Fake<ICanvasRoot>.Create().Set("SubtitleMessageView", Line.Object).Set("SecondarySubtitleMessageView", Secondary.Object).Set("HudsImage", hudImage);
        Container.BindInstance<ICanvasRoot>(canvas.Object);
        Controls.Set("PauseGameInputView", Pause.Object).Set("CheaterInputView", Cheater.Object);
        var input = Fake<IGameInputControllerManager>.Create().Set("CutsceneView", SkipView.Object).Set("GameInputController", Controls.Object);
        Container.BindInstance<IGameInputControllerManager>(input.Object);
        Root = new SceneObject("Cutscenes");
        // Components added under an inactive object do not wake yet. That gives Start time to
        // inject them, so that Awake finds its services in place.
        Root.SetActive(false);
    }

    /// <summary>A cutscene on a timeline with one signal track that drives its subtitles.</summary>
    public Cutscene Add(string name, double duration, bool canSkip = true, params (double time, string signal)[] signals)
    {
        // Must be called before Start, which lists the cutscenes only once. The new object hangs
        // under the inactive root and stays asleep until then.
        var o = Root.CreateChild(name);
        var cutscene = o.AddComponent<Cutscene>();
        var director = o.AddComponent<PlayableDirector>();
        var receiver = o.AddComponent<SignalReceiver>();
        var subtitles = o.AddComponent<CutsceneSubtitles>();
        subtitles.subtitles = new() { new SubtitleText { subtitleKey = "line_a" }, new SubtitleText { subtitleKey = "line_b" } };
        subtitles.secondarySubtitles = new() { new SubtitleText { subtitleKey = "voice" } };
        subtitles.Config();
        // The receiver calls the method by its name when the timeline reaches a signal named
        // "Voice". This is the only reaction the rig sets up; for any other signal a test has to
        // add its own.
        receiver.reactions.Add(new SignalReaction { signal = "Voice", method = nameof(CutsceneSubtitles.ShowSecondarySubtitle) });
        director.playableAsset = new TimelineAsset
        {
            AssetName = name, duration = duration,
            tracks = { new TimelineTrack { kind = TimelineTrackKind.Signal, signals = signals.Select(s => new TimelineSignal { time = s.time, name = s.signal }).ToList() } },
        };
        cutscene.cutsceneAnimation = director;
        cutscene.cutSceneName = name;
        cutscene.canSkip = canSkip;
        cutscene.subtitles = subtitles;
        return cutscene;
    }

    /// <summary>
    /// The order is the point: the manager gets its list, the whole tree is injected, and only then
    /// is the root activated, so everything wakes fully wired. The single step lets start-up code
    /// run before a test plays anything.
    /// </summary>
    public void Start()
    {
        Manager = Root.AddComponent<CutsceneManager>();
        // Takes the cutscenes in the order they were added, as a fixed list; children created
        // later are not in it.
        Manager.cutscenes = Root.Transform.Children.Select(c => c.SceneObject.GetComponent<Cutscene>()).ToList();
        Container.InjectTree(Root);
        Root.SetActive(true);
        Host.Step();
    }

    /// <summary>
    /// Returns the manager's task without waiting for it, since it can only progress while the test
    /// steps the host. The token passed can never be cancelled.
    /// </summary>
    public Task Play(string name, float fadeOut, bool keepActive) => Manager.PlayCutscene(name, fadeOut, keepActive, CancellationToken.None);

    public void Seconds(float s) => Host.RunSeconds(s);
}

/// <summary>An enemy that is only alive or dead.</summary>
sealed class Mortal : Component, IKillable
{
    public bool alive = true;
    /// <summary>
    /// Hides the IsAlive that Component already has, so the interface reads this plain flag and a
    /// test can set life and death directly.
    /// </summary>
    public new bool IsAlive { get => alive; set => alive = value; }
#pragma warning disable CS0067
    public event Action OnBeKilled;
    public event Action OnActiveRagdoll;
    public event Action OnBeResurrected;
#pragma warning restore CS0067
    public void Init(CancellationToken cancellationToken) { }
    /// <summary>
    /// Death takes effect at once: the ragdoll choice and the time are ignored, the task is already
    /// finished, and none of the events is raised.
    /// </summary>
    public Task Die(bool activeRagdoll, float diedTime) { alive = false; return Task.CompletedTask; }
    public void Die(bool activeRagdoll) => alive = false;
}
