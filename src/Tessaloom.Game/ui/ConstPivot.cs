/*
 * Gives names to nine (x, y) fractions of a rectangle, its corners, edge middles and centre, so
 * layout code can pick one without spelling out the numbers.
 */
using System.Numerics;

namespace KorvelUtils.UI
{
    /// <summary>Named anchor and pivot points of the unit square (x to the right, y upward).</summary>
    public static class ConstPivot
    {
        /// <summary>
        /// Vector2 is a struct, so code that reads one of these works on its own copy.
        /// </summary>
        public static readonly Vector2 Center = new Vector2(0.5f, 0.5f);
        public static readonly Vector2 Top = new Vector2(0.5f, 1f);
        public static readonly Vector2 TopLeft = new Vector2(0f, 1f);
        public static readonly Vector2 TopRight = new Vector2(1f, 1f);
        public static readonly Vector2 Left = new Vector2(0f, 0.5f);
        public static readonly Vector2 Right = new Vector2(1f, 0.5f);
        public static readonly Vector2 Bot = new Vector2(0.5f, 0f);
        public static readonly Vector2 BotLeft = new Vector2(0f, 0f);
        public static readonly Vector2 BotRight = new Vector2(1f, 0f);
    }
}
