using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Threading.Tasks;
using Loom;
using Tessaloom.Game.Content.Art;
using Tessaloom.Game.Services;
using Tessaloom.Platform.Services;

namespace Tessaloom.Game.Content.Screens
{
    /// <summary>
    /// What the simulated ad networks draw with: the game's own interface pieces and, for each of the maker's
    /// other apps (the cross-promotion list the backend is seeded with), its name, line and colours with the
    /// emblem and picture the game paints for its more-games panel. Made once per process, the first time an
    /// ad is asked for.
    /// </summary>
    public static class AdArt
    {
        static readonly object gate = new object();
        static Task<AdArtKit> shared;

        /// <summary>The process's kit, started on first use.</summary>
        public static Task<AdArtKit> Shared()
        {
            lock (gate) return shared ??= Task.Run(Make);
        }

        /// <summary>An advertised app as the cross-promotion list describes it.</summary>
        public sealed class PromotedApp
        {
            public int AppId;
            public string Title = "", InfoText = "";
            /// <summary>The app's store page, or null when its package makes no openable address.</summary>
            public string StorePage;
            public Color Background, IconBackground, TitleColor, InfoColor;
        }

        static AdArtKit Make()
        {
            // Everything an ad draws comes from the game's own atlas: the ads' pictures batch with the game's.
            var c = GameContent.Shared;
            var kit = new AdArtKit
            {
                White = c.Sprite(SpriteNames.White),
                Panel = c.Sprite(SpriteNames.Panel),
                Pill = c.Sprite(SpriteNames.Button),
                Close = c.Sprite(SpriteNames.IconClose),
                Play = c.Sprite(SpriteNames.IconPlay),
                Glow = c.Sprite(SpriteNames.Glow),
                Ring = c.Sprite(SpriteNames.Ring),
            };
            foreach (var a in PromotedApps())
            {
                kit.Creatives.Add(new AdCreative
                {
                    Title = a.Title,
                    Tagline = a.InfoText,
                    Background = a.Background,
                    Accent = a.IconBackground,
                    TitleColor = a.TitleColor,
                    TextColor = a.InfoColor,
                    Icon = c.Sprite(SpriteNames.PromoIcon(a.AppId)),
                    Picture = c.Sprite(SpriteNames.PromoBanner(a.AppId)),
                    StorePage = a.StorePage,
                });
            }
            return kit;
        }

        /// <summary>
        /// The promoted apps of the seeded list whose pictures ship with the game (this game itself left out);
        /// entries with a missing name or a colour that does not read are left out.
        /// </summary>
        public static List<PromotedApp> PromotedApps()
        {
            using var stream = typeof(AdArt).Assembly.GetManifestResourceStream("Tessaloom.Game.PromotedApps.json")
                ?? throw new InvalidOperationException("the promoted apps are missing from the build");
            using var doc = JsonDocument.Parse(stream);
            var list = new List<PromotedApp>();
            if (!doc.RootElement.TryGetProperty("listAppData", out var apps) || apps.ValueKind != JsonValueKind.Array) return list;
            foreach (var a in apps.EnumerateArray())
            {
                string title = Text(a, "title");
                if (string.IsNullOrWhiteSpace(title)) continue;
                if (!a.TryGetProperty("appId", out var idValue) || !idValue.TryGetInt32(out int appId)) continue;
                if (appId == CrossPromoBuilder.MyAppId || System.Array.IndexOf(PromoPainter.AppIds, appId) < 0) continue;
                if (!TryColour(a, "bgColor", out var bg) || !TryColour(a, "iconBgColor", out var icon)
                    || !TryColour(a, "titleColor", out var titleColor) || !TryColour(a, "infoTextColor", out var info)) continue;
                list.Add(new PromotedApp
                {
                    AppId = appId, Title = title, InfoText = Text(a, "infoText") ?? "", Background = bg, IconBackground = icon, TitleColor = titleColor, InfoColor = info,
                    StorePage = StoreSettings.StorePageUrl(StoreSettings.AppPagePrefix, Text(a, "androidPackage")),
                });
            }
            return list;
        }

        static string Text(JsonElement e, string name) =>
            e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

        static bool TryColour(JsonElement e, string name, out Color color)
        {
            color = Color.White;
            string s = Text(e, name);
            return s != null && Color.TryParseHtml(s, out color);
        }
    }
}
