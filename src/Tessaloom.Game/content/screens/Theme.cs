using Loom;

namespace Tessaloom.Game.Content.Screens
{
    /// <summary>The game's palette and the reference sizes of its portrait layout.</summary>
    public static class Theme
    {
        /// <summary>The design is 720 units wide and 1280 high; taller windows add height up to 1800 (a 9 : 22.5 window).</summary>
        public static readonly System.Numerics.Vector2 DesignMin = new System.Numerics.Vector2(720, 1280);
        public static readonly System.Numerics.Vector2 DesignMax = new System.Numerics.Vector2(720, 1800);

        public static readonly Color BackgroundTop = new Color(0.45f, 0.42f, 0.85f);
        public static readonly Color BackgroundBottom = new Color(0.22f, 0.2f, 0.5f);
        public static readonly Color Pattern = Color.White;
        public static readonly Color BoardPanel = new Color(0.2f, 0.18f, 0.45f);
        public static readonly Color ButtonBlue = new Color(0.3f, 0.75f, 1f);
        public static readonly Color ButtonOrange = new Color(1f, 0.7f, 0.2f);
        public static readonly Color ButtonGreen = new Color(0.35f, 0.85f, 0.4f);
        public static readonly Color ButtonPink = Color.Hex("#FF6FB5");
        public static readonly Color ButtonMuted = new Color(0.55f, 0.55f, 0.78f);
        public static readonly Color DialogPanel = new Color(0.27f, 0.24f, 0.58f);
        public static readonly Color Fog = new Color(0.05f, 0.04f, 0.15f, 1f);
        public static readonly Color BoardSlot = Color.White;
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
