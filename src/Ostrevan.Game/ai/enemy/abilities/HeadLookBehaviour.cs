/*
 * Switches an enemy's head turning on and off by moving between two subscriptions on its sight:
 * one for a sighting, one for a loss. Start finds the parts, turns the head turner off and waits
 * for a sighting; BeginLooking then aims it at the player's camera, and StopLooking clears it and
 * waits again. The two flags record which handler is attached, so repeated calls neither double a
 * subscription nor remove a missing one.
 */
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Player;

namespace Ostrevan.Game.IA.Enemy.Abilities;

/// <summary>Turns an enemy's head toward the player's camera while it sees the player.</summary>
public class HeadLookBehaviour : Component
{
    /// <summary>The bone turner; found on the object when not given.</summary>
    public HeadLook headLook;
    public IEnemySeeTarget seeTarget;

    [Inject(Optional = true)] IPlayer player;

    bool waitingForSighting;
    bool listeningForLoss;
    bool started;
    // Made once: every sighting and every loss moves one of them.
    readonly Action onSighting, onLoss;

    public HeadLookBehaviour()
    {
        onSighting = OnSighting;
        onLoss = StopLooking;
    }

    /// <summary>
    /// Follows the loss subscription, not the head turner, so without a sight part it stays false.
    /// </summary>
    public bool Looking => listeningForLoss;

    public void InjectPlayer(IPlayer player) => this.player = player;

    protected override void Start()
    {
        if (started) return;
        started = true;
        headLook ??= GetComponent<HeadLook>();
        seeTarget ??= GetComponent<IEnemySeeTarget>();
        if (headLook != null)
        {
            headLook.Target = null;
            headLook.Enabled = false;
        }
        WaitForSighting();
    }

    Transform CameraTransform => player?.PlayerCamera?.Transform;

    void WaitForSighting()
    {
        if (seeTarget == null || waitingForSighting) return;
        waitingForSighting = true;
        seeTarget.OnTargetSeen += onSighting;
    }

    void OnSighting() => BeginLooking();

    public void BeginLooking()
    {
        if (seeTarget != null && waitingForSighting) seeTarget.OnTargetSeen -= onSighting;
        waitingForSighting = false;
        // A repeated call skips this but still takes the player's current camera as target below.
        if (seeTarget != null && !listeningForLoss)
        {
            listeningForLoss = true;
            seeTarget.OnTargetLost += onLoss;
        }
        if (headLook != null)
        {
            headLook.Target = CameraTransform;
            headLook.Enabled = true;
        }
    }

    public void StopLooking()
    {
        if (seeTarget != null && listeningForLoss) seeTarget.OnTargetLost -= onLoss;
        listeningForLoss = false;
        if (headLook != null)
        {
            headLook.Target = null;
            headLook.Enabled = false;
        }
        // Before Start this only clears; Start makes the first subscription itself, after looking
        // up the sight part.
        if (started) WaitForSighting();
    }

    protected override void OnDestroy()
    {
        if (seeTarget != null)
        {
            if (waitingForSighting) seeTarget.OnTargetSeen -= onSighting;
            if (listeningForLoss) seeTarget.OnTargetLost -= onLoss;
        }
        waitingForSighting = listeningForLoss = false;
    }
}
