/*
 * Runs menu views on a headless engine, with storage, settings, analytics and localization kept in
 * memory where a test can read them. The MenuRig constructor installs tweens and the UI, binds
 * those services, lets the test add its own bindings and only then starts the container. Build
 * makes a view tree and injects it before it goes live. After that nothing moves until the test
 * calls Frames or RunUntil, which step the host and then close the input frame.
 */
using System.Numerics;
using System.Reflection;
using Ostrevan.Analytics;
using Ostrevan.Data;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tweening;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Localization;
using Ostrevan.Utils;

namespace Ostrevan.Game.Tests.Menus;

/// <summary>An in-memory key-value store with the stored-type rules of the settings service.</summary>
public sealed class MemoryStore : ISaveLoadService, ILoadService, ISaveService
{
    public readonly Dictionary<string, object> Values = new();
    public ILoadService LoadService => this;
    public ISaveService SaveService => this;
    public void Init() { }

    /// <summary>
    /// A missing key and a value of another type both read as the default. With 10f stored under a
    /// key, LoadFloatProperty gives 10 but LoadIntProperty gives 0, because nothing is converted.
    /// </summary>
    public int LoadIntProperty(string key) => Values.TryGetValue(key, out var v) && v is int i ? i : 0;
    public float LoadFloatProperty(string key) => Values.TryGetValue(key, out var v) && v is float f ? f : 0f;
    public string LoadStringProperty(string key) => Values.TryGetValue(key, out var v) && v is string s ? s : "";
    /// <summary>
    /// Bools are kept as ints, and 1 is the only value that reads as true: a stored 0, 2 or missing
    /// key is false. Tests that look into Values must therefore expect 1 or 0, not a bool.
    /// </summary>
    public bool LoadBoolProperty(string key) => LoadIntProperty(key) == 1;

    public void SaveIntProperty(string key, int v) => Values[key] = v;
    public void SaveFloatProperty(string key, float v) => Values[key] = v;
    public void SaveStringProperty(string key, string v) => Values[key] = v;
    public void SaveBoolProperty(string key, bool v) => Values[key] = v ? 1 : 0;
}

/// <summary>
/// Keeps event names in the order they were sent; the data passed with a custom event is dropped,
/// so tests can check which events fired but not their contents.
/// </summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public readonly List<string> Events = new();
    public void CustomEvent(string eventName, Dictionary<string, object> data) => Events.Add(eventName);
    public void SimpleEvent(string eventName) => Events.Add(eventName);
}

public sealed class TableLocalization : ILocalizationService
{
    public readonly Dictionary<string, string> Terms = new();
    public string CurrentLanguage => "English";
    /// <summary>
    /// A null key is looked up as an empty string, because Dictionary.ContainsKey throws on null.
    /// </summary>
    public bool ExistsTranslation(string key) => Terms.ContainsKey(key ?? "");
    /// <summary>
    /// An empty or null key gives an empty string, a key in Terms gives its text, and an unknown
    /// key comes back marked: "abc" becomes "abc(pendiente localizar)".
    /// </summary>
    public string GetLocalizedText(string key) => string.IsNullOrEmpty(key) ? "" : Terms.TryGetValue(key, out var t) ? t : key + "(pendiente localizar)";
    /// <summary>
    /// Does nothing, so CurrentLanguage stays "English" whatever is asked for.
    /// </summary>
    public void SetLanguage(int languageID) { }
    public int GetLanguageID(string v) => 0;
}

/// <summary>
/// Holds settings in plain properties. Setting one neither writes to the MemoryStore nor raises an
/// event; OnUpdateTransparency fires only when UpdateTransparency is called.
/// </summary>
public sealed class TestSettings : ISettings
{
    public float SensivityValue { get; set; }
    public bool InvertY { get; set; }
    public bool Music { get; set; }
    public bool Sound { get; set; }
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

/// <summary>A headless engine with tweens, the UI on scripted input, and a container of test services.</summary>
public sealed class MenuRig
{
    public readonly HeadlessHost Host = new();
    public readonly ScriptedUiInput Input = new();
    public readonly MemoryLogSink Log = new();
    public readonly MemoryStore Store = new();
    public readonly TestSettings Settings = new();
    public readonly RecordingAnalytics Analytics = new();
    public readonly TableLocalization Localization = new();
    public readonly DiContainer Container;
    public readonly UiSystem Ui;
    public TimeAdapter Time;

    public Engine.Engine Engine => Host.Engine;

    /// <summary>
    /// The bind callback runs after the shared services are bound and before Container.Start, so a
    /// test's bindings are in place when the container starts. The field initialisers have already
    /// made Store, Settings and the other services by then.
    /// </summary>
    public MenuRig(Action<DiContainer> bind = null)
    {
        Engine.Log.AddSink(Log);
        TweenManager.Install(Engine);
        Ui = UiSystem.Install(Engine, Input);
        Ui.SetScreenSize(1280, 720);
        // The engine's input is the UI system, which in turn was installed over the scripted
        // input, so one script feeds both.
        Engine.Input = Ui;
        Container = new DiContainer(Engine);
        Container.BindInstance<ISaveLoadService>(Store);
        Container.BindInstance<ISettings>(Settings);
        Container.BindInstance<IAnalyticsService>(Analytics);
        Container.BindInstance<ILocalizationService>(Localization);
        var timeObject = new SceneObject("Time");
        Time = timeObject.AddComponent<TimeAdapter>();
        Container.BindInstance<ITimeAdapter>(Time);
        bind?.Invoke(Container);
        Engine.Injector = Container;
        Container.Start();
    }

    /// <summary>Builds a tree under an inactive root, injects it, then makes it live.</summary>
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

    /// <summary>
    /// Called from a Build callback, this adds its child under the still inactive root, so the new
    /// components do not go live before injection.
    /// </summary>
    public static RectTransform Rect(SceneObject parent, string name, float x = 0, float y = 0, float w = 100, float h = 40)
    {
        var o = parent.CreateChild(name);
        var rt = o.AddComponent<RectTransform>();
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        o.AddComponent<Image>();
        return rt;
    }

    public void Frames(int n)
    {
        // EndFrame comes after Step, so input scripted before the call is still in place while the
        // frame runs.
        for (int i = 0; i < n; i++) { Host.Step(); Input.EndFrame(); }
    }

    /// <summary>
    /// Tests the condition before the first frame and once more after the last, so a condition that
    /// already holds costs no frames and maxFrames of 0 is a single check. Running out gives false
    /// rather than an exception, so the caller has to assert the result.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frames(1);
        }
        return condition();
    }

    /// <summary>
    /// Runs a view's start step by hand. The menus make theirs safe to run twice, so this holds whether or
    /// not the view base has already run it on the view's first frame.
    /// </summary>
    public static void RunStartStep(Ostrevan.Views.View view)
    {
        // The method is found by name, so renaming StartHidden still compiles and fails only here,
        // with a null reference at Invoke. Both binding flags are given so that it is found
        // whether public or not. An exception thrown by the view arrives wrapped in a
        // TargetInvocationException.
        var method = typeof(Ostrevan.Views.View).GetMethod("StartHidden", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        method!.Invoke(view, null);
    }
}
