/*
 * Tracks the zones a character overlaps, from trigger enter and exit callbacks, and answers which
 * one it is in. Entering adds to currentZones, leaving moves the zone to previousZone, and
 * CurrentZone reads both, so a character between two volumes still reports the zone it left last.
 * A change of location drops only previousZone, the end of a game drops both, and ForceZone sets
 * the state directly without waiting for physics.
 */
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Scene;

namespace Ostrevan.Game.IA;

/// <summary>Knows which zones its character stands in, from the zone volumes it enters and leaves.</summary>
public class ZoneDetector : Component, IZoneDetector
{
    ZoneTrigger previousZone;
    List<ZoneTrigger> currentZones = new();
    public ZoneTrigger defaultZone;
    ILocationChanger locationChanger;
    [Inject] IGameRestarter gameRestarter;
    IGameRestarter subscribedRestarter;

    public event Action<ZoneTrigger, CancellationToken> OnEnterZone;

    public ZoneTrigger PreviousZone => previousZone;
    public IReadOnlyList<ZoneTrigger> CurrentZones => currentZones;

    /// <summary>The last zone left when in none; otherwise one of the zones it stands in.</summary>
    public ZoneTrigger CurrentZone
    {
        get
        {
            // Zones destroyed while the character stood in them are dropped here, at read time, so
            // reading the property can change the list.
            currentZones.RemoveAll(z => z == null || z.IsDestroyed);
            if (currentZones.Count == 0) return previousZone != null && !previousZone.IsDestroyed ? previousZone : null;
            if (currentZones.Count == 1) return currentZones[0];
            foreach (var zone in currentZones) if (zone.IsTeleportZone) return zone;
            // Drawn anew at each read: while two ordinary zones overlap, two reads in a row can
            // give different zones.
            return currentZones[Engine.Random.Range(0, currentZones.Count)];
        }
    }

    protected override void Awake()
    {
        locationChanger = SceneObject.GetComponent<ILocationChanger>();
        if (locationChanger != null) locationChanger.OnStartInNewLocation += OnStartInNewLocation;
    }

    protected override void Start()
    {
        // The instance subscribed to is kept apart from the injected field, so OnDestroy
        // unsubscribes from the same object.
        subscribedRestarter = gameRestarter;
        if (subscribedRestarter != null) subscribedRestarter.OnEndGame += OnEndGame;
    }

    protected override void OnDestroy()
    {
        if (locationChanger != null) locationChanger.OnStartInNewLocation -= OnStartInNewLocation;
        if (subscribedRestarter != null) subscribedRestarter.OnEndGame -= OnEndGame;
    }

    void OnStartInNewLocation(Location location) => previousZone = null;

    // The zones of a run belong to its scene: forget them all, the last one left included.
    void OnEndGame()
    {
        currentZones = new List<ZoneTrigger>();
        previousZone = null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other?.SceneObject;
        if (obj == null || obj.GetComponent<IZoneTrigger>() == null) return;
        if (obj.GetComponent<ILocationTrigger>() != null && obj.GetComponent<ZoneTrigger>() is { } zone)
        {
            if (!currentZones.Contains(zone)) currentZones.Add(zone);
            // The event carries CurrentZone, not necessarily the zone just entered: inside a
            // teleport zone, entering an ordinary one reports the teleport zone.
            if (CurrentZone != null) OnEnterZone?.Invoke(CurrentZone, CancellationToken.None);
        }
        // Only the player sets off hints; enemies walk through them.
        if (obj.GetComponent<IHintTrigger>() is { } hint && SceneObject.CompareTag("Player")) hint.OnEnterZone();
    }

    protected override void OnTriggerExit(Collider other)
    {
        var obj = other?.SceneObject;
        if (obj == null || obj.GetComponent<IZoneTrigger>() == null) return;
        // Remove returns false for a zone already forgotten, so a late exit after OnEndGame or
        // ForceZone leaves previousZone alone.
        if (obj.GetComponent<ZoneTrigger>() is { } zone && currentZones.Remove(zone)) previousZone = zone;
        if (obj.GetComponent<IHintTrigger>() is { } hint && SceneObject.CompareTag("Player")) hint.OnExitZone();
    }

    public void ForceZone(ZoneTrigger zone)
    {
        // With neither a zone nor a default, the list ends up empty and CurrentZone falls back to
        // previousZone.
        currentZones.Clear();
        zone ??= defaultZone;
        if (zone == null) return;
        previousZone = zone;
        currentZones.Add(zone);
    }
}

/// <summary>The zone detector an enemy carries.</summary>
public class EnemyZoneDetector : ZoneDetector, IEnemyZoneDetector
{
}
