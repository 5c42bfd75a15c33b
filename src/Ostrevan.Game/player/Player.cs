// Filled in with its own module.
namespace Ostrevan.Game.Player
{
    public class Player : Ostrevan.Engine.Scene.Component, Ostrevan.Game.Player.IPlayer
    {
        public Ostrevan.Game.Player.IPlayerCamera PlayerCamera { get; set; }
        public Ostrevan.Game.Player.IPlayerMovement PlayerMovement { get; set; }
        public Ostrevan.Game.Player.IPlayerAnimator playerAnimator { get; set; }
        public Ostrevan.Game.Player.IItemsGrabber ItemsGrabber { get; set; }
        public Ostrevan.Game.Player.IItemsSelector ItemsSelector { get; set; }
        public Ostrevan.Game.Player.IItemsCrafter ItemsCrafter { get; set; }
        public Ostrevan.Game.Player.IWeaponsRecharger WeaponsRecharger { get; set; }
        public bool CanMove { get; set; }
        public bool CanLook { get; set; }
        public bool IsStanding { get; set; }
        public bool Alive { get; set; }
        public float Speed { get; set; }
        public Ostrevan.Game.IA.ZoneDetector ZoneDetector { get; set; }
        public Ostrevan.Game.IA.Enemy.ITarget TargetBehaviour { get; set; }
        public Ostrevan.Engine.Scene.Transform PlayerTransform { get; set; }
        public Task Spawn(Ostrevan.Engine.Scene.Transform spawnTransform) => Task.CompletedTask;
        public Task StandUp(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task BendDown(CancellationToken cancellationToken) => Task.CompletedTask;
        public bool CanStandup() => default(bool);
        public Task MoveTo(System.Collections.Generic.List<Ostrevan.Engine.Scene.Transform> path, CancellationToken cancellationToken) => Task.CompletedTask;
        public Task LookAt(System.Numerics.Vector3 position, CancellationToken cancellationToken) => Task.CompletedTask;
        public Task JumpScare(System.Numerics.Vector3 position, CancellationToken cancellationToken) => Task.CompletedTask;
        public void GetHit() { }
        public void Reset() { }
        public void Catch(Ostrevan.Engine.Scene.Transform transformToAttach, System.Numerics.Vector3 offset) { }
        public void Free() { }
        public void ForceDeath() { }
#pragma warning disable CS0067
        public event System.Action OnLive;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnKilledByEnemy;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnCatched;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnDeadByAccident;
#pragma warning restore CS0067
        public bool CanBeCatched { get; set; }
    }
}
