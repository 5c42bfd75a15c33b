using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Scene;

// Filled in with its own module.
/// <summary>A point enemies walk to inside a zone.</summary>
public class ZoneWaypointData : Component
{
    public Vector3 Position => Transform?.Position ?? Vector3.Zero;
}
