using System.Numerics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Scene;

namespace Ostrevan.Game.Interaction;

/// <summary>
/// A teleport point, on the object of a location zone: walking in carries the player to the point named by
/// <see cref="zoneToTeleportName"/>; arriving here puts the player at the enter animation's pose.
/// </summary>
public class TeleportZone : Component, ITeleportZone
{
    public Location location = Location.Ritual;
    public string zoneName = "";
    public string zoneToTeleportName = "";
    public PlayAnimation enterPlayAnimation;
    public float fadeInDuration = 1f;
    public PlayAnimation exitPlayAnimation;
    public float fadeOutDuration = 1f;
    public List<Collider> collidersToAvoid = new();
    public bool hasMission;

    public IPlayAnimation EnterPlayAnimation => enterPlayAnimation != null && !enterPlayAnimation.IsDestroyed ? enterPlayAnimation : null;
    public IPlayAnimation ExitPlayAnimation => exitPlayAnimation != null && !exitPlayAnimation.IsDestroyed ? exitPlayAnimation : null;
    public float FadeOutDuration => fadeOutDuration;
    public float FadeInDuration => fadeInDuration;
    public bool HasMission => hasMission;
    public Location Location => location;
    public string ZoneName => zoneName;
    public string ZoneToTeleportName => zoneToTeleportName;

    // Without an enter animation the point's own object stands for the arrival pose.
    Transform Pose => enterPlayAnimation != null && !enterPlayAnimation.IsDestroyed ? enterPlayAnimation.Transform : Transform;
    public Vector3 Position => Pose?.Position ?? Vector3.Zero;
    public Vector3 Rotation => Pose?.EulerAngles ?? Vector3.Zero;
    public Collider TriggerCollider => GetComponent<Collider>();
}
