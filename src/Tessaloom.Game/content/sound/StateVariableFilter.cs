using System;

namespace Tessaloom.Game.Content.Sound
{
    /// <summary>
    /// A trapezoidal state-variable filter: stable at any cutoff below Nyquist and cheap to sweep per sample,
    /// which is what rising whooshes need. Gives low-, band- and high-pass from the same state.
    /// </summary>
    internal struct StateVariableFilter
    {
        public enum Kind { LowPass, BandPass, HighPass }

        private readonly Kind _kind;
        private readonly float _k;
        private float _ic1, _ic2;
        private float _a1, _a2, _a3, _cutoff;

        public StateVariableFilter(Kind kind, float cutoff, float q, int sampleRate)
        {
            if (q <= 0f) throw new ArgumentOutOfRangeException(nameof(q), "resonance must be positive");
            _kind = kind; _k = 1f / q;
            _ic1 = _ic2 = 0f; _a1 = _a2 = _a3 = 0f; _cutoff = -1f;
            Tune(cutoff, sampleRate);
        }

        public void Tune(float cutoff, int sampleRate)
        {
            if (cutoff == _cutoff) return;
            _cutoff = cutoff;
            float c = MathF.Min(cutoff, sampleRate * 0.45f);
            float g = MathF.Tan(MathF.PI * c / sampleRate);
            _a1 = 1f / (1f + g * (g + _k));
            _a2 = g * _a1;
            _a3 = g * _a2;
        }

        public float Process(float input)
        {
            float v3 = input - _ic2;
            float v1 = _a1 * _ic1 + _a2 * v3;
            float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
            _ic1 = 2f * v1 - _ic1;
            _ic2 = 2f * v2 - _ic2;
            switch (_kind)
            {
                case Kind.LowPass: return v2;
                case Kind.BandPass: return v1;
                default: return input - _k * v1 - v2;
            }
        }
    }
}
