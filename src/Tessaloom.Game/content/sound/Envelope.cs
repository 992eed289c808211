using System;

namespace Tessaloom.Game.Content.Sound
{
    /// <summary>
    /// Loudness over the life of a note: a smooth rise, an optional hold, then an exponential fall with the
    /// given time constant. Notes also close with a few milliseconds of fade so cut-off tails never click.
    /// </summary>
    internal readonly struct Envelope
    {
        public readonly float Attack, Hold, Decay;

        public Envelope(float attack, float decay, float hold = 0f)
        {
            if (attack < 0f || decay <= 0f || hold < 0f) throw new ArgumentOutOfRangeException(nameof(decay), "envelope times must be positive");
            Attack = attack; Decay = decay; Hold = hold;
        }

        public static Envelope Percussive(float decay) => new Envelope(0.002f, decay);

        public float At(float t)
        {
            if (t < 0f) return 0f;
            if (t < Attack)
            {
                float u = t / Attack;
                return u * u * (3f - 2f * u);
            }
            t -= Attack;
            if (t < Hold) return 1f;
            return MathF.Exp(-(t - Hold) / Decay);
        }
    }
}
