using System.Collections.Generic;
using Loom;

namespace Tessaloom.Platform.Services
{
    /// <summary>One advertised app: what its banners, cards and videos show.</summary>
    public sealed class AdCreative
    {
        public string Title = "";
        public string Tagline = "";
        public Color Background = Color.Black;
        public Color Accent = Color.White;
        public Color TitleColor = Color.White;
        public Color TextColor = Color.White;
        /// <summary>The app's emblem (square, drawn on a tile of <see cref="Accent"/>).</summary>
        public Sprite Icon;
        /// <summary>A picture of the app (wide, about 2 : 1); none draws the emblem large instead.</summary>
        public Sprite Picture;
        /// <summary>The app's store page (http or https), opened when the player clicks the ad; none opens nothing.</summary>
        public string StorePage;
    }

    /// <summary>
    /// The pictures the simulated networks draw their ads with, handed over by the host: plain pieces to
    /// tint and the creatives of the advertised apps. The pieces may be sliced (panel, pill).
    /// </summary>
    public sealed class AdArtKit
    {
        public Sprite White;
        /// <summary>A rounded panel, nine-sliced.</summary>
        public Sprite Panel;
        /// <summary>A raised rounded button, nine-sliced.</summary>
        public Sprite Pill;
        public Sprite Close;
        public Sprite Play;
        /// <summary>A soft round glow.</summary>
        public Sprite Glow;
        public Sprite Ring;
        public readonly List<AdCreative> Creatives = new List<AdCreative>();
    }

    /// <summary>The look of one network's ads: its name on the badge, its colours.</summary>
    public sealed class AdNetworkStyle
    {
        public string Key;
        public string DisplayName;
        /// <summary>The call to action on its ads.</summary>
        public string CallToAction;
        public Color Surface;
        public Color SurfaceText;
        /// <summary>What lies over the game behind a full-window card.</summary>
        public Color Backdrop = new Color(0, 0, 0, 0.82f);
        public Color Badge;
        public Color BadgeText;
        public Color Action;
        public Color ActionText;
        /// <summary>Banners and cards show the app's own colours (else the network's surface).</summary>
        public bool UsesAppColours;

        public static readonly AdNetworkStyle Facebook = new AdNetworkStyle
        {
            Key = "fb", DisplayName = "Kestrel Ads", CallToAction = "INSTALL",
            Surface = Color.Hex("#FFFFFF"), SurfaceText = Color.Hex("#1C1E21"),
            Badge = Color.Hex("#2D7FF9"), BadgeText = Color.White,
            Action = Color.Hex("#2D7FF9"), ActionText = Color.White, UsesAppColours = false,
        };

        public static readonly AdNetworkStyle Admob = new AdNetworkStyle
        {
            Key = "admob", DisplayName = "Beacon Ads", CallToAction = "PLAY",
            Surface = Color.Hex("#263238"), SurfaceText = Color.White,
            Badge = Color.Hex("#FBC02D"), BadgeText = Color.Hex("#212121"),
            Action = Color.Hex("#FBC02D"), ActionText = Color.Hex("#212121"), UsesAppColours = true,
        };

        public static readonly AdNetworkStyle Video = new AdNetworkStyle
        {
            Key = "video", DisplayName = "Reelbox", CallToAction = "GET IT",
            Surface = Color.Hex("#1B1B1F"), SurfaceText = Color.White, Backdrop = new Color(0.02f, 0.02f, 0.03f, 0.97f),
            Badge = Color.Hex("#E53935"), BadgeText = Color.White,
            Action = Color.Hex("#E53935"), ActionText = Color.White, UsesAppColours = false,
        };
    }
}
