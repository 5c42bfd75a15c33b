using Ostrevan.Engine.Time;

namespace Ostrevan.Game.IA.Enemy;

/// <summary>The main enemy's brain: the base brain that a cure can calm, as its table says.</summary>
public class MainEnemyAI : BasicAI, IEnemyCurable
{
    public void Cure() => CureAsync().Forget($"{nameof(MainEnemyAI)}: cure");

    protected virtual async Task CureAsync()
    {
        var asked = currentBehaviour;
        if (asked == null) return;
        try
        {
            var next = await asked.DoOnCure(ct);
            if (currentBehaviour != null && next != currentBehaviour.MyState) ChangeBehaviour(next);
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { Engine?.Log.Exception(e, $"{nameof(MainEnemyAI)} on '{SceneObject?.Path}': the cure failed"); }
    }
}
