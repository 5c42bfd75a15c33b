/*
 * Measures what one engine step costs when thousands of sibling objects hang under a single root.
 * Run fills the scene, steps it untimed for a while, then times each step into an array and sorts
 * that for the percentiles. The load comes from two small components, one working in Update and
 * one in LateUpdate, and from endless scale tweens.
 */
using System.Diagnostics;
using System.Numerics;
using Ostrevan.Engine;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tweening;

namespace Ostrevan.Bench;

/// <summary>
/// The headless frame: a scene of many objects with per-frame components, stepped at a fixed delta.
/// Prints median and p99 ms per frame and managed bytes allocated per frame.
/// </summary>
public static class FrameBench
{
    sealed class Spinner : Component
    {
        public float speed = 30f;
        protected internal override void Update() => Transform.Rotate(new Vector3(0, speed * Engine.Time.DeltaTime, 0));
    }

    sealed class Bobber : Component
    {
        float phase;
        Vector3 start;
        /// <summary>
        /// Positions are computed from the remembered start, so the bobbing does not drift; the
        /// starting X as phase keeps neighbouring columns out of step.
        /// </summary>
        protected internal override void Start() { start = Transform.LocalPosition; phase = start.X; }
        protected internal override void LateUpdate() => Transform.LocalPosition = start + new Vector3(0, MathF.Sin(Engine.Time.Time + phase) * 0.1f, 0);
    }

    public static void Run(int objects = 5000, int frames = 2000)
    {
        var host = new HeadlessHost();
        TweenManager.Install(host.Engine);
        var root = new SceneObject("root");
        for (int i = 0; i < objects; i++)
        {
            var o = root.CreateChild("o" + i);
            o.Transform.LocalPosition = new Vector3(i % 100, 0, i / 100);
            o.AddComponent<Spinner>();
            if (i % 2 == 0) o.AddComponent<Bobber>();
            if (i % 10 == 0) o.Transform.DoScale(1.2f, 2f).SetLoops(-1, LoopType.Yoyo);
        }

        // Warm up until the optimising JIT tier is in.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.5) host.Step();

        // Allocated before the byte counter is read, so the array itself stays out of the figure.
        var samples = new double[frames];
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            host.Step();
            samples[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        // The counter is per thread and is read before sorting and printing, whose allocations
        // therefore do not count.
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        gen0 = GC.CollectionCount(0) - gen0;
        Array.Sort(samples);
        Console.WriteLine($"frame: {objects} objects, {host.Engine.Lifecycle.LiveUpdaterCount} updaters, {frames} frames");
        Console.WriteLine($"frame: p50 {Pct(samples, 0.5):0.000} ms  p95 {Pct(samples, 0.95):0.000} ms  p99 {Pct(samples, 0.99):0.000} ms");
        Console.WriteLine($"frame: managed allocation {bytes / (double)frames:0.#} B/frame, {gen0} gen-0 collections");
    }

    /// <summary>
    /// Nearest rank on ascending samples: 2000 samples at 0.99 give index 1979. The array must not
    /// be empty.
    /// </summary>
    static double Pct(double[] sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
}
