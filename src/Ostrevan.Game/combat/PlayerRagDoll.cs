/*
 * Keeps a body of rigid bodies hidden and posed until the player is struck down, then drops it
 * where the player stood. Initialize records each body's local pose and makes it kinematic;
 * EnableRagdoll with a reason places, shows and frees the body; RestoreRagdoll puts the recorded
 * pose back and hides it again. All three share the bones array, which is empty until Initialize
 * has run, so the overload without a reason does nothing before then.
 */
using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.IA.Enemy;

/// <summary>The player's ragdoll: a hidden body of jointed rigid bodies that falls over when the player is struck down.</summary>
public class PlayerRagDoll : RagDollAbility
{
    public SceneObject ragdoll;
    public SceneObject[] legs = Array.Empty<SceneObject>();
    public Ostrevan.Game.Player.Player player;
    Vector3 startPosition;

    struct Bone
    {
        public Rigidbody rb;
        public Vector3 position;
        public Vector3 euler;
    }

    Bone[] bones = Array.Empty<Bone>();
    bool initialized;

    public IReadOnlyList<Rigidbody> Bodies => bones.Select(b => b.rb).ToArray();

    public override void Initialize()
    {
        startPosition = Transform.LocalPosition;
        ragdoll?.SetActive(false);
        // The bones live under the hidden body, so they are gathered from inactive children too.
        var root = ragdoll ?? SceneObject;
        var bodies = root.GetComponentsInChildren<Rigidbody>(true);
        int layer = Engine.Layers.NameToLayer("Ragdoll");
        bones = new Bone[bodies.Length];
        for (int i = 0; i < bodies.Length; i++)
        {
            var rb = bodies[i];
            var t = rb.Transform;
            // Poses are local to each parent, so they stay valid after the whole body has been
            // moved to the player.
            bones[i] = new Bone { rb = rb, position = t.LocalPosition, euler = t.LocalEulerAngles };
            rb.isKinematic = true;
            rb.SceneObject.Tag = "Body";
            if (layer >= 0) rb.SceneObject.Layer = layer;
        }
        initialized = true;
    }

    public override void RestoreRagdoll()
    {
        if (!initialized) return;
        foreach (var b in bones)
        {
            if (b.rb == null || b.rb.IsDestroyed) continue;
            // Made kinematic before the pose is written, so physics no longer drives the body
            // being put back.
            b.rb.isKinematic = true;
            b.rb.Transform.LocalPosition = b.position;
            b.rb.Transform.LocalEulerAngles = b.euler;
        }
        Transform.LocalPosition = startPosition;
        ragdoll?.SetActive(false);
    }

    public override void EnableRagdoll()
    {
        foreach (var b in bones)
            if (b.rb != null && !b.rb.IsDestroyed) b.rb.isKinematic = false;
    }

    public override void EnableRagdoll(DieReason reason)
    {
        // Must precede the move below: Initialize records startPosition, and recording it
        // afterwards would make RestoreRagdoll return to the place of death.
        if (!initialized) Initialize();
        // The body falls where the player stood, facing where the player faced.
        if (ragdoll != null && player != null)
        {
            var pt = player.PlayerMovement?.CharacterController?.Transform ?? player.Transform;
            // Only the yaw is kept: a player at (30, 90, 0) gives a body at (0, 90, 0), upright.
            Transform.SetPositionAndRotation(pt.Position, MathUtil.FromEuler(0f, pt.EulerAngles.Y, 0f));
        }
        ragdoll?.SetActive(true);
        // Without a player the legs are shown, as if standing.
        bool standing = player == null || player.IsStanding;
        foreach (var leg in legs) leg?.SetActive(standing);
        var push = (ragdoll?.Transform ?? Transform).Right * 10f;
        foreach (var b in bones)
        {
            if (b.rb == null || b.rb.IsDestroyed) continue;
            b.rb.isKinematic = false;
            b.rb.WakeUp();
            if (reason == DieReason.GENERAL) b.rb.AddForce(push, ForceMode.Impulse);
        }
    }
}
