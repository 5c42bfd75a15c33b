using System.Numerics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy.Abilities;

namespace Ostrevan.Game.IA.Enemy
{
    /// <summary>Turns a catch into the player's death: announces it, plays the kill, announces the end.</summary>
    public class EnemyPlayerKiller : Component, IEnemyPlayerKiller
    {
        public event Action<Vector3> OnKillPlayerBegin;
        public event Action OnPlayerIsDead;

        public async Task Kill(IEnemyAnimator animator, Vector3 originPosition, CancellationToken cancellationToken)
        {
            OnKillPlayerBegin?.Invoke(originPosition);
            if (animator != null) await animator.KillPlayer(originPosition, cancellationToken);
            OnPlayerIsDead?.Invoke();
        }
    }
}
