using System;
using System.Runtime.CompilerServices;
using Loom;

namespace Tessaloom.Game.Content.Sound
{
    /// <summary>
    /// A mono mix being recorded: tones and noise bursts are added at their start times, then the tape is
    /// mastered into a finished sound (no DC, faded at both ends, peak at -3 dBFS).
    /// </summary>
    internal sealed class Tape
    {
        public const int Rate = 44100;
        private const float NoteCloseSeconds = 0.004f;
        private const float FadeInSeconds = 0.0015f;
        private static readonly float PeakTarget = MathF.Pow(10f, -3f / 20f);

        private readonly float[] _s;

        public Tape(float seconds)
        {
            if (!(seconds > 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), "a sound needs a positive length");
            _s = new float[(int)MathF.Round(seconds * Rate)];
        }

        /// <summary>
        /// Adds a tone whose pitch moves exponentially from <paramref name="from"/> to <paramref name="to"/> over
        /// <paramref name="glide"/> seconds and then holds; optional vibrato in Hz and as a fraction of the pitch.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Tone(float start, float length, float from, float to, float glide, Envelope envelope, float gain,
            Partial[] partials, float vibratoRate = 0f, float vibratoDepth = 0f)
        {
            Span(start, length, out int first, out int count);
            double phase = 0.0;
            float ratio = to / from;
            for (int i = 0; i < count; i++)
            {
                float t = i / (float)Rate;
                float f = glide > 0f && t < glide ? from * MathF.Pow(ratio, t / glide) : to;
                if (vibratoDepth > 0f) f *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoRate * t);
                phase += 2.0 * Math.PI * f / Rate;
                float v = 0f;
                for (int p = 0; p < partials.Length; p++)
                {
                    Partial part = partials[p];
                    // overtones above the Nyquist limit would fold back as harsh aliases
                    if (f * part.Ratio >= Rate * 0.45f) continue;
                    float damp = part.Damping > 0f ? MathF.Exp(-part.Damping * t) : 1f;
                    v += part.Gain * damp * (float)Math.Sin(phase * part.Ratio);
                }
                _s[first + i] += v * gain * envelope.At(t) * Close(i, count);
            }
        }

        /// <summary>Adds filtered noise whose cutoff moves exponentially from one frequency to another over the burst.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Noise(float start, float length, Envelope envelope, float gain, StateVariableFilter.Kind kind,
            float cutoffFrom, float cutoffTo, float q, uint seed)
        {
            Span(start, length, out int first, out int count);
            var noise = new NoiseSource(seed);
            var filter = new StateVariableFilter(kind, cutoffFrom, q, Rate);
            float ratio = cutoffTo / cutoffFrom;
            for (int i = 0; i < count; i++)
            {
                float t = i / (float)Rate;
                if (ratio != 1f) filter.Tune(cutoffFrom * MathF.Pow(ratio, i / (float)count), Rate);
                _s[first + i] += filter.Process(noise.Next()) * gain * envelope.At(t) * Close(i, count);
            }
        }

        private void Span(float start, float length, out int first, out int count)
        {
            if (start < 0f || length <= 0f) throw new ArgumentOutOfRangeException(nameof(start), "a note needs a start on the tape and a positive length");
            first = (int)MathF.Round(start * Rate);
            count = Math.Max(0, Math.Min((int)MathF.Round(length * Rate), _s.Length - first));
        }

        /// <summary>A short raised-cosine close at the end of a note.</summary>
        private static float Close(int i, int count)
        {
            int n = (int)(NoteCloseSeconds * Rate);
            int left = count - 1 - i;
            if (left >= n) return 1f;
            return 0.5f - 0.5f * MathF.Cos(MathF.PI * left / n);
        }

        /// <summary>Removes DC, fades both ends to silence and sets the peak at -3 dBFS.</summary>
        public SoundData Master(string name, float fadeOutSeconds)
        {
            int n = _s.Length;
            var o = new float[n];
            // one-pole DC blocker at about 20 Hz: low thumps keep their weight, the offset goes
            const float pole = 0.99715f;
            float prevIn = 0f, prevOut = 0f;
            for (int i = 0; i < n; i++)
            {
                float y = _s[i] - prevIn + pole * prevOut;
                prevIn = _s[i]; prevOut = y;
                o[i] = y;
            }
            int fadeIn = Math.Max(1, (int)(FadeInSeconds * Rate));
            int fadeOut = Math.Max(1, Math.Min(n / 2, (int)(fadeOutSeconds * Rate)));
            for (int i = 0; i < fadeIn && i < n; i++) o[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeIn);
            for (int i = 0; i < fadeOut; i++) o[n - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeOut);

            float peak = 0f;
            for (int i = 0; i < n; i++)
            {
                if (!float.IsFinite(o[i])) throw new InvalidOperationException($"sound '{name}' produced a sample that is not a number");
                peak = MathF.Max(peak, MathF.Abs(o[i]));
            }
            if (peak <= 0f) throw new InvalidOperationException($"sound '{name}' is silent");
            float scale = PeakTarget / peak;
            for (int i = 0; i < n; i++) o[i] *= scale;
            return new SoundData(name, o, Rate);
        }
    }
}
