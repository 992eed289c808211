namespace Tessaloom.Game.Content.Sound
{
    /// <summary>One overtone of a tone: its frequency ratio, loudness and how much faster than the note it dies away (per second).</summary>
    internal readonly struct Partial
    {
        public readonly float Ratio, Gain, Damping;

        public Partial(float ratio, float gain, float damping = 0f)
        {
            Ratio = ratio; Gain = gain; Damping = damping;
        }

        public static readonly Partial[] Sine = { new Partial(1f, 1f) };
    }
}
