using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;

namespace Ostrevan.Game.Cutscenes
{
    /// <summary>Plays another cutscene in place of its own when any of the listed enemies is dead.</summary>
    public class AlternativeCutsceneEnemiesAliveCondition : Component, IAlternativeCutscene
    {
        public const float AlternativeFadeOut = 4f;

        public Cutscene alternativeCutscene;
        public List<SceneObject> enemiesToBeAlive = new();

        public async Task<bool> PlayAlternativeCutsceneIfConditionAchieved(CancellationToken cancellationToken)
        {
            bool anyDead = false;
            if (enemiesToBeAlive != null)
                foreach (var o in enemiesToBeAlive)
                {
                    var killable = o?.GetComponent<IKillable>();
                    if (killable == null) { Engine?.Log.Warning($"AlternativeCutsceneEnemiesAliveCondition on '{SceneObject?.Path}': '{o?.Path}' has no IKillable"); continue; }
                    if (!killable.IsAlive) anyDead = true;
                }
            if (!anyDead) return false;
            var manager = FindObjectOfType<CutsceneManager>();
            if (manager == null || alternativeCutscene == null)
            {
                Engine?.Log.Warning($"AlternativeCutsceneEnemiesAliveCondition on '{SceneObject?.Path}': no cutscene manager or alternative; the cutscene plays as it is");
                return false;
            }
            await manager.PlayCutscene(alternativeCutscene.CutSceneName, AlternativeFadeOut, true, cancellationToken);
            return true;
        }
    }
}
