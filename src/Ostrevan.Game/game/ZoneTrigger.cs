using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;

namespace Ostrevan.Game.Scene;

/// <summary>Marks a trigger volume the zone detectors react to.</summary>
public interface IZoneTrigger
{
}

/// <summary>A zone of a location, with the waypoints enemies walk to.</summary>
public interface ILocationTrigger : IZoneTrigger
{
    Location ZoneLocation { get; }
    ZoneWaypointData GetRandomWaypoint();
    IReadOnlyList<ZoneWaypointData> Waypoints { get; }
}

/// <summary>A volume that only the player sets off, driving the responses on its object.</summary>
public interface IHintTrigger : IZoneTrigger
{
    void OnEnterZone();
    void OnExitZone();
}

/// <summary>The trigger volume of a navigation zone.</summary>
public class ZoneTrigger : Component, ILocationTrigger
{
    public List<ZoneWaypointData> waypoints = new();
    public List<HidingPlaceZoneWaypointData> hidingPlaceWaypoints = new();
    public Location location = Location.Ritual;

    public Location ZoneLocation => location;
    public IReadOnlyList<ZoneWaypointData> Waypoints => waypoints;
    public IReadOnlyList<HidingPlaceZoneWaypointData> HidingPlacesWaypoints => hidingPlaceWaypoints;

    protected override void Awake() => UpdateWps();

    /// <summary>Refills both lists from the active waypoints of this object and its descendants.</summary>
    public void UpdateWps()
    {
        waypoints = new List<ZoneWaypointData>(GetComponentsInChildren<ZoneWaypointData>());
        hidingPlaceWaypoints = new List<HidingPlaceZoneWaypointData>(GetComponentsInChildren<HidingPlaceZoneWaypointData>());
    }

    /// <summary>A uniformly drawn waypoint of the zone, or none when it has none.</summary>
    public ZoneWaypointData GetRandomWaypoint() => Pick(waypoints);

    internal T Pick<T>(IReadOnlyList<T> list) where T : class
    {
        if (list == null || list.Count == 0) return null;
        return list[(Engine?.Random ?? Ostrevan.Engine.Engine.Current.Random).Range(0, list.Count)];
    }

    /// <summary>Whether a teleport point shares this zone's object (the detector prefers those).</summary>
    public bool IsTeleportZone => SceneObject != null && GetComponent<ITeleportZone>() != null;
}

/// <summary>A zone through which a location is entered.</summary>
public class EnterZoneTrigger : ZoneTrigger
{
}

/// <summary>A zone through which an enemy leaves or enters a location; never a patrol or search neighbour.</summary>
public class EscapeZoneTrigger : ZoneTrigger
{
}

/// <summary>A volume that is no location zone: the player walking in or out drives the responses on its object.</summary>
public class HintTrigger : Component, IHintTrigger
{
    // Kept: the player crosses hint volumes all through play, and each crossing used to make its lines and array.
    readonly List<IOnTrigger> responses = new();
    bool telling;
    string enterLine, exitLine;

    public void OnEnterZone()
    {
        Engine?.Log.Info(enterLine ??= "OnEnterZone " + SceneObject?.Name);
        Tell(enter: true);
    }

    public void OnExitZone()
    {
        Engine?.Log.Info(exitLine ??= "OnExitZone " + SceneObject?.Name);
        Tell(enter: false);
    }

    void Tell(bool enter)
    {
        // A response that sets the volume off again from inside gets a list of its own.
        if (telling)
        {
            foreach (var response in GetComponents<IOnTrigger>()) Begin(response, enter);
            return;
        }
        telling = true;
        try
        {
            responses.Clear();
            SceneObject?.GetComponents(responses);
            foreach (var response in responses) Begin(response, enter);
        }
        finally
        {
            responses.Clear();
            telling = false;
        }
    }

    static void Begin(IOnTrigger response, bool enter)
        => _ = enter ? response.DoOnTriggerEnter(CancellationToken.None) : response.DoOnTriggerExit(CancellationToken.None);
}

/// <summary>An undirected link between two neighbouring zones.</summary>
[Serializable]
public class ZoneConnection
{
    public ZoneTrigger zoneA;
    public ZoneTrigger zoneB;
}

/// <summary>Links neighbouring zones; patrols only use enabled connectors.</summary>
public class ZoneConnector : Component
{
    public ZoneConnection[] connections = Array.Empty<ZoneConnection>();
    public bool enableGizmos;
    public bool connectorEnabled;
}
