using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Scene;

// Filled in with its own module.
/// <summary>The trigger volume of a navigation zone.</summary>
public class ZoneTrigger : Component
{
    /// <summary>A uniformly drawn waypoint of the zone.</summary>
    public ZoneWaypointData GetRandomWaypoint() => null;
}
