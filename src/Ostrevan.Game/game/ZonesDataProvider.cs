using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA;

namespace Ostrevan.Game.Scene;

/// <summary>Picks where enemies go: patrol and search waypoints, start and escape zones of a location.</summary>
public class ZonesDataProvider : Component, IZonesDataProvider
{
    public List<ZoneConnector> connectors = new();
    public List<ZoneTrigger> zones = new();
    public List<EscapeZoneTrigger> escapeZones = new();
    public List<EnterZoneTrigger> enterZones = new();

    public List<ZoneConnector> Connectors { get => connectors; set => connectors = value ?? new List<ZoneConnector>(); }

    // Scratch lists of the picks, reused: every enemy asks for a destination at each arrival and each search.
    readonly List<ZoneTrigger> zoneBuffer = new();
    readonly List<ZoneTrigger> fallbackBuffer = new();
    readonly List<ZoneConnector> connectorBuffer = new();
    readonly List<float> distanceBuffer = new();
    readonly List<Collider> colliderBuffer = new();

    RandomSource Random => (Engine ?? Ostrevan.Engine.Engine.Current).Random;
    Log Log => (Engine ?? Ostrevan.Engine.Engine.Current)?.Log;

    public void OnStartGame()
    {
        connectors = new List<ZoneConnector>(FindObjectsOfType<ZoneConnector>());
        zones = new List<ZoneTrigger>(FindObjectsOfType<ZoneTrigger>());
        escapeZones = new List<EscapeZoneTrigger>(FindObjectsOfType<EscapeZoneTrigger>());
        enterZones = new List<EnterZoneTrigger>(FindObjectsOfType<EnterZoneTrigger>());
        // The scratch lists sized for the scene up front, so no search grows them in play.
        connectorBuffer.Capacity = Math.Max(connectorBuffer.Capacity, connectors.Count);
        distanceBuffer.Capacity = Math.Max(distanceBuffer.Capacity, connectors.Count);
        int most = Math.Max(zones.Count, escapeZones.Count);
        foreach (var c in connectors) most += c?.connections?.Length ?? 0;
        zoneBuffer.Capacity = Math.Max(zoneBuffer.Capacity, most);
        fallbackBuffer.Capacity = Math.Max(fallbackBuffer.Capacity, most);
    }

    static bool Alive(ZoneTrigger zone) => zone != null && !zone.IsDestroyed;

    T Pick<T>(IReadOnlyList<T> list) where T : class => list == null || list.Count == 0 ? null : list[Random.Range(0, list.Count)];

    /// <summary>A waypoint of a neighbour of the current zone (through enabled connectors), or now and then one of the current zone.</summary>
    public ZoneWaypointData GetDestinationToPatrol(IZoneDetector zoneDetector, Vector3 currentPosition)
    {
        var current = zoneDetector?.CurrentZone;
        var previous = zoneDetector?.PreviousZone;
        var avoid = previous ?? current;
        if (current == null)
            Log?.Info("Ha pedido destination para patrol y el currentZone es null (para que no da tiempo a tener zona al pedir destino muy rapido o algo...)");

        if (current != null && current.Waypoints.Count > 1 && Random.Range(0, 10) > 7)
        {
            var waypoints = current.Waypoints;
            for (int i = 0; i < waypoints.Count; i++)
                if (waypoints[i] is { } wp && Vector3.Distance(wp.Position, currentPosition) > 0.5f) return wp;
            // Every waypoint is under the enemy's feet: fall through to a neighbour instead.
        }

        var candidates = zoneBuffer;
        candidates.Clear();
        foreach (var connector in connectors)
        {
            if (connector == null || connector.IsDestroyed || !connector.connectorEnabled) continue;
            foreach (var c in connector.connections ?? Array.Empty<ZoneConnection>())
            {
                if (c == null || (c.zoneA != current && c.zoneB != current)) continue;
                AddPatrolCandidate(candidates, c.zoneA, current, avoid);
                AddPatrolCandidate(candidates, c.zoneB, current, avoid);
            }
        }
        var chosen = candidates.Count > 0 ? Pick(candidates) : avoid;
        candidates.Clear();
        return Alive(chosen) ? chosen.GetRandomWaypoint() : null;
    }

