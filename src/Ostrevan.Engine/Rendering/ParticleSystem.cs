using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;
    public Color color;

    public readonly float NormalizedAge => lifetime > 0f ? age / lifetime : 1f;
}

public enum ParticleSystemStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>What a particle hit: the point, the surface normal and the object hit.</summary>
public struct ParticleCollisionHit
{
    public Vector3 point;
    public Vector3 normal;
    public SceneObject other;
}

/// <summary>
/// The physics module answers particle collisions through this service (set with
/// <c>engine.SetService&lt;IParticleCollisionQuery&gt;(…)</c>); without it particles pass through everything.
/// </summary>
public interface IParticleCollisionQuery
{
    /// <summary>The first solid (non-trigger) collider on the segment, on a layer in the mask.</summary>
    bool Linecast(Vector3 from, Vector3 to, LayerMask mask, out ParticleCollisionHit hit);
}

/// <summary>
/// Components that hear particle hits: on the emitting object (other = what was hit) and on the object hit
/// (other = the emitter's object). Called at most once per frame per pair.
/// </summary>
public interface IParticleCollisionHandler
{
    void OnParticleCollision(SceneObject other);
}

/// <summary>
/// A small CPU particle emitter: a cone along the object's +Z axis, a constant emission rate, start speed,
/// size and colour, gravity, and collisions through <see cref="IParticleCollisionQuery"/>. Simulated in
/// world space on game time (it stands still at time scale 0 unless <see cref="useUnscaledTime"/>).
/// </summary>
public class ParticleSystem : Component
{
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    public bool playOnAwake = true;
    public bool loop = true;
    /// <summary>Seconds of emission per cycle.</summary>
    public float duration = 5f;
    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate = 10f;
    /// <summary>Particles emitted at once when the system starts playing.</summary>
    public int burstCount;
    public int maxParticles = 1000;
    public float startLifetime = 5f;
    public float startSpeed = 5f;
    public float startSize = 1f;
    public Color startColor = Color.White;
    /// <summary>Alpha falls to zero over each particle's life.</summary>
    public bool fadeOut = true;
    /// <summary>Multiplies <see cref="Gravity"/>.</summary>
    public float gravityModifier;
    /// <summary>Half-angle in degrees of the emission cone around the object's forward axis (0: a straight jet).</summary>
    public float shapeAngle = 25f;
    /// <summary>Radius of the disk particles start from.</summary>
    public float shapeRadius;
    public bool useUnscaledTime;
    /// <summary>Colour and texture the host draws particles with (null: plain colour).</summary>
    public Material material;

    public bool collision;
    public LayerMask collidesWith = LayerMask.Everything;
    /// <summary>Part of the velocity kept (reflected) after a hit.</summary>
    public float bounce;
    /// <summary>Part of the lifetime a hit takes away (1 kills the particle).</summary>
    public float lifetimeLoss = 1f;
    public bool sendCollisionMessages = true;

    /// <summary>Raised once per frame for each object the particles hit.</summary>
    public new event Action<SceneObject> OnParticleCollision;

    internal int renderSlot = -1;

    Particle[] particles = Array.Empty<Particle>();
    int count;
    bool playing, emitting, paused;
    float time, emitDebt;
    readonly List<SceneObject> hitsThisStep = new();

    public bool IsPlaying => playing && !paused;
    public bool IsPaused => paused;
    public bool IsEmitting => emitting && !paused;
    /// <summary>Playing, or still showing particles.</summary>
    public bool IsSimulating => playing || count > 0;
    public int ParticleCount => count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => time;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    protected internal override void OnEnable()
    {
        RenderWorld.Install(Engine)?.Add(this);
        if (playOnAwake) Play(false);
    }

    protected internal override void OnDisable()
    {
        RenderWorld.Install(Engine)?.Remove(this);
        Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
    }

