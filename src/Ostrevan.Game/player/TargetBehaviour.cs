using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;

namespace Ostrevan.Game.Player
{
    /// <summary>What enemies look for: the player's head point and collider, unless hidden.</summary>
    public class TargetBehaviour : Component, ITarget
    {
        public Transform checkPositionTransform;
        public Collider targetCollider;
        bool isVisible = true;

        public bool IsVisible { get => isVisible; set => isVisible = value; }
        public Transform checkPosition => checkPositionTransform ?? Transform;
        public Collider Collider => targetCollider ?? SceneObject?.GetComponent<Collider>();
    }
}
