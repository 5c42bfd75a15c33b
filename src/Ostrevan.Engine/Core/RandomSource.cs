/*
 * Draws all its numbers from one System.Random, so a given seed repeats its results only if the
 * same calls come in the same order. Reseeding replaces the generator and restarts the sequence.
 */
using System.Numerics;

namespace Ostrevan.Engine.Core;

/// <summary>The engine's random numbers. Integer ranges exclude the upper bound; float ranges include it.</summary>
public sealed class RandomSource
{
    Random random;

    public RandomSource(int? seed = null) { random = seed.HasValue ? new Random(seed.Value) : new Random(); }

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>
    /// An empty or reversed range returns the minimum without drawing, so the sequence does not
    /// advance.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    public float Range(float min, float max) => min + (max - min) * (float)random.NextDouble();

    /// <summary>In [0, 1].</summary>
    public float Value => (float)random.NextDouble();

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                // Points are drawn in the enclosing cube until one falls in the ball, which keeps
                // them evenly spread but makes the number of draws vary.
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
