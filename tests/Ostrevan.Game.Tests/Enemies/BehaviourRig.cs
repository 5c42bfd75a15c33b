/*
 * Supplies a scripted enemy on a headless engine, so that a single behaviour can be tested without
 * pathfinding, real zones or a real animator. The stubs answer from public fields that a test may
 * change before it begins the behaviour. BehaviourRig builds the world with the enemy switched
 * off; Add then attaches the behaviour, wakes the enemy and starts recording its events. After
 * that a test calls the behaviour directly or moves time on with Frames and Until, and reads
 * Targets, Ends and OpenEyes.
 */
using System.Numerics;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.Scene;
using Ostrevan.Game.Tests.Support;

namespace Ostrevan.Game.Tests.Enemies;

/// <summary>An enemy's location, scripted: the leave raises the arrival in the next location at once.</summary>
public sealed class StubLocationChanger : Component, ILocationChanger
{
    public event Action<Location> OnStartInNewLocation;
    public Location Location { get; set; } = Location.Ritual;
    /// <summary>
    /// Overrides ArriveIn for one leave only; LeaveLocation clears it once used.
    /// </summary>
    public Location? Forced;
    public Location ArriveIn = Location.Garden;
    public int Leaves;

    /// <summary>
    /// Location is updated before the event is raised, so a handler that reads it sees the new
    /// place. The whole move happens inside the call, and the returned task is already complete.
    /// </summary>
    public Task LeaveLocation(CancellationToken token)
    {
        Leaves++;
        var next = Forced ?? ArriveIn;
        Forced = null;
        Location = next;
        OnStartInNewLocation?.Invoke(next);
        return Task.CompletedTask;
    }

    public void SetLocationToInitial() => Location = Location.Ritual;
    /// <summary>
    /// Raises the arrival without touching Location, unlike LeaveLocation, so afterwards the two
    /// can disagree.
    /// </summary>
    public void ChangeLocation(Location newLocation) => OnStartInNewLocation?.Invoke(newLocation);
    public void ForceNextLocation(Location nextLocation) => Forced = nextLocation;
}

public sealed class StubZoneDetector : Component, IEnemyZoneDetector
{
    public ZoneTrigger Current;
    public readonly List<ZoneTrigger> Forced = new();
    public ZoneTrigger PreviousZone => null;
    public ZoneTrigger CurrentZone => Current;
    /// <summary>
    /// The empty accessors discard handlers: subscribing is allowed, but no zone entry is ever
    /// announced.
    /// </summary>
    public event Action<ZoneTrigger, CancellationToken> OnEnterZone { add { } remove { } }
    /// <summary>
    /// Keeps the order of forced zones for assertions and makes the zone current at once.
    /// </summary>
    public void ForceZone(ZoneTrigger zone) { Forced.Add(zone); Current = zone; }
}

/// <summary>A scripted zones service: fixed patrol, escape and search waypoints and a switchable escape zone.</summary>
public sealed class StubZones : IZonesDataProvider
{
    public ZoneWaypointData Patrol, Escape, Search;
    public ZoneTrigger StartZone;
    public bool InEscapeZone;
    /// <summary>
    /// Stays null until a search destination is asked for, then holds the position that was passed
    /// in.
    /// </summary>
    public Vector3? SearchedFrom;

    public void OnStartGame() { }
    public ZoneWaypointData GetDestinationToSearch(IZoneDetector zoneDetector, Vector3 lastSeenPosition) { SearchedFrom = lastSeenPosition; return Search; }
    public ZoneWaypointData GetDestinationToPatrol(IZoneDetector zoneDetector, Vector3 currentPosition) => Patrol;
    public ZoneTrigger GetStartZoneForLocation(IZoneDetector zoneDetector, Location location) => StartZone;
    public ZoneWaypointData GetWaypointToEscapeFromCurrentLocation(IZoneDetector zoneDetector) => Escape;
    public bool IsInEscapeZone(IZoneDetector detector, Vector3 enemyPosition) => InEscapeZone;
}

/// <summary>A headless engine, an enemy object with scripted parts and a recording animator.</summary>
public sealed class BehaviourRig
{
    public readonly HeadlessHost Host = new();
    public readonly MemoryLogSink Log = new();
    public readonly StubZones Zones = new();
    public readonly Fake<IEnemyAnimator> Animator = Fake<IEnemyAnimator>.Create();
    public readonly Fake<IEnemyWalker> Walker = Fake<IEnemyWalker>.Create();
    public readonly SceneObject Enemy;
    public readonly StubLocationChanger Location;
    public readonly StubZoneDetector ZoneDetector;
    /// <summary>
    /// Target positions in the order they were announced; the last entry is the current one.
    /// </summary>
    public readonly List<Vector3> Targets = new();
    public int Ends, OpenEyes;

    /// <summary>
    /// The waypoints lie at clearly different positions, so a recorded target tells which zone
    /// query produced it: (1, 0, 0) is patrol, (9, 0, 0) escape and (0, 0, 7) search.
    /// </summary>
    public BehaviourRig()
    {
        Engine.Log.AddSink(Log);
        Animator.Set("EnemyWalker", Walker.Object);
        Zones.Patrol = Waypoint("Patrol Point", new Vector3(1, 0, 0));
        Zones.Escape = Waypoint("Escape Point", new Vector3(9, 0, 0));
        Zones.Search = Waypoint("Search Point", new Vector3(0, 0, 7));
        var start = new SceneObject("Garden Start Zone");
        start.Transform.Position = new Vector3(20, 0, 0);
        Waypoint("Garden Start Point", new Vector3(20, 0, 0)).Transform.SetParent(start.Transform, true);
        Zones.StartZone = start.AddComponent<EscapeZoneTrigger>();
        Enemy = new SceneObject("Enemy");
        // The enemy stays off while parts are added, so that the behaviour wakes with the location
        // changer and zone detector already beside it.
        Enemy.SetActive(false);
        Location = Enemy.AddComponent<StubLocationChanger>();
        ZoneDetector = Enemy.AddComponent<StubZoneDetector>();
    }

    public Engine.Engine Engine => Host.Engine;

    static ZoneWaypointData Waypoint(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return o.AddComponent<ZoneWaypointData>();
    }

    /// <summary>Adds a behaviour to the enemy, wakes the enemy and records what the behaviour announces.</summary>
    public T Add<T>(Action<T> setup = null) where T : EnemyBehaviour, new()
    {
        // Setup must run before SetActive, so that injected services are there when the behaviour
        // wakes. This order holds for the first Add on a rig; a second would find the enemy
        // already active. The recorders are attached last, so events raised during waking are not
        // counted.
        var b = Enemy.AddComponent<T>();
        setup?.Invoke(b);
        Enemy.SetActive(true);
        b.OnTargetNewPositionFound += Targets.Add;
        b.OnEndBehaviour += () => Ends++;
        b.OnOpenEyes += () => OpenEyes++;
        return b;
    }

    /// <summary>
    /// At the 60 frames a second the chase tests count on, the default limit is 20 s of game time.
    /// </summary>
    public bool Until(Func<bool> condition, int maxFrames = 1200) => Host.RunUntil(condition, maxFrames);
    public void Frames(int n) => Host.RunFrames(n);
}
