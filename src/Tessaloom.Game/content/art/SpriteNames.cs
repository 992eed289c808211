/*
 * Holds the string keys of sprites as compile-time constants, together with lookup arrays that
 * turn a number into a key. A colour index picks from Cells or MarkedCells, which list the same
 * six colours in the same order, and a digit's value picks from Digits or DigitGlows. Position in
 * these arrays is therefore a rule to keep: reordering one of them changes which sprite a number
 * yields. Two methods build the keys that depend on an app id at run time.
 */
namespace Tessaloom.Game.Content.Art
{
    /// <summary>Names of every painted sprite, so screens never spell them out by hand.</summary>
    public static class SpriteNames
    {
        // Board cells, in colour index order.
        public const string CellGreen = "cell_green";
        /// <summary>
        /// Index 1 in both cell arrays. The two blues must keep the same order in each, or a plain
        /// cell would be paired with the other blue's marked sprite.
        /// </summary>
        public const string CellBlueSky = "cell_blue_sky";
        public const string CellBlueSea = "cell_blue_sea";
        public const string CellRed = "cell_red";
        public const string CellPink = "cell_pink";
        public const string CellYellow = "cell_yellow";
        /// <summary>
        /// Has no place in Cells or MarkedCells, which end with yellow at index 5, so no colour
        /// index yields this key and it has to be asked for by name.
        /// </summary>
        public const string CellSlot = "cell_slot";

        /// <summary>Cell sprites indexed by colour index.</summary>
        public static readonly string[] Cells = { CellGreen, CellBlueSky, CellBlueSea, CellRed, CellPink, CellYellow };

        /// <summary>The same cells with the symbol of their colour, for the colour-blind patterns.</summary>
        public static readonly string[] MarkedCells =
        {
            CellGreenMarked, CellBlueSkyMarked, CellBlueSeaMarked, CellRedMarked, CellPinkMarked, CellYellowMarked,
        };
        /// <summary>
        /// MarkedCells can use these constants above their declaration because their values are
        /// fixed at compile time. As static readonly fields they would still be null when that
        /// array is filled, since static initialisers run in textual order.
        /// </summary>
        public const string CellGreenMarked = "cell_green_marked";
        public const string CellBlueSkyMarked = "cell_blue_sky_marked";
        public const string CellBlueSeaMarked = "cell_blue_sea_marked";
        public const string CellRedMarked = "cell_red_marked";
        public const string CellPinkMarked = "cell_pink_marked";
        /// <summary>
        /// A seventh colour needs a plain and a marked constant, each placed at index 6 of its
        /// array. With only Cells extended, index 6 would work there and throw
        /// IndexOutOfRangeException in MarkedCells.
        /// </summary>
        public const string CellYellowMarked = "cell_yellow_marked";

        // Burst effects (white, tinted in game).
        public const string FxBubble = "fx_bubble";
        public const string FxLightDot = "fx_light_dot";
        public const string FxStarFlare = "fx_star_flare";
        public const string FxParticle = "fx_particle";
        public const string FxShard = "fx_shard";

        // Score digits and their glow layer.
        public const string Digit0 = "digit_0";
        public const string Digit1 = "digit_1";
        public const string Digit2 = "digit_2";
        public const string Digit3 = "digit_3";
        public const string Digit4 = "digit_4";
        public const string Digit5 = "digit_5";
        public const string Digit6 = "digit_6";
        public const string Digit7 = "digit_7";
        public const string Digit8 = "digit_8";
        public const string Digit9 = "digit_9";
        /// <summary>
        /// Kept out of Digits, whose index must equal the digit's value from 0 to 9, so a separator
        /// has to be picked by name.
        /// </summary>
        public const string DigitSeparator = "digit_sep";
        /// <summary>
        /// Glow keys run parallel to the digit keys, so one value indexes both arrays: 7 gives
        /// digit_7 from Digits and digit_glow_7 from DigitGlows.
        /// </summary>
        public const string DigitGlow0 = "digit_glow_0";
        public const string DigitGlow1 = "digit_glow_1";
        public const string DigitGlow2 = "digit_glow_2";
        public const string DigitGlow3 = "digit_glow_3";
        public const string DigitGlow4 = "digit_glow_4";
        public const string DigitGlow5 = "digit_glow_5";
        public const string DigitGlow6 = "digit_glow_6";
        public const string DigitGlow7 = "digit_glow_7";
        public const string DigitGlow8 = "digit_glow_8";
        public const string DigitGlow9 = "digit_glow_9";
        public const string DigitGlowSeparator = "digit_glow_sep";

        /// <summary>Digit sprites indexed by value.</summary>
        public static readonly string[] Digits = { Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9 };
        /// <summary>Digit glow sprites indexed by value.</summary>
        public static readonly string[] DigitGlows =
            { DigitGlow0, DigitGlow1, DigitGlow2, DigitGlow3, DigitGlow4, DigitGlow5, DigitGlow6, DigitGlow7, DigitGlow8, DigitGlow9 };

        // Combo banners and the title.
        public const string BannerGood = "banner_good";
        public const string BannerCool = "banner_cool";
        public const string BannerExellent = "banner_exellent";
        public const string TitleLogo = "title_logo";

        // Interface pieces (white, tinted in game).
        public const string White = "white";
        public const string Panel = "panel";
        public const string PanelOutline = "panel_outline";
        public const string Button = "button";
        public const string ButtonRound = "button_round";
        public const string SoftShadow = "soft_shadow";
        public const string Ring = "ring";
        public const string RingThin = "ring_thin";
        public const string Glow = "glow";
        /// <summary>
        /// The value shortens the name to bg, as the pattern key below does, so a key can't be
        /// derived from its constant's name.
        /// </summary>
        public const string BackgroundGradient = "bg_gradient";
        public const string BackgroundPattern = "bg_pattern";

        // Icons (white, tinted in game).
        public const string IconPause = "icon_pause";
        public const string IconPatternsOn = "icon_patterns_on";
        public const string IconPatternsOff = "icon_patterns_off";
        public const string IconPlay = "icon_play";
        public const string IconSoundOn = "icon_sound_on";
        public const string IconSoundOff = "icon_sound_off";
        public const string IconHome = "icon_home";
        public const string IconRestart = "icon_restart";
        public const string IconTrophy = "icon_trophy";
        public const string IconShare = "icon_share";
        public const string IconStar = "icon_star";
        public const string IconClose = "icon_close";
        public const string IconMore = "icon_more";
        public const string IconVideo = "icon_video";
        public const string IconCrown = "icon_crown";
        public const string IconEdit = "icon_edit";
        public const string IconArrowLeft = "icon_arrow_left";
        public const string IconArrowRight = "icon_arrow_right";
        public const string IconCheck = "icon_check";

        public const string Hand = "hand";

        // The game's app icon, and the pictures of the maker's other apps (by their app id).
        public const string AppIcon = "app_icon";
        /// <summary>
        /// Appends the id without padding or a range check, so 42 gives promo_banner_42.
        /// </summary>
        public static string PromoBanner(int appId) => "promo_banner_" + appId;
        /// <summary>
        /// Differs from the banner key only in its prefix, so both pictures of one app can be found
        /// from the same id: 42 gives promo_icon_42.
        /// </summary>
        public static string PromoIcon(int appId) => "promo_icon_" + appId;
    }
}
