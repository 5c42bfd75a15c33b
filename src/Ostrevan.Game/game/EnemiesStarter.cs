using System.Numerics;
using Ostrevan.Data;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Cutscenes;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.Player;

namespace Ostrevan.Game
{
    /// <summary>
    /// The roster of the scene's enemies, found as the scene's one component of its kind. It starts their
    /// brains at the start of each life, stops them when the player is being killed, dies by accident or
    /// the life ends, and reports the player's death through <see cref="OnPlayerIsDead"/>.
    /// </summary>
    public class EnemiesStarter : Component
    {
        /// <summary>The enemies of the scene, in the order in which they are started.</summary>
        public List<SceneObject> enemiesAIsObjects = new();
        List<IAI> enemiesAIs = new();

        public event Action OnPlayerIsDead;

        [Inject] public IPlayer player;
        [Inject] public ISettings settings;

        /// <summary>The brains of the roster objects that were active when the roster was created.</summary>
        public List<IAI> EnemiesAI => enemiesAIs;

        protected override void Awake() => CollectBrains(true);

        // Roots placed after the roster's in the scene (the wings and their characters) are not yet active while
        // it wakes: the list is taken again once the whole scene is up.
        protected override void Start() => CollectBrains(false);

        void CollectBrains(bool report)
        {
            enemiesAIs = new List<IAI>();
            if (enemiesAIsObjects == null)
            {
                Engine?.Log.Warning($"EnemiesStarter on '{SceneObject?.Path}': no enemy list; the roster is empty.");
                enemiesAIsObjects = new List<SceneObject>();
                return;
            }
            for (int i = 0; i < enemiesAIsObjects.Count; i++)
            {
                var o = enemiesAIsObjects[i];
                if (!EngineObject.IsAlive(o)) { if (report) Engine?.Log.Warning($"EnemiesStarter: roster entry {i} names no object; skipped."); continue; }
                var ai = o.GetComponent<IAI>();
                if (report && ai == null) Engine?.Log.Warning($"EnemiesStarter: '{o.Path}' has no enemy brain; it is never started.");
                if (report && o.GetComponent<IKillable>() == null) Engine?.Log.Warning($"EnemiesStarter: '{o.Path}' has no life component; it counts as alive.");
                if (ai != null && o.ActiveInHierarchy) enemiesAIs.Add(ai);
            }
        }

        /// <summary>
        /// Starts the enemies one after another, each awaited before the next. A dead enemy is left out for
        /// the rest of the run (not on Hard, where its brain revives it). An enemy whose start fails is logged
        /// and the others still start.
        /// </summary>
        public async Task StartEnemies(CancellationToken cancellationToken)
        {
            bool hard = settings != null && settings.DifficultyMode == DifficultyMode.Hard;
            foreach (var o in Roster())
            {
                var killable = o.GetComponent<IKillable>();
                if (killable != null && !killable.IsAlive && !hard) o.SetActive(false);
                if (!o.ActiveInHierarchy) continue;
                var ai = o.GetComponent<IAI>();
                if (ai == null) continue;
                try
                {
                    await ai.StartAI(cancellationToken);
                }
                catch (OperationCanceledException) { throw; }
                catch (Exception e)
                {
                    Engine?.Log.Exception(e, $"EnemiesStarter: starting '{o.Path}' failed");
                    continue;
                }
                var killer = o.GetComponent<IEnemyPlayerKiller>();
                if (killer != null)
                {
                    // A life that ended another way left these connected: one of each per killer.
                    killer.OnKillPlayerBegin -= OnKillPlayerBegin;
                    killer.OnKillPlayerBegin += OnKillPlayerBegin;
                    killer.OnPlayerIsDead -= OnKillPlayerEnd;
                    killer.OnPlayerIsDead += OnKillPlayerEnd;
                }
            }
            if (player == null)
            {
                Engine?.Log.Warning("EnemiesStarter: no player; accidental deaths are not reported.");
                return;
            }
            player.OnDeadByAccident -= OnPlayerDeadByAccident;
            player.OnDeadByAccident += OnPlayerDeadByAccident;
        }

        public void StopEnemies()
        {
            foreach (var o in Roster())
            {
                if (!o.ActiveInHierarchy) continue;
                var ai = o.GetComponent<IAI>();
                try { ai?.StopAI(); }
                catch (Exception e) { Engine?.Log.Exception(e, $"EnemiesStarter: stopping '{o.Path}' failed"); }
                var killer = o.GetComponent<IEnemyPlayerKiller>();
                if (killer != null) killer.OnKillPlayerBegin -= OnKillPlayerBegin;
            }
            if (player != null) player.OnDeadByAccident -= OnPlayerDeadByAccident;
        }

        /// <summary>Deactivates the active roster objects that carry the cutscene marker.</summary>
        public void HideEnemiesOnCutscene()
        {
            foreach (var o in Roster())
                if (o.ActiveInHierarchy && o.GetComponent<DisableOnCutscenes>() != null) o.SetActive(false);
        }

        /// <summary>Activates the marked roster objects that are alive; dead ones and those without a life stay as they are.</summary>
        public void ShowEnemiesAfterCutscene()
        {
            foreach (var o in Roster())
            {
                if (o.GetComponent<DisableOnCutscenes>() == null) continue;
                var killable = o.GetComponent<IKillable>();
                if (killable != null && killable.IsAlive) o.SetActive(true);
            }
        }

        /// <summary>Restricts every roster catcher, active or not.</summary>
        public void DisableAttack()
        {
            foreach (var o in Roster()) o.GetComponent<IEnemyPlayerCatcher>()?.DisableAbility();
        }

        /// <summary>An enemy begins to kill the player: nobody else acts during the kill.</summary>
        public void OnKillPlayerBegin(Vector3 position) => StopEnemies();

        /// <summary>The kill has played: re-arm the catchers, then report the death.</summary>
        public void OnKillPlayerEnd()
        {
            foreach (var o in Roster())
            {
                if (!o.ActiveInHierarchy) continue;
                var killer = o.GetComponent<IEnemyPlayerKiller>();
                if (killer != null) killer.OnPlayerIsDead -= OnKillPlayerEnd;
                o.GetComponent<IEnemyPlayerCatcher>()?.BeginAbility();
            }
            OnPlayerIsDead?.Invoke();
        }

        public void OnPlayerDeadByAccident()
        {
            StopEnemies();
            OnPlayerIsDead?.Invoke();
        }

        IEnumerable<SceneObject> Roster()
        {
            if (enemiesAIsObjects == null) yield break;
            // A copy: a handler may change the list while the roster walks it.
            foreach (var o in enemiesAIsObjects.ToArray())
                if (EngineObject.IsAlive(o)) yield return o;
        }
    }
}
