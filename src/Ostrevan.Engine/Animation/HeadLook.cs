using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Animation;

/// <summary>
/// Turns one bone (a head) toward a followed transform after the animator has posed it, within a cone, easing
/// in and out so switching it on or off never snaps the head. Runs in the late phase, after animators.
/// </summary>
public class HeadLook : Component
{
    /// <summary>The bone turned; when empty, the <see cref="Figure"/>'s head on this object.</summary>
    public Transform bone;
    /// <summary>What the bone looks at; nothing means no look.</summary>
    public Transform target;
    /// <summary>Largest turn away from the animated pose, degrees.</summary>
    public float maxAngle = 70f;
    /// <summary>How fast the look weight goes from 0 to 1, per second.</summary>
    public float blendSpeed = 4f;

    float weight;
    // What this wrote last and the pose it started from: a bone no clip drives keeps what it is given, so the
    // turn is taken back before the next one instead of piling up.
    Transform turned;
    Quaternion baseLocal, writtenLocal;

    public Transform Target { get => target; set => target = value; }
    public float Weight => weight;

    protected internal override void OnDisable() => Undo();

    void Undo()
    {
        if (turned != null && !turned.SceneObject.IsDestroyed && turned.LocalRotation == writtenLocal) turned.LocalRotation = baseLocal;
        turned = null;
    }

    protected internal override void LateUpdate()
    {
        Undo();
        bool looking = target != null && !target.SceneObject.IsDestroyed;
        float dt = Engine?.Time.DeltaTime ?? 0f;
        weight = Math.Clamp(weight + (looking ? 1f : -1f) * MathF.Max(0f, blendSpeed) * dt, 0f, 1f);
        if (weight <= 0f || !looking) return;
        var head = bone ?? GetComponent<Figure>()?.GetBone(FigureBones.Head);
        if (head == null) return;
        var to = target.Position - head.Position;
        if (to.LengthSquared() < 1e-6f) return;
        to = Vector3.Normalize(to);
        var forward = Vector3.Transform(Vector3.UnitZ, head.Rotation);
        float cos = Math.Clamp(Vector3.Dot(forward, to), -1f, 1f);
        float angle = MathF.Acos(cos);
        if (angle < 1e-4f) return;
        var axis = Vector3.Cross(forward, to);
        if (axis.LengthSquared() < 1e-10f) return;
        axis = Vector3.Normalize(axis);
        float limit = MathF.Max(0f, maxAngle) * MathF.PI / 180f;
        var turn = Quaternion.CreateFromAxisAngle(axis, MathF.Min(angle, limit) * weight);
        baseLocal = head.LocalRotation;
        head.Rotation = Quaternion.Normalize(turn * head.Rotation);
        turned = head;
        writtenLocal = head.LocalRotation;
    }
}
