// Filled in with its own module.
namespace Ostrevan.Game.Player
{
    public class ChaseAudioBehaviour : Ostrevan.Engine.Scene.Component, Ostrevan.Game.Player.IPlayerChaseDetector
    {
        public void StartCheckingPlayerSeeEnemiesChasing(System.Collections.Generic.List<Ostrevan.Game.IA.Enemy.IAI> enemiesAIs, CancellationToken cancellationToken) { }
    }
}
