/*
 * Chooses where an enemy patrols next and announces it through OnStartInNewLocation; listeners
 * have to do the moving. LeaveLocation first calls a living follower over and waits for it, then
 * takes the forced location or draws one, and ChangeLocation passes the result down the chain of
 * followers. If the wait fails, the current location and any forced choice stay as they were.
 */
using System.Numerics;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.Player;
using Ostrevan.Game.Scene;

namespace Ostrevan.Game.IA;

/// <summary>Moves an enemy's patrol to another location, often where the player is, taking its follower along.</summary>
public class EnemyLocationChanger : Component, ILocationChanger
{
    public event Action<Location> OnStartInNewLocation;
    public Location initialLocation = Location.Ritual;
    Location currentLocation;
    public EnemyLocationChanger followerLocationChanger;
    TaskCompletionSource<bool> tcs;
    Location nextLocation;
    bool nextLocationForced;
    /// <summary>
    /// Highest roll that still sends the enemy to the player. Rolls start at 1, so 0 turns this
    /// off.
    /// </summary>
    public int probabilityGoWherePlayerIs = 7;
#pragma warning disable CS0169 // kept for the enemies' navigation, which reads locations through it
    [Inject] ILocationsManager locationsManager;
#pragma warning restore CS0169
    [Inject] IPlayer player;

    // Set while this enemy's change runs, so followers that follow back end the chain.
    bool changing;

    public Location Location { get => currentLocation; set => currentLocation = value; }

    public void SetLocationToInitial() => currentLocation = initialLocation;

    /// <summary>
    /// Kept until a LeaveLocation gets past its wait. A second call replaces the first, and the
    /// forced location may equal the current one, which a drawn one cannot.
    /// </summary>
    public void ForceNextLocation(Location location)
    {
        nextLocation = location;
        nextLocationForced = true;
    }

    public async Task LeaveLocation(CancellationToken token)
    {
        if (!await WaitForFollower(token)) return;
        Location next;
        if (nextLocationForced)
        {
            next = nextLocation;
            nextLocationForced = false;
        }
        else next = DrawNextLocation();
        // Set before the announcement, so this enemy's listeners already read the new Location.
        currentLocation = next;
        ChangeLocation(next);
    }

    Location DrawNextLocation()
    {
        var random = (Engine ?? Ostrevan.Engine.Engine.Current).Random;
        var zone = player?.ZoneDetector?.CurrentZone;
        var playerLocation = zone != null ? zone.location : Location.SilentLocation;
        if (playerLocation != Location.SilentLocation && playerLocation != currentLocation
            && random.Range(1, 10) <= probabilityGoWherePlayerIs)
            return playerLocation;
        while (true)
        {
            var drawn = (Location)random.Range(1, 6);
            if (drawn != currentLocation) return drawn;
        }
    }

    public void ChangeLocation(Location newLocation)
    {
        // Ends circular chains. If A and B follow each other, A calls B, B calls A, and that inner
        // call returns here; B then announces first and A second.
        if (changing) return;
        changing = true;
        try
        {
            if (followerLocationChanger != null && followerLocationChanger != this) followerLocationChanger.ChangeLocation(newLocation);
            OnStartInNewLocation?.Invoke(newLocation);
            currentLocation = newLocation;
        }
        finally { changing = false; }
    }

    /// <summary>
    /// True means the enemy may leave. A follower that is missing, destroyed, dead or without the
    /// needed components is not waited for.
    /// </summary>
    async Task<bool> WaitForFollower(CancellationToken token)
    {
        var follower = followerLocationChanger;
        if (follower == null || follower == this || follower.IsDestroyed) return true;
        var enclosable = follower.GetComponent<IEnclosableEnemy>();
        var killable = follower.GetComponent<IKillable>();
        if (enclosable == null || killable == null || !killable.IsAlive) return true;

        enclosable.CallToPosition(Transform.Position);
        var wait = new TaskCompletionSource<bool>();
        tcs = wait;
        var ai = follower.GetComponent<IAI>();
        var walker = follower.GetComponent<IEnemyWalker>();
        if (ai != null) ai.OnPlayerSeen += CancelWaitForFollower;
        if (walker != null) walker.OnWalkingDestinationReached += FollowerArrived;
        // The caller's token ends a wait for a follower that can neither arrive nor see the player.
        using var registration = token.Register(() => wait.TrySetResult(false));
        try { return await wait.Task; }
        finally
        {
            if (ai != null) ai.OnPlayerSeen -= CancelWaitForFollower;
            if (walker != null) walker.OnWalkingDestinationReached -= FollowerArrived;
        }
    }

    void FollowerArrived()
    {
        if (tcs == null || tcs.Task.IsCompleted || followerLocationChanger == null) return;
        // Arriving is not enough, since the walk may have ended elsewhere: at 0.5 from this enemy
        // the wait succeeds, at 1.2 it fails.
        tcs.TrySetResult(Vector3.Distance(followerLocationChanger.Transform.Position, Transform.Position) < 0.8f);
    }

    void CancelWaitForFollower(IAI ai, Vector3 eyes)
    {
        if (tcs == null || tcs.Task.IsCompleted) return;
        tcs.TrySetResult(false);
    }
}
