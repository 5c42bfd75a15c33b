// Filled in with its own module.
namespace Ostrevan.Game.Interaction
{
    public class TeleportZonesController : Ostrevan.Engine.Scene.Component, Ostrevan.Game.Interaction.ITeleportZonesController
    {
        public bool Teleporting { get; set; }
        public void Init(Ostrevan.Views.ISceneTransitionView sceneTransitionView, Ostrevan.Game.Player.IPlayer player, Ostrevan.Data.Progression.IGameProgressService levelChangeController) { }
        public void OnStartGame(Ostrevan.Game.IA.IZoneDetector zoneDetector) { }
        public void OnEnterZone(Ostrevan.Game.Scene.ZoneTrigger zoneTrigger, CancellationToken ct) { }
    }
}
