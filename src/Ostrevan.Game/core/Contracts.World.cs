// Contracts of the building: locations, zones and their detectors, teleports and the noise model.
using System.Numerics;
using Ostrevan.Data.Progression;
using Ostrevan.Game.IA;
using Ostrevan.Game.Player;
using Ostrevan.Game.Scene;
using Ostrevan.Views;

namespace Ostrevan.Game.Scene
{
    /// <summary>The building's named areas, stored as an integer. There is no value 0.</summary>
    public enum Location
    {
        Ritual = 1,
        Church = 2,
        Buhardilla = 3,
        Garden = 4,
        Classes = 5,
        /// <summary>Outside every named area.</summary>
        SilentLocation = 6,
    }

    public interface IZonesDataProvider
    {
        void OnStartGame();
        ZoneWaypointData GetDestinationToSearch(IZoneDetector zoneDetector, Vector3 lastSeenPosition);
        ZoneWaypointData GetDestinationToPatrol(IZoneDetector zoneDetector, Vector3 currentPosition);
        ZoneTrigger GetStartZoneForLocation(IZoneDetector zoneDetector, Location location);
        ZoneWaypointData GetWaypointToEscapeFromCurrentLocation(IZoneDetector zoneDetector);
        bool IsInEscapeZone(IZoneDetector detector, Vector3 enemyPosition);
    }

    public interface ILocationsManager
    {
        Location GetLocationFromPosition(Vector3 position);
    }
}

namespace Ostrevan.Game.IA
{
    public interface IZoneDetector
    {
        ZoneTrigger PreviousZone { get; }
        ZoneTrigger CurrentZone { get; }
        event Action<ZoneTrigger, CancellationToken> OnEnterZone;
        /// <summary>Makes the zone (the default zone when none is given) the only current zone.</summary>
        void ForceZone(ZoneTrigger zone);
    }

    /// <summary>Marks the zone detector of an enemy.</summary>
    public interface IEnemyZoneDetector : IZoneDetector
    {
    }

    /// <summary>An enemy's current location and its moves between locations.</summary>
    public interface ILocationChanger
    {
        event Action<Location> OnStartInNewLocation;
        Location Location { get; set; }
        Task LeaveLocation(CancellationToken token);
        void SetLocationToInitial();
        void ChangeLocation(Location newLocation);
        void ForceNextLocation(Location nextLocation);
    }
}

namespace Ostrevan.Game.Interaction
{
    /// <summary>A teleport point: where the player leaves from, and where the player arrives.</summary>
    public interface ITeleportZone
    {
        IPlayAnimation EnterPlayAnimation { get; }
        IPlayAnimation ExitPlayAnimation { get; }
        float FadeOutDuration { get; }
        float FadeInDuration { get; }
        bool HasMission { get; }
        Location Location { get; }
        string ZoneName { get; }
        string ZoneToTeleportName { get; }
        /// <summary>The world position of the enter animation's transform.</summary>
        Vector3 Position { get; }
        /// <summary>The enter animation's Euler angles, degrees.</summary>
        Vector3 Rotation { get; }
        Ostrevan.Engine.Physics.Collider TriggerCollider { get; }
    }

    public interface ITeleportZonesController
    {
        void Init(ISceneTransitionView sceneTransitionView, IPlayer player, IGameProgressService levelChangeController);
        void OnStartGame(IZoneDetector zoneDetector);
        void OnEnterZone(ZoneTrigger zoneTrigger, CancellationToken ct);
        bool Teleporting { get; }
    }
}

namespace Ostrevan.Game.Noise
{
    public enum NoiseIntensity
    {
        Silence = 0,
        Weak = 1,
        Medium = 2,
        Strong = 3,
        Alarm = 4,
    }

    public interface INoiseManager
    {
        /// <summary>Position, its location and the intensity of an announced noise.</summary>
        event Action<Vector3, Location, NoiseIntensity> OnNoise;
        bool SilentMode { get; set; }
        void AddNoise(Vector3 position, NoiseIntensity intensity, float value);
        void AddNoise(Vector3 position, NoiseIntensity intensity);
        void SetToSilence();
    }
}
