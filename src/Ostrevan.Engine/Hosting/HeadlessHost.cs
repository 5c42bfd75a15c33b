namespace Ostrevan.Engine.Hosting;

/// <summary>Steps the engine at a fixed delta with no window: an exact clock for tests and benchmarks.</summary>
public sealed class HeadlessHost
{
    public Engine Engine { get; }
    public float FixedDelta { get; set; }

    public HeadlessHost(Engine engine = null, float fixedDelta = 1f / 60f)
    {
        Engine = engine ?? new Engine();
        FixedDelta = fixedDelta;
    }

    public void Step() => Engine.Step(FixedDelta);

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Engine.Step(FixedDelta);
    }

    /// <summary>Runs a frame at a time until the condition holds; false when maxFrames ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Step(FixedDelta);
        }
        return condition();
    }

    /// <summary>Runs frames covering the given seconds of unscaled time.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FixedDelta - 1e-4f));
}
