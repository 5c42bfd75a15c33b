/*
 * Exercises a particle system's emission, lifetime, gravity and collision behaviour on an engine
 * without a window. A test builds its system through Make, advances time with RunFrames or Step,
 * and then reads the particle count, the playing flags or single particles. Expected numbers rest
 * on a frame being 1/60 s, so frame counts turn directly into seconds. The collision tests
 * register Floor as the engine's collision query and use Receiver to record what the two objects
 * in a hit are told.
 */
using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The object is inactive while the component is added and setup runs, so the system first
    /// becomes enabled with its settings in place. Setting playOnAwake or burstCount after
    /// activation would come too late for the first play. The reseed makes random directions repeat
    /// from run to run.
    /// </summary>
    static (HeadlessHost host, ParticleSystem ps) Make(Action<ParticleSystem> setup = null)
    {
        var host = new HeadlessHost();
        host.Engine.Random.Reseed(1);
        var o = new SceneObject("fx");
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        setup?.Invoke(ps);
        o.SetActive(true);
        return (host, ps);
    }

    [Fact]
    public void Plays_on_enable_and_emits_at_its_rate_until_the_lifetime_caps_the_count()
    {
        var (host, ps) = Make(p => { p.emissionRate = 30f; p.startLifetime = 1f; });
        Assert.True(ps.IsPlaying);
        host.RunFrames(30);
        // 30 frames are 0.5 s, and 0.5 × 30 per second gives 15. The range allows one fewer, for
        // rounding in the accumulated time.
        Assert.InRange(ps.ParticleCount, 14, 15);
        host.RunFrames(120);
        // Steady state: rate × lifetime.
        Assert.InRange(ps.ParticleCount, 28, 30);
    }

    [Fact]
    public void Stop_ends_emission_and_lets_particles_live_out_unless_cleared()
    {
        var (host, ps) = Make(p => { p.emissionRate = 60f; p.startLifetime = 0.5f; });
        host.RunFrames(20);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        int left = ps.ParticleCount;
        Assert.True(left > 0);
        Assert.True(ps.IsSimulating);
        host.RunFrames(1);
        Assert.True(ps.ParticleCount <= left);
        // A 0.5 s lifetime is 30 frames, so 41 frames after the stop even the youngest particle
        // has expired.
        host.RunFrames(40);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsSimulating);

        ps.Play();
        host.RunFrames(10);
        Assert.True(ps.ParticleCount > 0);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_one_shot_system_stops_playing_after_its_duration_and_last_particle()
    {
        var (host, ps) = Make(p => { p.loop = false; p.duration = 0.5f; p.emissionRate = 20f; p.startLifetime = 0.25f; p.burstCount = 3; });
        // No frame has run yet, so these three come from the burst, which fires on enabling.
        Assert.Equal(3, ps.ParticleCount);
        // 20 frames are 0.33 s, still inside the 0.5 s duration. The next 40 bring the time to 1
        // s, past 0.75 s, when a particle emitted at the very end would expire.
        host.RunFrames(20);
        Assert.True(ps.IsPlaying);
        host.RunFrames(40);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Particles_start_at_start_speed_along_forward_and_fall_with_gravity()
    {
        var (host, ps) = Make(p =>
        {
            p.playOnAwake = false; p.shapeAngle = 0f; p.startSpeed = 2f; p.gravityModifier = 1f; p.startLifetime = 10f;
        });
        ps.Transform.Position = new Vector3(0, 10, 0);
        ps.Transform.EulerAngles = new Vector3(0, 90, 0);   // forward is +X
        ps.Emit(1);
        host.RunFrames(60);
        var p = ps.Particles[0];
        // One second at 2 units per second; gravity acts on Y and leaves this axis alone.
        Assert.Equal(2f, p.position.X, 2);
        // Semi-implicit Euler over 60 steps of 1/60 s: a little more than ½ g t².
        Assert.InRange(10f - p.position.Y, 4.9f, 5.0f);
        Assert.Equal(0f, p.position.Z, 3);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_system()
    {
        var (host, ps) = Make(p => { p.emissionRate = 60f; });
        host.RunFrames(10);
        var before = ps.Particles[0].position;
        int n = ps.ParticleCount;
        host.Engine.Time.TimeScale = 0f;
        host.RunFrames(30);
        Assert.Equal(n, ps.ParticleCount);
        Assert.Equal(before, ps.Particles[0].position);
    }

    [Fact]
    public void Disabling_clears_and_enabling_plays_again()
    {
        var (host, ps) = Make(p => { p.emissionRate = 60f; });
        host.RunFrames(10);
        ps.SceneObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.SceneObject.SetActive(true);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Max_particles_caps_the_count()
    {
        var (host, ps) = Make(p => { p.emissionRate = 1000f; p.maxParticles = 25; });
        // Uncapped, half a second at this rate would emit 500 particles, so the limit is certainly
        // reached.
        host.RunFrames(30);
        Assert.Equal(25, ps.ParticleCount);
    }

    /// <summary>
    /// An endless floor at height 0 that is hit only from above. It ignores the mask and counts the
    /// calls it gets.
    /// </summary>
    sealed class Floor : IParticleCollisionQuery
    {
        public SceneObject floorObject;
        public int calls;
        public bool Linecast(Vector3 from, Vector3 to, LayerMask mask, out ParticleCollisionHit hit)
        {
            calls++;
            hit = default;
            if (from.Y < 0f || to.Y >= 0f) return false;
            // The fraction of the path at which the height reaches 0. From 0.2 to -0.3 it is 0.2 /
            // 0.5 = 0.4. The check above ensures from.Y >= 0 > to.Y, so the divisor is positive.
            float t = from.Y / (from.Y - to.Y);
            hit = new ParticleCollisionHit { point = Vector3.Lerp(from, to, t), normal = Vector3.UnitY, other = floorObject };
            return true;
        }
    }

    sealed class Receiver : Component, IParticleCollisionHandler
    {
        public List<SceneObject> hits = new();
        /// <summary>
        /// Because the class lists the interface itself, calls made through
        /// IParticleCollisionHandler land here and not on the inherited member that new hides.
        /// </summary>
        public new void OnParticleCollision(SceneObject other) => hits.Add(other);
    }

    [Fact]
    public void Hits_reach_both_objects_once_per_frame_and_kill_the_particles()
    {
        var (host, ps) = Make(p =>
        {
            p.playOnAwake = false; p.collision = true; p.shapeAngle = 0f; p.startSpeed = 30f; p.startLifetime = 5f;
        });
        var floor = new SceneObject("floor");
        var onFloor = floor.AddComponent<Receiver>();
        var onEmitter = ps.SceneObject.AddComponent<Receiver>();
        var query = new Floor { floorObject = floor };
        host.Engine.SetService<IParticleCollisionQuery>(query);
        var heard = new List<SceneObject>();
        ps.OnParticleCollision += heard.Add;

        // At 30 units per second a particle covers 0.5 in one frame, so starting 0.2 above the
        // floor it crosses within the single Step below.
        ps.Transform.Position = new Vector3(0, 0.2f, 0);
        ps.Transform.EulerAngles = new Vector3(90, 0, 0);   // straight down
        ps.Emit(5);
        host.Step();
        Assert.Equal(0, ps.ParticleCount);
        // Five particles hit the same floor in one frame, yet the event, the emitter and the floor
        // get one call apiece. Each side is handed the other object.
        Assert.Equal(new[] { floor }, heard);
        Assert.Equal(new[] { floor }, onEmitter.hits);
        Assert.Equal(new[] { ps.SceneObject }, onFloor.hits);

        // Without collision switched on the query is never asked.
        ps.collision = false;
        query.calls = 0;
        ps.Emit(2);
        host.Step();
        Assert.Equal(0, query.calls);
        Assert.Equal(2, ps.ParticleCount);
    }

    [Fact]
    public void A_bouncing_particle_survives_the_hit_and_goes_back_up()
    {
        var (host, ps) = Make(p =>
        {
            p.playOnAwake = false; p.collision = true; p.shapeAngle = 0f; p.startSpeed = 30f; p.startLifetime = 5f;
            p.bounce = 0.5f; p.lifetimeLoss = 0f; p.sendCollisionMessages = false;
        });
        host.Engine.SetService<IParticleCollisionQuery>(new Floor { floorObject = new SceneObject("floor") });
        ps.Transform.Position = new Vector3(0, 0.2f, 0);
        ps.Transform.EulerAngles = new Vector3(90, 0, 0);
        ps.Emit(1);
        host.Step();
        Assert.Equal(1, ps.ParticleCount);
        Assert.True(ps.Particles[0].velocity.Y > 0f);
        // A particle left below 0 would be lost, since Floor reports no hit for a path that starts
        // under it.
        Assert.True(ps.Particles[0].position.Y >= 0f);
    }
}
