using Loom;
using Kind = Tessaloom.Game.Content.Sound.StateVariableFilter.Kind;

namespace Tessaloom.Game.Content.Sound
{
    /// <summary>The bigger moments: a combo landing, its banner appearing, and the end of a game.</summary>
    internal static class FanfareSounds
    {
        public const float ComboPlaceSeconds = 0.35f, ComboAppearSeconds = 0.55f, GameOverSeconds = 1.3f, NewBestSeconds = 1.4f;

        /// <summary>A combo landing: a bright C major chord struck over a low thump.</summary>
        public static SoundData ComboPlace()
        {
            var tape = new Tape(ComboPlaceSeconds);
            // a few falling overtones give the chord a brassy bite without harshness
            var brass = new[]
            {
                new Partial(1f, 1f), new Partial(2f, 0.5f, 6f), new Partial(3f, 0.3f, 12f),
                new Partial(4f, 0.18f, 18f), new Partial(5f, 0.1f, 24f),
            };
            float[] chord = { Pitch.C4, Pitch.C5, Pitch.E5, Pitch.G5 };
            for (int i = 0; i < chord.Length; i++)
                tape.Tone(0.002f * i, ComboPlaceSeconds - 0.01f, chord[i], chord[i], 0f, new Envelope(0.004f, 0.11f), i == 0 ? 0.3f : 0.22f, brass);
            tape.Tone(0f, 0.25f, 140f, 48f, 0.07f, new Envelope(0.002f, 0.07f), 0.9f, Partial.Sine);
            tape.Noise(0f, 0.04f, Envelope.Percussive(0.009f), 0.4f, Kind.LowPass, 2500f, 900f, 0.9f, 61u);
            return tape.Master(SoundNames.ComboPlace, 0.03f);
        }

        /// <summary>A combo banner appearing: a quick rising arpeggio of bell notes with sparkles.</summary>
        public static SoundData ComboAppear()
        {
            var tape = new Tape(ComboAppearSeconds);
            var bell = new[]
            {
                new Partial(1f, 1f), new Partial(2f, 0.35f, 8f), new Partial(3f, 0.12f, 16f), new Partial(4.2f, 0.06f, 30f),
            };
            float[] notes = { Pitch.C5, Pitch.E5, Pitch.G5, Pitch.C6, Pitch.E6, Pitch.G6 };
            for (int i = 0; i < notes.Length; i++)
            {
                float start = 0.055f * i;
                bool last = i == notes.Length - 1;
                tape.Tone(start, ComboAppearSeconds - start, notes[i], notes[i], 0f, new Envelope(0.002f, last ? 0.16f : 0.09f), 0.4f, bell);
            }
            float[] sparkle = { Pitch.A6, Pitch.E7, Pitch.C7, Pitch.G6, Pitch.E7 };
            float[] at = { 0.03f, 0.11f, 0.19f, 0.27f, 0.34f };
            for (int i = 0; i < sparkle.Length; i++)
                tape.Tone(at[i], 0.08f, sparkle[i], sparkle[i], 0f, Envelope.Percussive(0.02f), 0.1f, Partial.Sine);
            tape.Noise(0f, ComboAppearSeconds, new Envelope(0.05f, 0.06f, 0.15f), 0.12f, Kind.BandPass, 4000f, 9000f, 3f, 67u);
            return tape.Master(SoundNames.ComboAppear, 0.04f);
        }

        /// <summary>The game ending: a gentle four-note fall from G down to C, the last note left to ring.</summary>
        public static SoundData GameOver()
        {
            var tape = new Tape(GameOverSeconds);
            var mellow = new[] { new Partial(1f, 1f), new Partial(2f, 0.22f, 2f), new Partial(3f, 0.06f, 4f) };
            float[] notes = { Pitch.G4, Pitch.E4, Pitch.D4, Pitch.C4 };
            for (int i = 0; i < notes.Length; i++)
            {
                float start = 0.26f * i;
                bool last = i == notes.Length - 1;
                float length = last ? GameOverSeconds - start : 0.34f;
                tape.Tone(start, length, notes[i], notes[i], 0f, new Envelope(0.02f, last ? 0.3f : 0.16f, last ? 0.06f : 0.03f), 0.5f,
                    mellow, 5f, last ? 0.003f : 0.0015f);
            }
            // a soft low octave under the last note settles the phrase
            tape.Tone(0.78f, GameOverSeconds - 0.78f, Pitch.C3, Pitch.C3, 0f, new Envelope(0.04f, 0.3f, 0.05f), 0.28f, Partial.Sine);
            return tape.Master(SoundNames.GameOver, 0.08f);
        }
    
        /// <summary>A new best score: a brisk rising call of brass notes that lands on a held major chord, with sparkles over it.</summary>
        public static SoundData NewBest()
        {
            var tape = new Tape(NewBestSeconds);
            var brass = new[]
            {
                new Partial(1f, 1f), new Partial(2f, 0.45f, 5f), new Partial(3f, 0.25f, 10f), new Partial(4f, 0.12f, 16f),
            };
            float[] call = { Pitch.G4, Pitch.C5, Pitch.E5, Pitch.G5 };
            for (int i = 0; i < call.Length; i++)
                tape.Tone(0.09f * i, 0.12f, call[i], call[i], 0f, new Envelope(0.004f, 0.06f), 0.32f, brass);
            // the landing chord rings with a little vibrato, like a held horn section
            float land = 0.09f * call.Length;
            float[] chord = { Pitch.C5, Pitch.E5, Pitch.G5, Pitch.C6 };
            for (int i = 0; i < chord.Length; i++)
                tape.Tone(land + 0.004f * i, NewBestSeconds - land - 0.02f, chord[i], chord[i], 0f, new Envelope(0.01f, 0.5f, 0.04f), 0.2f,
                    brass, 5.5f, 0.0025f);
            tape.Tone(land, 0.3f, 130f, 55f, 0.08f, new Envelope(0.002f, 0.1f), 0.7f, Partial.Sine);
            float[] sparkle = { Pitch.E7, Pitch.G6, Pitch.C7, Pitch.A6, Pitch.E7 };
            for (int i = 0; i < sparkle.Length; i++)
                tape.Tone(land + 0.06f + 0.09f * i, 0.09f, sparkle[i], sparkle[i], 0f, Envelope.Percussive(0.025f), 0.09f, Partial.Sine);
            tape.Noise(land, 0.5f, new Envelope(0.02f, 0.1f, 0.2f), 0.1f, Kind.BandPass, 5000f, 9000f, 3f, 71u);
            return tape.Master(SoundNames.NewBest, 0.06f);
        }
    }
}
