using Loom;

namespace Tessaloom.Content
{
    /// <summary>The game's palette and the reference sizes of its portrait layout.</summary>
    public static class Theme
    {
        /// <summary>The design is 720 units wide and 1280 high; taller windows add height up to 1560.</summary>
        public static readonly System.Numerics.Vector2 DesignMin = new System.Numerics.Vector2(720, 1280);
        public static readonly System.Numerics.Vector2 DesignMax = new System.Numerics.Vector2(720, 1560);

        public static readonly Color BackgroundTop = Color.Hex("#3C3F9A");
        public static readonly Color BackgroundBottom = Color.Hex("#1C1B4A");
        public static readonly Color Pattern = new Color(1f, 1f, 1f, 0.05f);
        public static readonly Color BoardPanel = Color.Hex("#15163DE6");
        public static readonly Color BoardSlot = new Color(1f, 1f, 1f, 0.085f);
        public static readonly Color Shadow = new Color(0f, 0f, 0.05f, 0.55f);
        public static readonly Color TextLight = Color.Hex("#F4F3FF");
        public static readonly Color TextSoft = Color.Hex("#B9B8E8");
        public static readonly Color Gold = Color.Hex("#FFD45C");
        public static readonly Color ScoreWhite = Color.Hex("#FFFFFF");

        /// <summary>The display colour of each cell colour (burst tint, score pop-up digits), by colour index.</summary>
        public static readonly Color[] CellTints =
        {
            Color.Hex("#5FE36B"), // green
            Color.Hex("#57D6FF"), // sky blue
            Color.Hex("#4C7DFF"), // sea blue
            Color.Hex("#FF5A5A"), // red
            Color.Hex("#FF6FD0"), // pink
            Color.Hex("#FFD23F"), // yellow
        };
    }
}
