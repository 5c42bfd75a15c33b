// Filled in with its own module.
namespace Ostrevan.Game.Scene
{
    public class ZonesDataProvider : Ostrevan.Engine.Scene.Component, Ostrevan.Game.Scene.IZonesDataProvider
    {
        public void OnStartGame() { }
        public Ostrevan.Game.Scene.ZoneWaypointData GetDestinationToSearch(Ostrevan.Game.IA.IZoneDetector zoneDetector, System.Numerics.Vector3 lastSeenPosition) => default(Ostrevan.Game.Scene.ZoneWaypointData);
        public Ostrevan.Game.Scene.ZoneWaypointData GetDestinationToPatrol(Ostrevan.Game.IA.IZoneDetector zoneDetector, System.Numerics.Vector3 currentPosition) => default(Ostrevan.Game.Scene.ZoneWaypointData);
        public Ostrevan.Game.Scene.ZoneTrigger GetStartZoneForLocation(Ostrevan.Game.IA.IZoneDetector zoneDetector, Ostrevan.Game.Scene.Location location) => default(Ostrevan.Game.Scene.ZoneTrigger);
        public Ostrevan.Game.Scene.ZoneWaypointData GetWaypointToEscapeFromCurrentLocation(Ostrevan.Game.IA.IZoneDetector zoneDetector) => default(Ostrevan.Game.Scene.ZoneWaypointData);
        public bool IsInEscapeZone(Ostrevan.Game.IA.IZoneDetector detector, System.Numerics.Vector3 enemyPosition) => default(bool);
    }
}