    public void Play(bool withChildren = true)
    {
        if (IsDestroyed) return;
        if (paused) paused = false;
        else if (!playing)
        {
            playing = true;
            emitting = true;
            time = 0f;
            emitDebt = 0f;
            if (burstCount > 0) Emit(burstCount);
        }
        if (withChildren) ForChildren(static p => p.Play(false));
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        playing = false;
        emitting = false;
        paused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) count = 0;
        if (withChildren) ForChildren(static p => p.Stop(false));
    }

    public void Pause(bool withChildren = true)
    {
        if (playing || count > 0) paused = true;
        if (withChildren) ForChildren(static p => p.Pause(false));
    }

    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren) ForChildren(static p => p.Clear(false));
    }

    void ForChildren(Action<ParticleSystem> action)
    {
        if (SceneObject == null) return;
        foreach (var p in GetComponentsInChildren<ParticleSystem>(true))
            if (!ReferenceEquals(p, this)) action(p);
    }

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int n)
    {
        if (IsDestroyed || Transform == null || n <= 0) return;
        int cap = Math.Max(0, maxParticles);
        if (particles.Length < cap) Array.Resize(ref particles, Math.Min(cap, Math.Max(16, Math.Max(particles.Length * 2, count + n))));
        var rng = Engine?.Random;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        float tanCone = MathF.Tan(Math.Clamp(shapeAngle, 0f, 89f) * MathUtil.Deg2Rad);
        for (int i = 0; i < n && count < Math.Min(cap, particles.Length); i++)
        {
            // A point on the disk and a direction inside the cone, both uniform.
            var disk = Disk(rng);
            var spread = Disk(rng) * tanCone;
            var dirLocal = Vector3.Normalize(new Vector3(spread.X, spread.Y, 1f));
            ref var p = ref particles[count++];
            p.position = pos + Vector3.Transform(new Vector3(disk.X, disk.Y, 0f) * MathF.Max(0f, shapeRadius), rot);
            p.velocity = Vector3.Transform(dirLocal, rot) * startSpeed;
            p.age = 0f;
            p.lifetime = MathF.Max(1e-3f, startLifetime);
            p.size = startSize;
            p.color = startColor;
        }
    }

    static Vector2 Disk(RandomSource rng)
    {
        if (rng == null) return Vector2.Zero;
        float r = MathF.Sqrt(rng.Value), a = rng.Range(0f, MathF.PI * 2f);
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    protected internal override void Update()
    {
        var clock = Engine?.Time;
        if (clock == null) return;
        Simulate(useUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
    }

    /// <summary>Advances the system by dt seconds: emission, motion, ageing and collisions.</summary>
    public void Simulate(float dt)
    {
        if (paused || !(dt > 0f) || !float.IsFinite(dt)) return;
        if (playing)
        {
            time += dt;
            if (emitting && emissionRate > 0f)
            {
                emitDebt += emissionRate * dt;
                int n = (int)emitDebt;
                emitDebt -= n;
                Emit(n);
            }
            if (time >= duration)
            {
                if (loop) time %= MathF.Max(duration, 1e-3f);
                else emitting = false;
            }
        }

        var gravity = Gravity * gravityModifier;
        var query = collision ? Engine?.GetService<IParticleCollisionQuery>() : null;
        hitsThisStep.Clear();
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) { particles[i--] = particles[--count]; continue; }
            p.velocity += gravity * dt;
            var next = p.position + p.velocity * dt;
            if (query != null && query.Linecast(p.position, next, collidesWith, out var hit))
            {
                if (hit.other != null && !hitsThisStep.Contains(hit.other)) hitsThisStep.Add(hit.other);
                var n = hit.normal.LengthSquared() > 1e-12f ? Vector3.Normalize(hit.normal) : -Vector3.Normalize(p.velocity);
                p.velocity = Vector3.Reflect(p.velocity, n) * MathF.Max(0f, bounce);
                next = hit.point + n * 1e-3f;
                p.age += p.lifetime * Math.Clamp(lifetimeLoss, 0f, 1f);
                if (p.age >= p.lifetime) { particles[i--] = particles[--count]; continue; }
            }
            p.position = next;
            if (fadeOut) p.color.a = startColor.a * (1f - p.age / p.lifetime);
        }
        if (playing && !loop && !emitting && count == 0) playing = false;
        if (hitsThisStep.Count > 0) DispatchHits();
    }

    void DispatchHits()
    {
        foreach (var other in hitsThisStep)
        {
            try { OnParticleCollision?.Invoke(other); }
            catch (Exception e) { Engine?.Log.Exception(e, "OnParticleCollision handler failed"); }
            if (!sendCollisionMessages) continue;
            Deliver(SceneObject, other);
            Deliver(other, SceneObject);
        }
        hitsThisStep.Clear();
    }

    void Deliver(SceneObject target, SceneObject other)
    {
        if (target == null || !target.ActiveInHierarchy) return;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (c is IParticleCollisionHandler h) h.OnParticleCollision(other);
                // Components that take the hook the physics hooks offer hear it too.
                if ((c.PhysicsHookFlags & Ostrevan.Engine.Scene.PhysicsHooks.ParticleCollision) != 0) c.OnParticleCollision(other);
            }
            catch (Exception e) { Engine?.Log.Exception(e, $"OnParticleCollision on '{target.Path}'"); }
        }
    }
}
