using System.Numerics;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Tests.Navigation;

/// <summary>A headless engine with navigation installed and a mesh built from a layout.</summary>
internal sealed class NavWorld
{
    public HeadlessHost Host { get; } = new();
    public Engine Engine => Host.Engine;
    public NavigationSystem Nav { get; }
    public MemoryLogSink Log { get; } = new();

    public NavWorld(NavMeshBuildInput input = null)
    {
        Engine.Log.AddSink(Log);
        Nav = NavigationSystem.Install(Engine);
        if (input != null) Nav.Build(input);
    }

    public T Add<T>(Vector3 position, Action<T> setup = null, string name = null) where T : Component, new()
    {
        var o = SceneObject.CreateDetached(name ?? typeof(T).Name, Engine);
        o.Transform.Position = position;
        var c = new T();
        setup?.Invoke(c);
        o.AttachComponentForTest(c);
        Engine.Scenes.PersistentScene.AddRootForTest(o);
        return c;
    }

    public NavMeshAgent Agent(Vector3 position, Action<NavMeshAgent> setup = null) => Add(position, setup, "Agent");

    /// <summary>A box obstacle standing at position (its box from the floor up).</summary>
    public NavMeshObstacle Obstacle(Vector3 position, Vector3 size, bool carving = true)
        => Add<NavMeshObstacle>(position, o => { o.size = size; o.center = new Vector3(0, size.Y / 2, 0); o.carving = carving; }, "Obstacle");

    /// <summary>Runs frames until the agent has stopped at the end of its path (or the frames run out).</summary>
    public bool RunUntilArrived(NavMeshAgent agent, int maxFrames = 1200, Action<NavMeshAgent> eachFrame = null)
        => Host.RunUntil(() =>
        {
            eachFrame?.Invoke(agent);
            return agent.hasPath && agent.velocity.LengthSquared() < 1e-8f && agent.remainingDistance <= MathF.Max(agent.stoppingDistance, 0f) + 1e-3f;
        }, maxFrames);
}
