using Loom;
using Kind = Tessaloom.Game.Content.Sound.StateVariableFilter.Kind;

namespace Tessaloom.Game.Content.Sound
{
    /// <summary>Sounds of cells bursting and lines clearing.</summary>
    internal static class ClearSounds
    {
        public const float CrushSeconds = 0.16f, LineClearSeconds = 0.45f;

        /// <summary>
        /// One cell bursting: a quick falling pop into a short glassy ring. It fires many times in a row,
        /// so it has no low end to pile up and its ring dies early.
        /// </summary>
        public static SoundData Crush()
        {
            var tape = new Tape(CrushSeconds);
            tape.Tone(0f, 0.05f, 1800f, 700f, 0.02f, new Envelope(0.001f, 0.012f), 0.55f, Partial.Sine);
            // inharmonic overtones are what make it read as glass rather than a bell
            tape.Tone(0.004f, CrushSeconds - 0.004f, Pitch.E6, Pitch.E6, 0f, new Envelope(0.002f, 0.05f), 0.6f, new[]
            {
                new Partial(1f, 1f), new Partial(2.76f, 0.45f, 15f), new Partial(5.4f, 0.2f, 40f),
            });
            tape.Noise(0f, 0.05f, Envelope.Percussive(0.01f), 0.35f, Kind.HighPass, 3000f, 5000f, 0.7f, 41u);
            return tape.Master(SoundNames.Crush, 0.02f);
        }

        /// <summary>A line clearing: a chorus of voices gliding up an octave, with air rising behind and sparkles on top.</summary>
        public static SoundData LineClear()
        {
            var tape = new Tape(LineClearSeconds);
            var swell = new Envelope(0.05f, 0.12f, 0.2f);
            var voice = new[] { new Partial(1f, 1f), new Partial(2f, 0.3f), new Partial(3f, 0.1f, 4f) };
            // three slightly detuned voices make the shimmer
            float[] detune = { -0.09f, 0f, 0.11f }; // semitones
            foreach (float semitones in detune)
                tape.Tone(0f, LineClearSeconds, Pitch.Shift(Pitch.C5, semitones), Pitch.Shift(Pitch.C6, semitones), 0.34f, swell, 0.32f,
                    voice, 16f + 5f * semitones, 0.004f);
            tape.Noise(0f, LineClearSeconds, new Envelope(0.08f, 0.07f, 0.15f), 0.35f, Kind.BandPass, 1200f, 7000f, 2f, 53u);
            float[] sparkle = { Pitch.G6, Pitch.C7, Pitch.A6, Pitch.E7 };
            for (int i = 0; i < sparkle.Length; i++)
                tape.Tone(0.12f + 0.07f * i, 0.09f, sparkle[i], sparkle[i], 0f, Envelope.Percussive(0.025f), 0.12f, Partial.Sine);
            return tape.Master(SoundNames.LineClear, 0.03f);
        }
    }
}
