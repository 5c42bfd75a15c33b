/*
 * Makes enemies from templates, places them, runs their brains and passes on the player's death.
 * CreateEnemies has to come first: the start, stop and destroy steps reach enemies through Made,
 * which yields only entries whose instance is alive. StartEnemies connects to each enemy's killer,
 * so that the beginning of a kill stops the whole roster and the death that follows goes out
 * through OnPlayerIsDead. The state they share is the EnemyInstance of each entry, filled by
 * CreateEnemies and cleared by DestroyEnemies.
 */
using System.Numerics;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Utils;

namespace Ostrevan.Game
{
    /// <summary>A roster that makes its enemies from templates instead of finding them in the scene.</summary>
    public interface IEnemiesCreator
    {
        event Action OnPlayerIsDead;
        List<IAI> EnemiesAI { get; }
        void CreateEnemies(IOstrevanFactory factory, CancellationToken cancellationToken);
        Task StartEnemies(CancellationToken cancellationToken);
        void StopEnemies();
        void DestroyEnemies();
    }

    /// <summary>One enemy this roster makes: from which template, where it spawns, and the instance once made.</summary>
    [Serializable]
    public class EnemySpawnData
    {
        /// <summary>
        /// Read only when enemies are created; clearing it later neither stops nor removes an
        /// instance already made.
        /// </summary>
        public bool available = true;
        public SceneObject enemy;
        /// <summary>
        /// When null, StartEnemies neither moves the enemy nor warps its agent, but still starts
        /// its brain.
        /// </summary>
        public Transform enemySpawnTransform;
        [NonSerialized] public SceneObject EnemyInstance;
    }

    /// <summary>
    /// The second roster design: it creates every available enemy from its template, places each at its spawn
    /// and starts the brains without waiting for one another. The game binds the scene roster instead.
    /// </summary>
    public class EnemiesDataProvider : Component, IEnemiesCreator
    {
        public List<EnemySpawnData> enemiesData = new();

        public event Action OnPlayerIsDead;

        /// <summary>
        /// Built anew on each read, so changing the returned list does not change the roster.
        /// Instances without a brain are left out.
        /// </summary>
        public List<IAI> EnemiesAI
        {
            get
            {
                var list = new List<IAI>();
                foreach (var d in Made())
                    if (d.EnemyInstance.GetComponent<IAI>() is { } ai) list.Add(ai);
                return list;
            }
        }

        /// <summary>
        /// Walks a copy, because a brain or handler called from the loop may change the list.
        /// Whether an instance is alive is tested only when its entry is reached, so one destroyed
        /// midway is skipped.
        /// </summary>
        IEnumerable<EnemySpawnData> Made()
        {
            if (enemiesData == null) yield break;
            foreach (var d in enemiesData.ToArray())
                if (d != null && EngineObject.IsAlive(d.EnemyInstance)) yield return d;
        }

        public void CreateEnemies(IOstrevanFactory factory, CancellationToken cancellationToken)
        {
            if (factory == null) { Engine?.Log.Warning("EnemiesDataProvider: no factory; no enemy is made."); return; }
            if (enemiesData == null) return;
            foreach (var d in enemiesData)
            {
                // Cancellation does not throw here: the remaining entries are passed over and the
                // enemies already made stay.
                if (d == null || !d.available || cancellationToken.IsCancellationRequested) continue;
                if (d.enemy == null) { Engine?.Log.Warning("EnemiesDataProvider: an available entry names no template; skipped."); continue; }
                // Made once: a second call keeps the instance it has.
                if (EngineObject.IsAlive(d.EnemyInstance)) continue;
                d.EnemyInstance = factory.InstantiateTemplate(d.enemy);
            }
        }

        /// <summary>
        /// The returned task is already complete and says nothing about the brains: each StartAI is
        /// handed to Forget, so a slow one does not hold up the next enemy.
        /// </summary>
        public Task StartEnemies(CancellationToken cancellationToken)
        {
            foreach (var d in Made())
            {
                var o = d.EnemyInstance;
                var agent = o.GetComponent<NavMeshAgent>();
                if (d.enemySpawnTransform != null)
                {
                    if (agent != null)
                    {
                        // Keeps the agent from moving the object while it is placed by hand;
                        // StartInPosition turns this on again after the warp.
                        agent.updatePosition = false;
                        agent.updateRotation = true;
                    }
                    o.Transform.Position = d.enemySpawnTransform.Position;
                    o.Transform.Rotation = d.enemySpawnTransform.Rotation;
                    StartInPosition(agent, d.enemySpawnTransform);
                }
                var killer = o.GetComponent<IEnemyPlayerKiller>();
                if (killer != null)
                {
                    // Removing before adding keeps one connection per killer. Without it, a second
                    // StartEnemies would make one death raise OnPlayerIsDead twice.
                    killer.OnKillPlayerBegin -= OnKillPlayerBegin;
                    killer.OnKillPlayerBegin += OnKillPlayerBegin;
                    killer.OnPlayerIsDead -= RaisePlayerIsDead;
                    killer.OnPlayerIsDead += RaisePlayerIsDead;
                }
                var ai = o.GetComponent<IAI>();
                if (ai == null) { Engine?.Log.Warning($"EnemiesDataProvider: '{o.Path}' has no brain; it stands still."); continue; }
                ai.StartAI(cancellationToken).Forget($"EnemiesDataProvider: starting '{o.Name}'");
            }
            return Task.CompletedTask;
        }

        /// <summary>Puts the agent on the waypoint at once; it moves its object again from there.</summary>
        public void StartInPosition(NavMeshAgent agent, Transform waypoint)
        {
            if (agent == null || waypoint == null) return;
            agent.Warp(waypoint.Position);
            // An agent left not updating its object would walk without the enemy.
            agent.updatePosition = true;
        }

        void OnKillPlayerBegin(Vector3 position) => StopEnemies();

        void RaisePlayerIsDead() => OnPlayerIsDead?.Invoke();

        /// <summary>
        /// Leaves OnPlayerIsDead connected on purpose: the beginning of a kill runs this method,
        /// and the death is reported only afterwards.
        /// </summary>
        public void StopEnemies()
        {
            foreach (var d in Made())
            {
                try { d.EnemyInstance.GetComponent<IAI>()?.StopAI(); }
                catch (Exception e) { Engine?.Log.Exception(e, $"EnemiesDataProvider: stopping '{d.EnemyInstance.Name}' failed"); }
                var killer = d.EnemyInstance.GetComponent<IEnemyPlayerKiller>();
                if (killer != null) killer.OnKillPlayerBegin -= OnKillPlayerBegin;
            }
        }

        public void DestroyEnemies()
        {
            StopEnemies();
            foreach (var d in Made())
            {
                var killer = d.EnemyInstance.GetComponent<IEnemyPlayerKiller>();
                if (killer != null) killer.OnPlayerIsDead -= RaisePlayerIsDead;
                Destroy(d.EnemyInstance);
                // With the reference cleared, Made skips the entry and a later CreateEnemies makes
                // a new instance.
                d.EnemyInstance = null;
            }
        }

        /// <summary>
        /// Only disconnects, so that killers which outlive this component no longer call it; the
        /// enemies are neither stopped nor destroyed.
        /// </summary>
        protected override void OnDestroy()
        {
            foreach (var d in Made())
            {
                var killer = d.EnemyInstance.GetComponent<IEnemyPlayerKiller>();
                if (killer == null) continue;
                killer.OnKillPlayerBegin -= OnKillPlayerBegin;
                killer.OnPlayerIsDead -= RaisePlayerIsDead;
            }
        }
    }
}
