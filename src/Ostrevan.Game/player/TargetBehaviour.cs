using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;

namespace Ostrevan.Game.Player
{
    /// <summary>What enemies look for: the player's head point and collider, unless hidden.</summary>
    public class TargetBehaviour : Component, ITarget
    {
        public Transform checkPos;
        public Collider myCollider;
        bool isVisible = true;

        public bool IsVisible { get => isVisible; set => isVisible = value; }
        public Transform checkPosition => checkPos ?? Transform;
        public Collider Collider => myCollider ?? SceneObject?.GetComponent<Collider>();
    }
}
