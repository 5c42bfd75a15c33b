using System.Numerics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Scene;

/// <summary>The volumes that make up one named area.</summary>
[Serializable]
public class LocationCollider
{
    public Location Location = Location.Ritual;
    public List<Collider> Colliders = new();
}

/// <summary>Maps a point of the building to its named area.</summary>
public class LocationsManager : Component, ILocationsManager
{
    public List<LocationCollider> locationsColliders = new();

    /// <summary>The first listed area whose volume holds the point; SilentLocation when none does.</summary>
    public Location GetLocationFromPosition(Vector3 position)
    {
        foreach (var entry in locationsColliders ?? new List<LocationCollider>())
        {
            if (entry?.Colliders == null) continue;
            foreach (var collider in entry.Colliders)
                if (collider != null && !collider.IsDestroyed && collider.Bounds.Contains(position)) return entry.Location;
        }
        return Location.SilentLocation;
    }
}