    static void AddPatrolCandidate(List<ZoneTrigger> candidates, ZoneTrigger end, ZoneTrigger current, ZoneTrigger avoid)
    {
        if (Alive(end) && end != current && end != avoid && end is not EscapeZoneTrigger) candidates.Add(end);
    }

    /// <summary>A waypoint of a neighbour of the current zone, through the connectors nearest the last sighting first; hiding places preferred.</summary>
    public ZoneWaypointData GetDestinationToSearch(IZoneDetector zoneDetector, Vector3 lastSeenPosition)
    {
        var current = zoneDetector?.CurrentZone;
        var previous = zoneDetector?.PreviousZone;
        var avoid = previous ?? current;

        var sorted = SortByDistance(lastSeenPosition);
        var preferred = zoneBuffer;
        var fallback = fallbackBuffer;
        preferred.Clear();
        fallback.Clear();
        foreach (var connector in sorted)
            foreach (var c in connector.connections ?? Array.Empty<ZoneConnection>())
            {
                if (c == null || current == null || (c.zoneA != current && c.zoneB != current)) continue;
                var other = c.zoneA == current ? c.zoneB : c.zoneA;
                if (!Alive(other) || other is EscapeZoneTrigger) continue;
                (other != avoid ? preferred : fallback).Add(other);
            }

        var list = preferred.Count > 0 ? preferred : fallback;
        var chosen = Pick(list);
        sorted.Clear();
        preferred.Clear();
        fallback.Clear();
        if (chosen == null)
        {
            Log?.Error("ERROR: No puede haber una zona sin conexion a otra");
            return null;
        }
        return chosen.HidingPlacesWaypoints.Count > 0 ? Pick(chosen.HidingPlacesWaypoints) : chosen.GetRandomWaypoint();
    }

    // The live connectors nearest first; equal distances keep the list's order. Insertion into a reused
    // buffer: a search starts at every lost chase, and there are a few dozen connectors at most.
    List<ZoneConnector> SortByDistance(Vector3 point)
    {
        var sorted = connectorBuffer;
        var distances = distanceBuffer;
        sorted.Clear();
        distances.Clear();
        foreach (var c in connectors)
        {
            if (c == null || c.IsDestroyed) continue;
            float d = Vector3.Distance(c.Transform.Position, point);
            int at = distances.Count;
            while (at > 0 && distances[at - 1] > d) at--;
            sorted.Insert(at, c);
            distances.Insert(at, d);
        }
        distances.Clear();
        return sorted;
    }

    /// <summary>An escape zone of the location, drawn uniformly; none when the location has none.</summary>
    public ZoneTrigger GetStartZoneForLocation(IZoneDetector zoneDetector, Location location)
    {
        var candidates = zoneBuffer;
        candidates.Clear();
        foreach (var z in escapeZones)
            if (z != null && z.location == location) candidates.Add(z);
        var zone = Pick(candidates);
        candidates.Clear();
        if (zone != null && zone.IsDestroyed)
        {
            Log?.Info("la zona es null");
            return null;
        }
        return zone;
    }

    /// <summary>A waypoint of an escape zone of the detector's current location; none when there is none.</summary>
    public ZoneWaypointData GetWaypointToEscapeFromCurrentLocation(IZoneDetector zoneDetector)
    {
        var candidates = zoneBuffer;
        candidates.Clear();
        foreach (var zone in escapeZones)
        {
            var current = zoneDetector?.CurrentZone;
            if (Alive(zone) && current != null && zone.location == current.location) candidates.Add(zone);
        }
        var chosen = Pick(candidates);
        candidates.Clear();
        return chosen?.GetRandomWaypoint();
    }

    public bool IsInEscapeZone(IZoneDetector detector, Vector3 enemyPosition)
    {
        var current = detector?.CurrentZone;
        if (current == null) return false;
        var point = enemyPosition + new Vector3(0, 0.5f, 0);
        foreach (var zone in escapeZones)
        {
            if (!Alive(zone) || zone.location != current.location) continue;
            colliderBuffer.Clear();
            zone.SceneObject.GetComponents(colliderBuffer);
            foreach (var collider in colliderBuffer)
                if (collider.Bounds.Contains(point)) { colliderBuffer.Clear(); return true; }
        }
        colliderBuffer.Clear();
        return false;
    }
}
