using System.Collections.Concurrent;
using System.Reflection;
using Ostrevan.Engine.Physics;

namespace Ostrevan.Engine.Scene;

/// <summary>The physics callbacks every component may override.</summary>
public abstract partial class Component
{
    /// <summary>A collider started overlapping a trigger this step (either side hears it).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    /// <summary>The character controller on this object touched a collider while moving.</summary>
    protected internal virtual void OnControllerColliderHit(ControllerColliderHit hit) { }
    /// <summary>A particle system's particles hit this object, or this particle system's particles hit other.</summary>
    protected internal virtual void OnParticleCollision(SceneObject other) { }

    PhysicsHooks physicsHooks = PhysicsHooks.Unknown;

    /// <summary>Which physics callbacks this component's class overrides (looked up once per class).</summary>
    internal PhysicsHooks PhysicsHookFlags
    {
        get
        {
            if (physicsHooks == PhysicsHooks.Unknown) physicsHooks = PhysicsHookTable.Of(GetType());
            return physicsHooks;
        }
    }
}

[Flags]
internal enum PhysicsHooks
{
    None = 0,
    TriggerEnter = 1,
    TriggerStay = 2,
    TriggerExit = 4,
    CollisionEnter = 8,
    CollisionStay = 16,
    CollisionExit = 32,
    ControllerColliderHit = 64,
    ParticleCollision = 128,
    Unknown = 1 << 30,
}

internal static class PhysicsHookTable
{
    // A cache of facts about types, like the lifecycle's: the same for every engine.
    static readonly ConcurrentDictionary<Type, PhysicsHooks> cache = new();

    public static PhysicsHooks Of(Type type) => cache.GetOrAdd(type, static t =>
    {
        var f = PhysicsHooks.None;
        if (Overrides(t, "OnTriggerEnter", typeof(Collider))) f |= PhysicsHooks.TriggerEnter;
        if (Overrides(t, "OnTriggerStay", typeof(Collider))) f |= PhysicsHooks.TriggerStay;
        if (Overrides(t, "OnTriggerExit", typeof(Collider))) f |= PhysicsHooks.TriggerExit;
        if (Overrides(t, "OnCollisionEnter", typeof(Collision))) f |= PhysicsHooks.CollisionEnter;
        if (Overrides(t, "OnCollisionStay", typeof(Collision))) f |= PhysicsHooks.CollisionStay;
        if (Overrides(t, "OnCollisionExit", typeof(Collision))) f |= PhysicsHooks.CollisionExit;
        if (Overrides(t, "OnControllerColliderHit", typeof(ControllerColliderHit))) f |= PhysicsHooks.ControllerColliderHit;
        if (Overrides(t, "OnParticleCollision", typeof(SceneObject))) f |= PhysicsHooks.ParticleCollision;
        return f;
    });

    static bool Overrides(Type t, string name, Type arg)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, new[] { arg });
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
