using System;

namespace Loom
{
    /// <summary>The process-wide uniform random source of the game (the game never seeds it; tests may).</summary>
    public sealed class RandomSource
    {
        Random random;

        public RandomSource(int? seed = null) { random = seed.HasValue ? new Random(seed.Value) : new Random(); }

        public void Reseed(int seed) => random = new Random(seed);

        /// <summary>An integer from min up to, not including, max (min when the range is empty).</summary>
        public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

        /// <summary>A float from min to max, both ends included.</summary>
        public float Range(float min, float max) => min + (max - min) * Value();

        /// <summary>A float from 0 to 1, both ends included.</summary>
        public float Value() => (float)(random.Next(0, 16777217) / 16777216.0);
    }
}
