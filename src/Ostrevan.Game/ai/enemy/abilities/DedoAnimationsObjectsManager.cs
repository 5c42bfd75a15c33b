using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.IA.Enemy.Abilities;

// Filled in with its own module.
/// <summary>Moves the props of the character Dedo when her clips call it.</summary>
public class DedoAnimationsObjectsManager : Component
{
    public Animator animator;
    /// <summary>Name of the checkable event achieved when the keys are lost.</summary>
    public string keysLostEventName;

    public Animator Animator => animator;

    public void KeysLost() { }
    public void DisactivateIceCreamBox() { }
}
