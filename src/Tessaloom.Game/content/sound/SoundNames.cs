namespace Tessaloom.Game.Content.Sound
{
    /// <summary>Names of every synthesised sound, so gameplay code never spells them out by hand.</summary>
    public static class SoundNames
    {
        public const string Pick = "pick";
        public const string Release = "release";
        public const string Crush = "crush";
        public const string LineClear = "line_clear";
        public const string ComboPlace = "combo_place";
        public const string ComboAppear = "combo_appear";
        public const string GameOver = "game_over";
        public const string Click = "click";
        public const string NewBest = "new_best";
    }
}
