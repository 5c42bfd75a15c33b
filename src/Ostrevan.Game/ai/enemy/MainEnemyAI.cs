using Ostrevan.Engine.Time;

namespace Ostrevan.Game.IA.Enemy;

/// <summary>The main enemy's brain: the base brain that a cure can calm, as its table says.</summary>
public class MainEnemyAI : BasicAI, IEnemyCurable
{
    /// <summary>Asks the current behaviour about the cure and switches when it answers another state.</summary>
    public virtual void Cure() => AskCure();
}
