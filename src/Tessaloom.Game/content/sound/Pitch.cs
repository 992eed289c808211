using System;

namespace Tessaloom.Game.Content.Sound
{
    /// <summary>
    /// Note frequencies. Every sound keeps to C major pentatonic (C D E G A), so any of them can overlap
    /// any other during a busy combo without clashing.
    /// </summary>
    internal static class Pitch
    {
        public const float C4 = 261.63f, D4 = 293.66f, E4 = 329.63f, G4 = 392.00f, A4 = 440.00f;
        public const float C3 = C4 / 2f, G3 = G4 / 2f;
        public const float C5 = C4 * 2f, D5 = D4 * 2f, E5 = E4 * 2f, G5 = G4 * 2f, A5 = A4 * 2f;
        public const float C6 = C4 * 4f, D6 = D4 * 4f, E6 = E4 * 4f, G6 = G4 * 4f, A6 = A4 * 4f;
        public const float C7 = C4 * 8f, E7 = E4 * 8f;

        /// <summary>A frequency moved by a number of equal-tempered semitones.</summary>
        public static float Shift(float frequency, float semitones) => frequency * MathF.Pow(2f, semitones / 12f);
    }
}
