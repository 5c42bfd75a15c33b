using Ostrevan.Engine.Scene;

#pragma warning disable CS0067 // raised once the module lands

namespace Ostrevan.Game.Cutscenes;

// Filled in with its own module.
/// <summary>The scene's one cutscene player, found by type.</summary>
public class CutsceneManager : Component, ICutsceneManager
{
    public bool IsPlaying => false;
    public List<ICutscene> Cutscenes { get; } = new();
    /// <summary>The name of the last cutscene that actually played.</summary>
    public string LastCutscenePlayedName => "";
    public event Action OnCutsceneBegin;

    public Task PlayCutscene(string name, float fadeOutTime, bool keepActiveOnEnd, CancellationToken cancellationToken)
        => Task.CompletedTask;

    public void StopCutscene(ICutscene cutscene) { }
}
