/*
 * Builds the headless stage on which a view can be made, injected and stepped frame by frame
 * without the game scene. The constructor binds hand-written fakes and one real TimeAdapter into a
 * container, and Make injects a new object tree from it. A test then drives the view through the
 * public fakes (Pause, Settings, Restarter) and Frames, and reads back Log and AudioCalls. The
 * fakes keep plain state and raise their events only when told to.
 */
using System.Reflection;
using Ostrevan.Audio;
using Ostrevan.Data;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Localization;
using Ostrevan.Utils;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Views;

/// <summary>A headless engine with the services views use, and a way to make injected views.</summary>
sealed class ViewRig
{
    public readonly HeadlessHost Host = new();
    public readonly DiContainer Container;
    public readonly FakePause Pause = new();
    public readonly FakeSettings Settings = new();
    public readonly FakeRestarter Restarter = new();
    public readonly MemoryLogSink Log = new();
    public readonly List<string> AudioCalls = new();

    /// <summary>
    /// Host and the fakes are field initializers, so they exist before this body runs. Bindings
    /// must be complete before Make is called, because InjectTree resolves from them.
    /// </summary>
    public ViewRig()
    {
        Host.Engine.Log.AddSink(Log);
        Container = new DiContainer(Host.Engine);
        Container.BindInstance<IPauseController>(Pause);
        Container.BindInstance<ISettings>(Settings);
        Container.BindInstance<IGameRestarter>(Restarter);
        Container.BindInstance<ILocalizationService>(new FakeLocalization());
        Container.BindInstance<IAudioProvider>(AudioRecorder.Create(AudioCalls));
        var time = new SceneObject("time").AddComponent<TimeAdapter>();
        Container.BindInstance<ITimeAdapter>(time);
    }

    /// <summary>An injected view on a new object; components are added while it is inactive so injection comes first.</summary>
    public T Make<T>(string name = "view", bool canvasGroup = true, Action<SceneObject> build = null) where T : View, new()
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        if (canvasGroup) o.AddComponent<CanvasGroup>().alpha = 0f;
        var view = o.AddComponent<T>();
        // Runs before InjectTree, so components and children added by the callback are injected
        // with the view and are in place when the object is activated.
        build?.Invoke(o);
        Container.InjectTree(o);
        o.SetActive(true);
        return view;
    }

    public static Text Label(SceneObject parent, string name)
    {
        var o = parent.CreateChild(name);
        return o.AddComponent<Text>();
    }

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>
    /// Sets the flag and the time scale together: code that asks IPauseController and code that
    /// runs on scaled time must see the same state.
    /// </summary>
    public void PauseGame()
    {
        Pause.IsPaused = true;
        Host.Engine.Time.TimeScale = 0f;
    }

    public void ResumeGame()
    {
        Pause.IsPaused = false;
        Host.Engine.Time.TimeScale = 1f;
    }
}

sealed class FakePause : IPauseController
{
    public bool IsPaused { get; set; }
    /// <summary>
    /// Answers true at once but leaves IsPaused as it was; a test that needs a paused game sets the
    /// flag itself.
    /// </summary>
    public Task<bool> PauseGame(CancellationToken cancellationToken) => Task.FromResult(true);
}

sealed class FakeRestarter : IGameRestarter
{
    public event Action OnEndGame;
    public event Action OnStartGame;
    public void EndGame() => OnEndGame?.Invoke();
    public void StartGame() => OnStartGame?.Invoke();
}

sealed class FakeLocalization : ILocalizationService
{
    public string CurrentLanguage => "en";
    /// <summary>
    /// The key stays visible in the result, so "menu" gives "L(menu)"; a null or empty key gives an
    /// empty text.
    /// </summary>
    public string GetLocalizedText(string key) => string.IsNullOrEmpty(key) ? "" : "L(" + key + ")";
    public bool ExistsTranslation(string key) => true;
    public void SetLanguage(int languageID) { }
    public int GetLanguageID(string v) => 0;
}

sealed class FakeSettings : ISettings
{
    public event Action OnUpdateTransparency;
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
    /// <summary>
    /// Assigning Transparency raises nothing, so a test sets the value first and then calls this to
    /// notify listeners.
    /// </summary>
    public void UpdateTransparency() => OnUpdateTransparency?.Invoke();
}

/// <summary>Records the names of the sound calls.</summary>
public class AudioRecorder : DispatchProxy
{
    List<string> calls;

    public static IAudioProvider Create(List<string> calls)
    {
        // The proxy's runtime type derives from AudioRecorder and implements IAudioProvider, hence
        // the cast through object. DispatchProxy builds it with a parameterless constructor, so
        // the list can be set only afterwards and before the first call.
        var proxy = Create<IAudioProvider, AudioRecorder>();
        ((AudioRecorder)(object)proxy).calls = calls;
        return proxy;
    }

    protected override object Invoke(MethodInfo targetMethod, object[] args)
    {
        // Property and event accessors arrive here too, under names with a prefix such as get_ or
        // add_.
        calls.Add(targetMethod.Name);
        return null;
    }
}
