using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;

#pragma warning disable CS0067 // raised once the module lands

namespace Ostrevan.Game;

// Filled in with its own module.
/// <summary>The roster of the scene's enemies, found as the scene's one component of its kind.</summary>
public class EnemiesStarter : Component
{
    public List<IAI> EnemiesAI { get; } = new();
    public event Action OnPlayerIsDead;
    public Task StartEnemies(CancellationToken cancellationToken) => Task.CompletedTask;
    public void StopEnemies() { }
    public void HideEnemiesOnCutscene() { }
    public void ShowEnemiesAfterCutscene() { }
    public void DisableAttack() { }
}
