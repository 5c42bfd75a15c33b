using System.Numerics;
using System.Reflection;
using Ostrevan.Analytics;
using Ostrevan.Audio;
using Ostrevan.Data;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tweening;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Localization;
using Ostrevan.Utils;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Support;

/// <summary>
/// A headless engine with tweens, the UI on scripted input, and a container of recording stand-ins for
/// the services menus and views use; builds injected trees as the scene loader would.
/// </summary>
public sealed class UiRig
{
    public readonly HeadlessHost Host = new();
    public readonly ScriptedUiInput Input = new();
    public readonly MemoryLogSink Log = new();
    public readonly MemoryStore Store = new();
    public readonly TestSettings Settings = new();
    public readonly RecordingAnalytics Analytics = new();
    public readonly TestLocalization Localization = new();
    public readonly FakePause Pause = new();
    public readonly FakeRestarter Restarter = new();
    /// <summary>The names of the sound calls, in order.</summary>
    public readonly List<string> AudioCalls = new();
    public readonly DiContainer Container;
    public readonly UiSystem Ui;
    public TimeAdapter Time;

    public Engine.Engine Engine => Host.Engine;

    /// <param name="bind">More bindings, made before the container starts.</param>
    public UiRig(Action<DiContainer> bind = null)
    {
        Engine.Log.AddSink(Log);
        TweenManager.Install(Engine);
        Ui = UiSystem.Install(Engine, Input);
        Ui.SetScreenSize(1280, 720);
        Engine.Input = Ui;
        Container = new DiContainer(Engine);
        Container.BindInstance<ISaveLoadService>(Store);
        Container.BindInstance<ISettings>(Settings);
        Container.BindInstance<IAnalyticsService>(Analytics);
        Container.BindInstance<ILocalizationService>(Localization);
        Container.BindInstance<IPauseController>(Pause);
        Container.BindInstance<IGameRestarter>(Restarter);
        Container.BindInstance<IAudioProvider>(AudioRecorder.Create(AudioCalls));
        Time = new SceneObject("Time").AddComponent<TimeAdapter>();
        Container.BindInstance<ITimeAdapter>(Time);
        bind?.Invoke(Container);
        Engine.Injector = Container;
        Container.Start();
    }

    /// <summary>Builds a tree under an inactive canvas root, injects it, then makes it live.</summary>
    public SceneObject Build(string name, Action<SceneObject> build)
    {
        var root = new SceneObject(name);
        root.SetActive(false);
        root.AddComponent<Canvas>();
        build(root);
        Container.InjectTree(root);
        root.SetActive(true);
        return root;
    }

    /// <summary>An injected view on a new object; components are added while it is inactive so injection comes first.</summary>
    public T Make<T>(string name = "view", bool canvasGroup = true, Action<SceneObject> build = null) where T : View, new()
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        if (canvasGroup) o.AddComponent<CanvasGroup>().alpha = 0f;
        var view = o.AddComponent<T>();
        build?.Invoke(o);
        Container.InjectTree(o);
        o.SetActive(true);
        return view;
    }

    public static RectTransform Rect(SceneObject parent, string name, float x = 0, float y = 0, float w = 100, float h = 40)
    {
        var o = parent.CreateChild(name);
        var rt = o.AddComponent<RectTransform>();
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        o.AddComponent<Image>();
        return rt;
    }

    public static Text Label(SceneObject parent, string name) => parent.CreateChild(name).AddComponent<Text>();

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) { Host.Step(); Input.EndFrame(); }
    }

    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frames(1);
        }
        return condition();
    }

    public void PauseGame()
    {
        Pause.IsPaused = true;
        Engine.Time.TimeScale = 0f;
    }

    public void ResumeGame()
    {
        Pause.IsPaused = false;
        Engine.Time.TimeScale = 1f;
    }

    /// <summary>
    /// Runs a view's start step by hand. The menus make theirs safe to run twice, so this holds whether or
    /// not the view base has already run it on the view's first frame.
    /// </summary>
    public static void RunStartStep(View view)
    {
        var method = typeof(View).GetMethod("StartHidden", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        method!.Invoke(view, null);
    }
}

