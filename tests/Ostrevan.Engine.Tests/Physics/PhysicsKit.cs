/*
 * Starts a headless engine with a physics world installed, and offers short factory methods that
 * build colliders, character controllers and rigid bodies for tests. The factories are static and
 * receive no engine, so tests create a kit first and call them afterwards. They all start from
 * Obj, which places the scene object before a component is added and configured. Two listener
 * components record what the simulation reports: one writes enter and exit callbacks into a list
 * supplied by the test, the other counts stay callbacks.
 */
using System.Numerics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Tests.Physics;

/// <summary>Builds small physics scenes on a headless engine.</summary>
internal sealed class PhysicsKit
{
    public readonly HeadlessHost Host;
    public readonly PhysicsWorld World;
    public Engine Engine => Host.Engine;

    /// <summary>
    /// The frame length is handed to the host as its fixed step. The default is 1/50 s, or 0.02 s,
    /// so 50 frames simulate one second.
    /// </summary>
    public PhysicsKit(float frameDelta = 1f / 50f)
    {
        Host = new HeadlessHost(fixedDelta: frameDelta);
        World = PhysicsWorld.Install(Host.Engine);
    }

    public static SceneObject Obj(string name, Vector3 position, bool isStatic = false, int layer = 0, Quaternion? rotation = null, Vector3? scale = null)
    {
        var o = new SceneObject(name) { IsStatic = isStatic, Layer = layer };
        o.Transform.Position = position;
        // A null rotation or scale leaves the transform's own default in place; only a supplied
        // value is written.
        if (rotation is { } r) o.Transform.Rotation = r;
        if (scale is { } s) o.Transform.LocalScale = s;
        return o;
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, bool isStatic = true, bool trigger = false, int layer = 0, Quaternion? rotation = null)
    {
        var o = Obj(name, position, isStatic, layer, rotation);
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius, bool isStatic = true, bool trigger = false, int layer = 0)
    {
        var o = Obj(name, position, isStatic, layer);
        var c = o.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return c;
    }

    public static CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, int direction = 1, bool isStatic = true, bool trigger = false, int layer = 0)
    {
        var o = Obj(name, position, isStatic, layer);
        var c = o.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        c.direction = direction;
        c.isTrigger = trigger;
        return c;
    }

    public static CharacterController Controller(string name, Vector3 position, float radius = 0.4f, float height = 1.8f, float stepOffset = 0.3f, float slopeLimit = 45f)
    {
        var o = Obj(name, position);
        var cc = o.AddComponent<CharacterController>();
        cc.radius = radius;
        cc.height = height;
        // The centre sits half a height above the object, so Position marks the feet: with height
        // 1.8 the centre is 0.9 up and the shape spans 0 to 1.8.
        cc.center = new Vector3(0f, height / 2f, 0f);
        cc.stepOffset = stepOffset;
        cc.slopeLimit = slopeLimit;
        return cc;
    }

    /// <summary>
    /// The shape callback runs before the Rigidbody is added, so the collider already has its test
    /// dimensions when the body joins it. A null callback keeps the collider's defaults.
    /// </summary>
    public static Rigidbody Body<T>(string name, Vector3 position, Action<T> shape = null, float mass = 1f) where T : Collider, new()
    {
        var o = Obj(name, position);
        var c = o.AddComponent<T>();
        shape?.Invoke(c);
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>A wide static floor whose top is at y = top.</summary>
    public static BoxCollider Floor(float top = 0f, float size = 40f) => Box("Floor", new Vector3(0f, top - 0.5f, 0f), new Vector3(size, 1f, size));
}

/// <summary>Writes every physics callback it hears as "name:Hook:other".</summary>
internal sealed class PhysicsRecorder : Component
{
    /// <summary>
    /// Stays null until Set supplies a list; callbacks that arrive before then are dropped by the
    /// null check in Add.
    /// </summary>
    public List<string> log;
    public string id = "";

    public PhysicsRecorder Set(List<string> target, string name) { log = target; id = name; return this; }

    void Add(string hook, string other) => log?.Add($"{id}:{hook}:{other}");
    protected internal override void OnTriggerEnter(Collider other) => Add("Enter", other.Name);
    protected internal override void OnTriggerExit(Collider other) => Add("Exit", other.Name);
    protected internal override void OnCollisionEnter(Collision c) => Add("CollisionEnter", c.collider.Name);
    protected internal override void OnCollisionExit(Collision c) => Add("CollisionExit", c.collider.Name);
}

internal sealed class StayCounter : Component
{
    public int triggerStays, collisionStays;
    public Collision lastStay;
    protected internal override void OnTriggerStay(Collider other) => triggerStays++;
    protected internal override void OnCollisionStay(Collision c) { collisionStays++; lastStay = c; }
}
