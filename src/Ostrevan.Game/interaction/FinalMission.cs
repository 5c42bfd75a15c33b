using Ostrevan.Engine.Physics;
using Ostrevan.Data.Progression;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Game.Cutscenes;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.Scene;

namespace Ostrevan.Game.Interaction;

/// <summary>
/// Decides what the trapped exit does with nobody left to call: in the chapel's chapter its first completion
/// plays the hidden mission instead of opening; every other time the exit works.
/// </summary>
public class FinalMissionManager : Component
{
    public string eventToAchieveOnFinalMission = "";
    public string cutsceneFinalHidenMissionName = "";

    protected IGameRestarter gameRestarter;
    protected ICheckableEventsProvider checkableEventsProvider;
    bool cutsceneShown;

    public void Inject(IGameRestarter gameRestarter = null, ICheckableEventsProvider checkableEventsProvider = null)
    {
        this.gameRestarter = gameRestarter;
        this.checkableEventsProvider = checkableEventsProvider;
    }

    public bool CutsceneShown => cutsceneShown;

    protected override void Awake()
    {
        if (gameRestarter != null) gameRestarter.OnEndGame += OnEndGame;
    }

    protected override void OnDestroy()
    {
        if (gameRestarter != null) gameRestarter.OnEndGame -= OnEndGame;
    }

    void OnEndGame() => cutsceneShown = false;

    /// <summary>True when the caller goes on as usual; false when the final mission took over.</summary>
    public async Task<bool> CheckEnd(SceneObject mainEnemy, CancellationToken token)
    {
        var progress = FindObjectOfType<GameProgressService>();
        if (progress?.CurrentGame == null || progress.CurrentGame.StartLocation != Location.Church || cutsceneShown) return true;
        foreach (var marked in FindObjectsOfType<DestroyOnFinalMission>()) marked.SelfDestroyOnFinalMission();
        if (mainEnemy != null)
        {
            mainEnemy.GetComponent<IAI>()?.StopAI();
            mainEnemy.SetActive(false);
        }
        var cutscenes = FindObjectOfType<CutsceneManager>();
        if (cutscenes == null) Engine?.Log.Warning("FinalMissionManager: no cutscene manager; the hidden mission plays no cutscene");
        else await cutscenes.PlayCutscene(cutsceneFinalHidenMissionName, 0f, false, token);
        Engine?.Log.Info("PLAY CINEMATICA GALLINAS");
        cutsceneShown = true;
        if (!string.IsNullOrEmpty(eventToAchieveOnFinalMission)) checkableEventsProvider?.GetCheckableEvent(eventToAchieveOnFinalMission).Achieve();
        return false;
    }
}

/// <summary>Marks an object that goes when the final mission begins.</summary>
public class DestroyOnFinalMission : Component
{
    public void SelfDestroyOnFinalMission() => Destroy(SceneObject);
}

/// <summary>A marker for designers; nothing looks it up.</summary>
public class EnableOnFinalMission : Component
{
}

/// <summary>Shuts its door at once, silently, at one moment of a named cutscene.</summary>
public abstract class CloseAtCutsceneMoment : Component
{
    public string cutsceneName = "";
    protected IOpenClose openClose;
    ICutscene cutscene;
    Action close;

    protected override void Awake() => openClose = GetComponent<IOpenClose>();

    protected override void Start()
    {
        cutscene = CloseOnCutscene.Find(this, cutsceneName);
        close = () => openClose?.SetClosed(true);
        if (cutscene != null) Watch(cutscene, close, true);
    }

    /// <summary>Adds or removes the handler on the moment this door waits for.</summary>
    protected abstract void Watch(ICutscene scene, Action handler, bool add);

    protected override void OnDestroy()
    {
        if (cutscene != null) Watch(cutscene, close, false);
    }
}

/// <summary>Shuts its door when a named cutscene begins.</summary>
public class CloseOnBeginCutscene : CloseAtCutsceneMoment
{
    protected override void Watch(ICutscene scene, Action handler, bool add)
    {
        if (add) scene.OnBeginCutscene += handler;
        else scene.OnBeginCutscene -= handler;
    }
}

/// <summary>Shuts its door when a named cutscene ends.</summary>
public class CloseOnEndCutscene : CloseAtCutsceneMoment
{
    protected override void Watch(ICutscene scene, Action handler, bool add)
    {
        if (add) scene.OnEndCutscene += handler;
        else scene.OnEndCutscene -= handler;
    }
}

static class CloseOnCutscene
{
    public static ICutscene Find(Component hook, string name)
    {
        var manager = hook.Engine?.Scenes.FindObjectOfType<CutsceneManager>();
        var found = manager?.Cutscenes.FirstOrDefault(c => c != null && c.CutSceneName == name);
        if (found == null) hook.Engine?.Log.Warning($"{hook.GetType().Name} on '{hook.SceneObject?.Path}': no cutscene named '{name}'; the door is never closed by it");
        return found;
    }
}

/// <summary>Closes its open door, with its usual motion and sound, when an enemy walks in.</summary>
public class CloseOnEnemyTriggerEnter : Component
{
    public InteractableOpenClose closable;

    protected override void OnTriggerEnter(Collider other)
    {
        if (closable == null || other?.SceneObject?.GetComponent<IAI>() == null || !closable.IsOpen) return;
        closable.Interact(CancellationToken.None).Forget("closing a door behind an enemy");
    }
}