/// <summary>An in-memory key-value store with the stored-type rules of the settings service.</summary>
public sealed class MemoryStore : ISaveLoadService, ILoadService, ISaveService
{
    public readonly Dictionary<string, object> Values = new();
    public ILoadService LoadService => this;
    public ISaveService SaveService => this;
    public void Init() { }

    public int LoadIntProperty(string key) => Values.TryGetValue(key, out var v) && v is int i ? i : 0;
    public float LoadFloatProperty(string key) => Values.TryGetValue(key, out var v) && v is float f ? f : 0f;
    public string LoadStringProperty(string key) => Values.TryGetValue(key, out var v) && v is string s ? s : "";
    public bool LoadBoolProperty(string key) => LoadIntProperty(key) == 1;

    public void SaveIntProperty(string key, int v) => Values[key] = v;
    public void SaveFloatProperty(string key, float v) => Values[key] = v;
    public void SaveStringProperty(string key, string v) => Values[key] = v;
    public void SaveBoolProperty(string key, bool v) => Values[key] = v ? 1 : 0;
}

public sealed class RecordingAnalytics : IAnalyticsService
{
    public readonly List<string> Events = new();
    public void CustomEvent(string eventName, Dictionary<string, object> data) => Events.Add(eventName);
    public void SimpleEvent(string eventName) => Events.Add(eventName);
}

/// <summary>Answers a key from its table, else "L(key)", so a test sees which key a text came from.</summary>
public sealed class TestLocalization : ILocalizationService
{
    public readonly Dictionary<string, string> Terms = new();
    public string CurrentLanguage => "English";
    public bool ExistsTranslation(string key) => Terms.ContainsKey(key ?? "");
    public string GetLocalizedText(string key) => string.IsNullOrEmpty(key) ? "" : Terms.TryGetValue(key, out var t) ? t : "L(" + key + ")";
    public void SetLanguage(int languageID) { }
    public int GetLanguageID(string v) => 0;
}

/// <summary>Plain settings, music and sound on as a new player has them.</summary>
public sealed class TestSettings : ISettings
{
    public float SensivityValue { get; set; }
    public bool InvertY { get; set; }
    public bool Music { get; set; } = true;
    public bool Sound { get; set; } = true;
    public DifficultyMode DifficultyMode { get; set; }
    public bool Blood { get; set; }
    public bool Tutorial { get; set; }
    public bool SkipIntro { get; set; }
    public bool InteractionPreview { get; set; }
    public int Language { get; set; }
    public int GameLifes { get; set; }
    public int StartTraps { get; set; }
    public int CurrentGameLifes { get; set; }
    public bool Darker { get; set; }
    public string PlayerName { get; set; }
    public float Transparency { get; set; } = 0.3f;
    public bool Subtitles { get; set; } = true;
    public bool HD { get; set; }
    public event Action OnUpdateTransparency;
    public void UpdateTransparency() => OnUpdateTransparency?.Invoke();
}

public sealed class FakePause : IPauseController
{
    public bool IsPaused { get; set; }
    public Task<bool> PauseGame(CancellationToken cancellationToken) => Task.FromResult(true);
}

public sealed class FakeRestarter : IGameRestarter
{
    public event Action OnEndGame;
    public event Action OnStartGame;
    public void EndGame() => OnEndGame?.Invoke();
    public void StartGame() => OnStartGame?.Invoke();
}

/// <summary>Records the names of the sound calls.</summary>
public class AudioRecorder : DispatchProxy
{
    List<string> calls;

    public static IAudioProvider Create(List<string> calls)
    {
        var proxy = Create<IAudioProvider, AudioRecorder>();
        ((AudioRecorder)(object)proxy).calls = calls;
        return proxy;
    }

    protected override object Invoke(MethodInfo targetMethod, object[] args)
    {
        calls.Add(targetMethod.Name);
        return null;
    }
}
