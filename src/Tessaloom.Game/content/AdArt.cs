using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Threading.Tasks;
using Loom;
using Tessaloom.Content.Painting;

namespace Tessaloom.Content
{
    /// <summary>
    /// What the simulated ad networks draw with: the game's own interface pieces and, for each of the maker's
    /// other apps (the cross-promotion list the backend is seeded with), its name, line, colours and a painted
    /// icon. Painted once per process, on a worker thread, the first time an ad is asked for.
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
            public string Title = "", InfoText = "";
            public Color Background, IconBackground, TitleColor, InfoColor;
        }

        static AdArtKit Make()
        {
            // The ads draw from one picture of their own (the game's pieces painted again beside the apps'
            // icons), so a whole ad's pictures are one batch over the game's.
            var apps = PromotedApps();
            var jobs = new List<Func<SpriteAtlas.Entry>>
            {
                () => Plain("white", UiPainter.White()),
                () => Sliced("panel", UiPainter.Panel(), UiPainter.PanelBorder, UiPainter.PanelBorder, UiPainter.PanelBorder, UiPainter.PanelBorder),
                () => Sliced("pill", UiPainter.Button(), UiPainter.ButtonBorderSide, UiPainter.ButtonBorderBottom, UiPainter.ButtonBorderSide, UiPainter.ButtonBorderTop),
                () => Plain("close", IconPainter.Close()),
                () => Plain("play", IconPainter.Play()),
                () => Plain("glow", UiPainter.Glow()),
                () => Plain("ring", UiPainter.Ring()),
            };
            for (int i = 0; i < apps.Count; i++)
            {
                int index = i;
                jobs.Add(() => Plain("app_icon_" + index, AppIconPainter.Icon(index, ToPaint(apps[index].IconBackground), ToPaint(apps[index].Background))));
            }
            var entries = new SpriteAtlas.Entry[jobs.Count];
            Parallel.For(0, jobs.Count, i => entries[i] = jobs[i]());
            var atlas = SpriteAtlas.Pack(entries, pageSize: 1024);
            var kit = new AdArtKit
            {
                White = atlas["white"],
                Panel = atlas["panel"],
                Pill = atlas["pill"],
                Close = atlas["close"],
                Play = atlas["play"],
                Glow = atlas["glow"],
                Ring = atlas["ring"],
            };
            for (int i = 0; i < apps.Count; i++)
            {
                var a = apps[i];
                kit.Creatives.Add(new AdCreative
                {
                    Title = a.Title,
                    Tagline = a.InfoText,
                    Background = a.Background,
                    Accent = a.IconBackground,
                    TitleColor = a.TitleColor,
                    TextColor = a.InfoColor,
                    Icon = atlas["app_icon_" + i],
                });
            }
            return kit;
        }

        static SpriteAtlas.Entry Plain(string name, Painting.Canvas canvas) => new SpriteAtlas.Entry(name, canvas.ToImage());

        static SpriteAtlas.Entry Sliced(string name, Painting.Canvas canvas, int left, int bottom, int right, int top) =>
            new SpriteAtlas.Entry(name, canvas.ToImage(), new System.Numerics.Vector4(left, bottom, right, top));

        static ColorF ToPaint(Color c) => new ColorF(c.r, c.g, c.b, c.a);

        /// <summary>The promoted apps of the seeded list; entries with a missing name or a colour that does not read are left out.</summary>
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
                if (!TryColour(a, "bgColor", out var bg) || !TryColour(a, "iconBgColor", out var icon)
                    || !TryColour(a, "titleColor", out var titleColor) || !TryColour(a, "infoTextColor", out var info)) continue;
                list.Add(new PromotedApp { Title = title, InfoText = Text(a, "infoText") ?? "", Background = bg, IconBackground = icon, TitleColor = titleColor, InfoColor = info });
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
