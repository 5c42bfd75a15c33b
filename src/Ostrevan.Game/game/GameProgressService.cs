using Ostrevan.Engine.Scene;
using Ostrevan.Game.Scene;

#pragma warning disable CS0067 // raised once the module lands

namespace Ostrevan.Data.Progression;

// Filled in with its own module.
/// <summary>The chapters of a run, found as the scene's one component of its kind.</summary>
public class GameProgressService : Component, IGameProgressService
{
    public IGameProgressItem CurrentGame => null;
    public List<IGameProgressItem> ProgressItems { get; } = new();
    public void InitializeGame(CancellationToken cancellationToken) { }
    public void OnEnableGameProgress(Location location, CancellationToken cancellationToken) { }
    public Task OnStartLocation(Location location, CancellationToken cancellationToken) => Task.CompletedTask;
    public void OnStartNewDay() { }
    public event Action<IGameProgressItem> OnStartMission;
}
