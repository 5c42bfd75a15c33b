using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Scene;

/// <summary>A point enemies walk to inside a zone.</summary>
public class ZoneWaypointData : Component
{
    public Vector3 Position => Transform?.Position ?? Vector3.Zero;
}

/// <summary>A waypoint next to a hiding place: searches go there first.</summary>
public class HidingPlaceZoneWaypointData : ZoneWaypointData
{
}
