using System.Numerics;
using Ostrevan.Data;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Player;
using Ostrevan.Utils;

namespace Ostrevan.Game.IA.Enemy.Abilities;

/// <summary>
/// The enemy's eyes: a few times a second, is the player in sight? All around at arm's length, inside
/// the view cone further out, and always confirmed by a ray that must reach the player's own collider.
/// </summary>
public class SeeTargetAbility : Component, IEnemySeeTarget
{
    /// <summary>Closer than this the enemy sees all around itself.</summary>
    public const float ShortRange = 1.5f;

    public LayerMask layersToCheck = LayerMask.Everything;
    public Transform originTransform;
    public float secondsBetweenChecking = 0.2f;
    public HeadLookBehaviour fLook;
    ISettings settings;
    public float minAngle = -90f;
    public float maxAngle = 90f;
    /// <summary>Long sight range; the difficulty's stats replace it.</summary>
    public float maxDistanceToSee = 20f;
    Action onTargetSeen, onTargetLost;
    // The brain and the head look come and go on these at every sighting and loss: the cache hands back the lists
    // they had before instead of building new ones.
    readonly HandlerCache<Action> seenHandlers = new(), lostHandlers = new();
    public event Action OnTargetSeen { add => seenHandlers.Add(ref onTargetSeen, value); remove => seenHandlers.Remove(ref onTargetSeen, value); }
    public event Action OnTargetLost { add => lostHandlers.Add(ref onTargetLost, value); remove => lostHandlers.Remove(ref onTargetLost, value); }
    ITarget target;
    bool looking;
    float secondsToNextCheck;
    bool statsRead;

    public Transform OriginPoint => originTransform ?? Transform;
    public bool Looking => looking;
    public ITarget Target { get => target; set => target = value; }

    public void Inject(IPlayer player = null, ISettings settings = null, ITimeAdapter timeAdapter = null)
    {
        target = player?.TargetBehaviour;
        this.settings = settings;
    }


    protected override void Awake()
    {
        OnTargetLost += SwitchHeadLookOff;
        OnTargetSeen += SwitchHeadLookOn;
    }

    protected override void OnEnable()
    {
        if (statsRead) return;
        statsRead = true;
        var stats = SceneObject?.GetComponent<IEnemyProperties>()?.CurrentStats as IEnemySenseStats;
        if (stats == null) return;
        if (stats.SightDistance > 0f) maxDistanceToSee = stats.SightDistance;
        if (stats.SightAngle > 0f) { minAngle = -stats.SightAngle; maxAngle = stats.SightAngle; }
    }

    protected override void OnDestroy()
    {
        StopAbility();
        OnTargetLost -= SwitchHeadLookOff;
        OnTargetSeen -= SwitchHeadLookOn;
    }

    void SwitchHeadLookOff() { if (fLook != null) fLook.Enabled = false; }
    void SwitchHeadLookOn() { if (fLook != null) fLook.Enabled = true; }

    public void BeginAbility()
    {
        if (looking) return;
        looking = true;
        CheckAndWait();
    }

    public void StopAbility()
    {
        looking = false;
        secondsToNextCheck = 0f;
    }

    // The check loop as a countdown of game time rather than awaited waits: one loop at a time by
    // construction, a pause holds it, and a steady frame allocates nothing.
    protected override void Update()
    {
        if (!looking) return;
        secondsToNextCheck -= Engine.Time.DeltaTime;
        if (secondsToNextCheck <= 1e-5f) CheckAndWait();
    }

    void CheckAndWait()
    {
        if (target == null || IsDestroyed)
        {
            looking = false;
            return;
        }
        int wait = Check();
        secondsToNextCheck = (Math.Max(0, wait) + (int)(secondsBetweenChecking * 1000f)) / 1000f;
    }

    /// <summary>One check: raises one of the two events (or none) and answers the extra wait after a sighting, in ms.</summary>
    public int Check()
    {
        if (target == null) return 0;
        var o = OriginPoint.Position;
        var f = OriginPoint.Forward;
        var v = target.checkPosition.Position - o;
        float d = v.Length();
        float a = ViewAngle(f, v);
        if (d < ShortRange)
        {
            if (!Ray(o, v, d, out var hit)) return 0;
            if (!target.IsVisible) { onTargetLost?.Invoke(); return 0; }
            if (hit == target.Collider) { onTargetSeen?.Invoke(); return 2000; }
            onTargetLost?.Invoke();
            return 0;
        }
        if (a >= minAngle && a <= maxAngle && d < maxDistanceToSee)
        {
            if (Ray(o, v, d, out var hit) && hit == target.Collider && target.IsVisible) { onTargetSeen?.Invoke(); return 100; }
            onTargetLost?.Invoke();
            return 0;
        }
        onTargetLost?.Invoke();
        return 0;
    }

    /// <summary>The angle between the eyes' forward and the line to the player, 0 to 180 degrees.</summary>
    public static float ViewAngle(Vector3 forward, Vector3 toTarget)
    {
        double denominator = Math.Sqrt((double)forward.LengthSquared() * toTarget.LengthSquared());
        if (denominator < 1e-15) return 0f;
        double cos = Math.Clamp(Vector3.Dot(forward, toTarget) / denominator, -1.0, 1.0);
        return (float)(Math.Acos(cos) * 180.0 / Math.PI);
    }

    bool Ray(Vector3 origin, Vector3 direction, float distance, out Collider hitCollider)
    {
        hitCollider = null;
        var physics = PhysicsWorld.Of(Engine);
        if (physics == null || distance <= 0f) return false;
        if (!physics.Raycast(origin, direction, out var hit, distance, layersToCheck.Value, QueryTriggerInteraction.Ignore)) return false;
        hitCollider = hit.collider;
        return true;
    }
}
