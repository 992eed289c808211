namespace Tessaloom.Game.Content.Art
{
    /// <summary>The game's colours. Cell colours are spaced in lightness too, so they part even without colour vision.</summary>
    internal static class Palette
    {
        // Same order as the cell sprites.
        public static readonly ColorF[] Cells =
        {
            ColorF.Hex(0x4CC444), // green
            ColorF.Hex(0x5CD6FF), // sky blue
            ColorF.Hex(0x2E5BE0), // sea blue
            ColorF.Hex(0xEE3D4A), // red
            ColorF.Hex(0xFF6EC0), // pink
            ColorF.Hex(0xFFD23A), // yellow
        };

        /// <summary>Deep blue-violet that shadows lean towards, so darks stay rich instead of muddy.</summary>
        public static readonly ColorF Shadow = ColorF.Hex(0x1A1340);
        /// <summary>Warm white that highlights lean towards.</summary>
        public static readonly ColorF Light = ColorF.Hex(0xFFFBEE);
        /// <summary>Outline for title text and the tutorial hand.</summary>
        public static readonly ColorF Ink = ColorF.Hex(0x1C1E4A);
    }
}
