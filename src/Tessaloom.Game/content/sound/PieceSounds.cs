using Loom;
using Kind = Tessaloom.Game.Content.Sound.StateVariableFilter.Kind;

namespace Tessaloom.Game.Content.Sound
{
    /// <summary>Short sounds for handling blocks and buttons; they play constantly, so they stay soft and brief.</summary>
    internal static class PieceSounds
    {
        public const float PickSeconds = 0.07f, ReleaseSeconds = 0.09f, ClickSeconds = 0.035f;

        /// <summary>Picking a block up: a soft pluck that lifts a little in pitch.</summary>
        public static SoundData Pick()
        {
            var tape = new Tape(PickSeconds);
            tape.Tone(0f, PickSeconds, Pitch.G5 * 0.94f, Pitch.G5, 0.012f, new Envelope(0.0015f, 0.017f), 1f, new[]
            {
                new Partial(1f, 1f), new Partial(2f, 0.28f, 40f), new Partial(3f, 0.08f, 80f),
            });
            tape.Tone(0f, PickSeconds, Pitch.C5, Pitch.C5, 0f, new Envelope(0.002f, 0.025f), 0.35f, Partial.Sine);
            tape.Noise(0f, 0.012f, Envelope.Percussive(0.003f), 0.25f, Kind.BandPass, 3500f, 3500f, 1.2f, 11u);
            return tape.Master(SoundNames.Pick, 0.01f);
        }

        /// <summary>Setting a block down: a soft wooden knock whose pitch drops as it lands.</summary>
        public static SoundData Release()
        {
            var tape = new Tape(ReleaseSeconds);
            tape.Tone(0f, ReleaseSeconds, Pitch.C4 * 1.25f, Pitch.G3, 0.035f, new Envelope(0.0015f, 0.028f), 1f, new[]
            {
                new Partial(1f, 1f), new Partial(2.63f, 0.35f, 60f), new Partial(4.1f, 0.12f, 120f),
            });
            tape.Noise(0f, 0.03f, Envelope.Percussive(0.006f), 0.5f, Kind.BandPass, 1100f, 700f, 1.4f, 23u);
            return tape.Master(SoundNames.Release, 0.012f);
        }

        /// <summary>A button press: a tiny high tick.</summary>
        public static SoundData Click()
        {
            var tape = new Tape(ClickSeconds);
            tape.Tone(0f, ClickSeconds, Pitch.C7, Pitch.C7, 0f, new Envelope(0.0008f, 0.006f), 1f, new[]
            {
                new Partial(1f, 1f), new Partial(1.5f, 0.3f, 300f),
            });
            tape.Noise(0f, 0.008f, Envelope.Percussive(0.0018f), 0.4f, Kind.HighPass, 4500f, 4500f, 0.8f, 37u);
            return tape.Master(SoundNames.Click, 0.006f);
        }
    }
}
