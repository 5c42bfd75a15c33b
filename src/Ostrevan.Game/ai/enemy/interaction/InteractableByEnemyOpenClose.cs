using System.Numerics;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Player;

namespace Ostrevan.Game.IA.Enemy.Interaction;

/// <summary>A door enemies can open and close too: silently, where the player's use makes noise.</summary>
public class InteractableByEnemyOpenClose : InteractableOpenClose, IInteractableByEnemy
{
    protected Vector3 LastInteractionNormal;
    IItemsSelector playerSelector;
    IPlayer player;
    /// <summary>A door with conditions is locked: it stays shut to enemies until the player has opened it once.</summary>
    [NonSerialized] bool openedByPlayer;

    public void Inject(IPlayer player = null) => this.player = player;

    IItemsSelector PlayerSelector => playerSelector ??= player?.ItemsSelector;

    /// <summary>The normal of the last push, by player or enemy.</summary>
    public Vector3 InteractionNormal => LastInteractionNormal;

    /// <summary>Whether an enemy's request is refused: the door has conditions and the player never opened it.</summary>
    public bool LockedToEnemies => !openedByPlayer && conditionsToInteract.Count > 0;

    public override Task<bool> Interact(CancellationToken cancellationToken)
    {
        // A request during a motion is dropped; it must not change whether that motion makes a noise.
        if (!Moving)
        {
            DoNoise = true;
            LastInteractionNormal = PlayerSelector?.LastHit.normal ?? Vector3.Zero;
        }
        var request = base.Interact(cancellationToken);
        // The response sets the state as it starts: open now means the player's conditions were met.
        if (IsOpen) openedByPlayer = true;
        return request;
    }

    public async Task<bool> InteractByEnemy(Vector3 normalVectorInteraction, CancellationToken cancellation)
    {
        // What the player carries must not open a lock for him (the key in hand meets the condition).
        if (LockedToEnemies) return false;
        if (!Moving)
        {
            DoNoise = false;
            LastInteractionNormal = normalVectorInteraction;
        }
        // The base use: enabled check, conditions without feedback, then the motion and its sounds.
        return await EnemyRequest.Start(this, cancellation, static (door, ct) => ((InteractableByEnemyOpenClose)door).BaseInteract(ct));
    }

    Task<bool> BaseInteract(CancellationToken cancellationToken) => base.Interact(cancellationToken);

    /// <summary>
    /// <see cref="InteractByEnemy"/> without a task: the same checks and response, its answer given to the
    /// listener, inside this call when it is ready at once, else inside the call that ends the swing.
    /// </summary>
    internal void RequestByEnemy(Vector3 normalVectorInteraction, CancellationToken cancellation, IEnemyRequestListener listener)
    {
        if (LockedToEnemies) { listener.Answered(false, null); return; }
        if (!Moving)
        {
            DoNoise = false;
            LastInteractionNormal = normalVectorInteraction;
        }
        // As the base use runs under the enemy's request: enabled check, conditions without feedback, the response.
        bool feedback = FeedbackOnUnmetConditions;
        bool byEnemy = RequestedByEnemy;
        FeedbackOnUnmetConditions = false;
        RequestedByEnemy = true;
        bool start = false, busy = false;
        try
        {
            start = Enabled && MetConditions;
            // A request during a motion is used at once and empty; the running motion keeps its own listener.
            busy = start && Moving;
            if (start && !busy)
            {
                enemyResponse.Listener = listener;
                BeginResponse(cancellation, enemyResponse);
            }
        }
        catch (Exception e)
        {
            listener.Answered(false, e);
            return;
        }
        finally
        {
            FeedbackOnUnmetConditions = feedback;
            RequestedByEnemy = byEnemy;
        }
        if (!start || busy) listener.Answered(busy, null);
    }

    readonly EnemyResponse enemyResponse = new();

    // An enemy's request passes its response's end on as the answer "used".
    sealed class EnemyResponse : IResponseListener
    {
        public IEnemyRequestListener Listener;
        public void ResponseEnded(Exception error)
        {
            var l = Listener;
            Listener = null;
            l?.Answered(error == null, error);
        }
    }

    // A door has two or three stands; room for a few more made up front.
    readonly List<EnemyToInteractTransform> markers = new(8);

    /// <summary>The stand marker nearest the walker, among the door's parent and its active descendants; none: where it stands.</summary>
    public Vector3 GetClosestPositionToInteract(IEnemyWalker enemyWalker)
    {
        var from = enemyWalker?.Position ?? Vector3.Zero;
        var parent = Transform?.Parent?.SceneObject;
        // Into a list kept for it: every enemy's approach to the door asks.
        var markers = this.markers;
        markers.Clear();
        parent?.GetComponentsInChildren(markers);
        if (markers.Count == 0) return from;
        var best = markers[0].Transform.Position;
        float bestDistance = Vector3.Distance(best, from);
        for (int i = 1; i < markers.Count; i++)
        {
            var p = markers[i].Transform.Position;
            float d = Vector3.Distance(p, from);
            if (d < bestDistance)
            {
                best = p;
                bestDistance = d;
            }
        }
        return best;
    }
}

/// <summary>Hears the answer of an enemy's request made without a task: used or not, or the error it ended with.</summary>
internal interface IEnemyRequestListener
{
    void Answered(bool used, Exception error);
}

/// <summary>Opens away from the side it was pushed from.</summary>
public class InteractableByEnemyOpenCloseBidirectional : InteractableByEnemyOpenClose
{
    public List<DoorRotationConfiguration> doorRotations = new();

    public override Vector3 RotationOpen
    {
        get
        {
            foreach (var entry in doorRotations)
                if (entry != null && Vector3.DistanceSquared(entry.normal, LastInteractionNormal) < 9.9999994e-11f) return entry.rotation;
            return Vector3.Zero;
        }
        set => base.RotationOpen = value;
    }
}

[Serializable]
public class DoorRotationConfiguration
{
    public Vector3 normal;
    public Vector3 rotation;
}
