/*
 * Holds one sound's samples and rate, checked on construction so that the duration never divides
 * by zero.
 */
using System;

namespace Loom
{
    /// <summary>A mono sound held in memory: samples in -1..1 at a fixed sample rate.</summary>
    public sealed class SoundData
    {
        public readonly string Name;
        public readonly float[] Samples;
        public readonly int SampleRate;

        public SoundData(string name, float[] samples, int sampleRate = 44100)
        {
            if (samples == null) throw new ArgumentNullException(nameof(samples));
            if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
            Name = name ?? "";
            // The array is kept, not copied, so later writes to it change this sound.
            Samples = samples;
            SampleRate = sampleRate;
        }

        /// <summary>
        /// 22050 samples at 44100 give 0.5.
        /// </summary>
        public float DurationSeconds => Samples.Length / (float)SampleRate;
    }
}
