/*
 * Paints small scenes in code, each on a new canvas that is handed to the caller. Banners start
 * from a full-size sky and add layers from back to front, so the order of the calls decides what
 * covers what. The motifs (lantern, tree, pot, lighthouse, map) take a position and a scale k,
 * which lets the banner and the icon of an app share one drawing. Solid bodies are measured once,
 * and that field serves both as the mask and as the input of the bevel.
 */
using System;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>
    /// The game's own app icon, and the banners and icons of the maker's other apps for the more-games
    /// panel: small painted scenes in the game's soft, glossy manner (gradients, a light rim, soft glows).
    /// </summary>
    internal static class PromoPainter
    {
        /// <summary>
        /// The scenes use fixed pixel positions that assume these sizes, so changing a size here
        /// does not rescale the art.
        /// </summary>
        public const int BannerWidth = 480, BannerHeight = 240, IconSize = 128, AppIconSize = 256;

        /// <summary>The app ids whose pictures ship with the game.</summary>
        public static readonly int[] AppIds = { 2, 3, 4, 5, 6 };

        /// <summary>
        /// Each id in AppIds needs an arm here and a case in Icon; an id without one throws.
        /// </summary>
        public static Canvas Banner(int appId) => appId switch
        {
            2 => LanternsBanner(),
            3 => OrchardBanner(),
            4 => KitchenBanner(),
            5 => HarborBanner(),
            6 => MapBanner(),
            _ => throw new ArgumentOutOfRangeException(nameof(appId)),
        };

        public static Canvas Icon(int appId)
        {
            // No sky is painted here, so the motif is the only thing drawn on the icon.
            var c = new Canvas(IconSize, IconSize);
            switch (appId)
            {
                case 2: Lantern(c, 64f, 62f, 1.5f); break;
                // The crown reaches 50 units to each side, so at 1.25 it spans x from 1.5 to 126.5
                // and nearly fills the 128 pixels.
                case 3: Tree(c, 64f, 70f, 1.25f); break;
                case 4: Pot(c, 64f, 78f, 1.2f); break;
                // The y here is the foot of the tower, not its middle: 112 less a height of 100
                // puts the lamp room at 12 and the roof tip at 0.
                case 5: Lighthouse(c, 64f, 112f, 1.0f); break;
                case 6: MapSheet(c, 64f, 64f, 0.9f); break;
                default: throw new ArgumentOutOfRangeException(nameof(appId));
            }
            return c;
        }

        /// <summary>The game's icon: four glossy cells on a violet tile with a light rim.</summary>
        public static Canvas AppIcon()
        {
            const int s = AppIconSize;
            var canvas = new Canvas(s, s);
            Shape tile = RoundBox.FromEdges(8f, 8f, s - 8f, s - 8f, 56f);
            // The shadow must go down before the tile. It sits 4 to the right and 8 to 12 lower,
            // so after the blur it shows mainly below and on the right.
            canvas.Fill(canvas.Cover(RoundBox.FromEdges(12f, 20f, s - 4f, s - 0f, 56f)).Blurred(5f), Palette.Shadow, 0.6f);
            Field field = canvas.Measure(tile);
            var face = LinearGradient.Vertical(8f, s - 8f, (0f, ColorF.Hex(0x7A72E8)), (1f, ColorF.Hex(0x3A3390)));
            canvas.Fill(field.Coverage(), new BevelPaint(field, face, 10f, Palette.Light, 0.5f, Palette.Shadow, 0.5f));
            // Two cells and the gap take 192 of 256 pixels, which leaves a margin of 32. The top
            // is then raised by 2, so the cells start at x = 32 and 132 and at y = 30 and 130.
            int cell = 92, gap = 8, left = (s - 2 * cell - gap) / 2, top = (s - 2 * cell - gap) / 2 - 2;
            // Indices into Palette.Cells, read row by row: red and yellow above, green and sky
            // blue below. Reordering the palette changes the icon.
            int[] colours = { 3, 5, 0, 1 };
            for (int i = 0; i < 4; i++)
                canvas.Draw(CellPainter.Cell(cell, Palette.Cells[colours[i]]), left + i % 2 * (cell + gap), top + i / 2 * (cell + gap));
            canvas.Fill(canvas.Cover(tile.Outline(4f)), ColorF.White, 0.25f);
            return canvas;
        }

        // ---- the scenes -------------------------------------------------------------------------

        static Canvas Sky(uint top, uint bottom)
        {
            // The gradient covers the whole canvas, so a scene has to call this before it paints
            // anything else.
            var c = new Canvas(BannerWidth, BannerHeight);
            c.Fill(Mask.Full(BannerWidth, BannerHeight), LinearGradient.Vertical(0f, BannerHeight, (0f, ColorF.Hex(top)), (1f, ColorF.Hex(bottom))));
            return c;
        }

        static void Glow(Canvas c, float x, float y, float r, ColorF colour, float opacity)
        {
            // The blur grows with the radius, so glows keep the same softness at every scale. The
            // light spreads past r, so callers paint the glow before the object that should stay
            // crisp on top of it.
            c.Fill(c.Cover(new Circle(x, y, r)).Blurred(r * 0.5f), colour, opacity);
        }

        static Canvas LanternsBanner()
        {
            var c = Sky(0x0E1B3D, 0x1E3A5F);
            for (int i = 0; i < 18; i++)
            {
                // Multiplying and taking the remainder scatters the stars without a random source,
                // so each run gives the same sky. Star 5 lands at x = 485 % 470 + 5 = 20 and y =
                // 265 % 110 + 8 = 53. The y stays within 8..117, the upper half of the banner.
                float x = (i * 97 % 470) + 5, y = (i * 53 % 110) + 8;
                c.Fill(new Circle(x, y, 1.6f + i % 3 * 0.6f), ColorF.White, 0.7f);
            }
            Glow(c, 390f, 52f, 40f, ColorF.Hex(0xFFF4C8), 0.35f);
            c.Fill(new Circle(390f, 52f, 26f), ColorF.Hex(0xFFF1C2));
            // The centre lies below the canvas, so only the top of the ellipse shows, as a curved
            // bank that peaks at y = 170. The gradient starts there and ends at the lower edge of
            // the banner.
            var river = new Ellipse(240f, 250f, 330f, 80f);
            c.Fill(river, LinearGradient.Vertical(170f, 240f, (0f, ColorF.Hex(0x2B5C8A)), (1f, ColorF.Hex(0x163456))));
            // Ripples 50 long start every 90 pixels and alternate between y = 200 and 214.
            for (int i = 0; i < 5; i++) c.Fill(new Capsule(40f + i * 90f, 200f + i % 2 * 14f, 90f + i * 90f, 200f + i % 2 * 14f, 1.6f), ColorF.White, 0.25f);
            Lantern(c, 120f, 150f, 1.1f);
            Lantern(c, 250f, 170f, 1.3f);
            Lantern(c, 360f, 140f, 0.9f);
            return c;
        }

        /// <summary>
        /// (x, y) is the middle of the body, which is 32 by 44 pixels at k = 1.
        /// </summary>
        static void Lantern(Canvas c, float x, float y, float k)
        {
            Glow(c, x, y, 34f * k, ColorF.Hex(0xFFB347), 0.55f);
            Shape body = new RoundBox(x, y, 16f * k, 22f * k, 8f * k);
            Field f = c.Measure(body);
            c.Fill(f.Coverage(), new BevelPaint(f, LinearGradient.Vertical(y - 22f * k, y + 22f * k, (0f, ColorF.Hex(0xFFE08A)), (1f, ColorF.Hex(0xF28A1E))),
                5f * k, Palette.Light, 0.6f, ColorF.Hex(0x8A3A00), 0.4f));
            // The caps span 20.5 to 27.5 units from the middle while the body ends at 22, so they
            // must come after the body to cover its edges.
            c.Fill(new RoundBox(x, y - 24f * k, 10f * k, 3.5f * k, 2f * k), ColorF.Hex(0x5A2E12));
            c.Fill(new RoundBox(x, y + 24f * k, 10f * k, 3.5f * k, 2f * k), ColorF.Hex(0x5A2E12));
            c.Fill(new Capsule(x - 6f * k, y - 12f * k, x - 6f * k, y + 4f * k, 2.4f * k), ColorF.White, 0.55f);
        }

        static Canvas OrchardBanner()
        {
            var c = Sky(0xCFEFD2, 0xE8F5E9);
            Glow(c, 80f, 46f, 44f, ColorF.Hex(0xFFF8D0), 0.6f);
            // As with the river, only the top of a large ellipse shows, here as a hill that peaks
            // at y = 170.
            c.Fill(new Ellipse(240f, 260f, 320f, 90f), LinearGradient.Vertical(170f, 240f, (0f, ColorF.Hex(0x8BD47F)), (1f, ColorF.Hex(0x4E9E4A))));
            Tree(c, 150f, 150f, 1.0f);
            Tree(c, 330f, 140f, 1.2f);
            uint[] stones = { 0xB0BEC5, 0x90A4AE, 0xCFD8DC, 0x78909C };
            for (int i = 0; i < 7; i++)
            {
                // The half width cycles through 15, 18 and 21, so with centres 62 apart
                // neighbouring stones never touch.
                float x = 60f + i * 62f, y = 212f + i % 2 * 8f;
                Shape p = new Ellipse(x, y, 15f + i % 3 * 3f, 9f);
                Field f = c.Measure(p);
                c.Fill(f.Coverage(), new BevelPaint(f, ColorF.Hex(stones[i % 4]), 4f, Palette.Light, 0.6f, Palette.Shadow, 0.3f));
            }
            return c;
        }

        static void Tree(Canvas c, float x, float y, float k)
        {
            // The trunk runs from y + 8k to y + 60k and is painted first, so that the crown hides
            // its upper end.
            c.Fill(new RoundBox(x, y + 34f * k, 7f * k, 26f * k, 4f * k), ColorF.Hex(0x7B5234));
            // The three circles are joined before measuring, so the bevel follows the outline of
            // the whole crown and not each circle. The gradient below runs from the top of the
            // middle circle (-8 - 34 = -42) to the bottom of the side ones (8 + 24 = 32).
            Shape crown = Shape.Union(new Circle(x, y - 8f * k, 34f * k), new Circle(x - 26f * k, y + 8f * k, 24f * k), new Circle(x + 26f * k, y + 8f * k, 24f * k));
            Field f = c.Measure(crown);
            c.Fill(f.Coverage(), new BevelPaint(f, LinearGradient.Vertical(y - 42f * k, y + 32f * k, (0f, ColorF.Hex(0x7DDA6A)), (1f, ColorF.Hex(0x2E8B3A))),
                8f * k, Palette.Light, 0.5f, Palette.Shadow, 0.35f));
            // The fruit sit at -22, -7, 8 and 23 units across, alternately low and high.
            for (int i = 0; i < 4; i++)
                c.Fill(new Circle(x - 22f * k + i * 15f * k, y + (i % 2 == 0 ? 4f : -14f) * k, 5.5f * k), ColorF.Hex(0xE53935));
        }

        static Canvas KitchenBanner()
        {
            var c = Sky(0x6B3A28, 0x3E1F14);
            for (int i = 0; i < 6; i++) c.Fill(new RoundBox(40f + i * 80f, 40f, 30f, 22f, 6f), ColorF.Hex(0x8D5A3C), 0.35f);
            c.Fill(RoundBox.FromEdges(0f, 196f, BannerWidth, BannerHeight, 0f), ColorF.Hex(0x2A140C));
            // The glow is centred on the flame, which spans about y = 180 to 210 at this scale,
            // and has to lie under the pot.
            Glow(c, 240f, 200f, 70f, ColorF.Hex(0xFF7A3D), 0.5f);
            Pot(c, 240f, 160f, 1.4f);
            uint[] spice = { 0xFFB74D, 0xE57373, 0xFFD54F };
            // The count must match the spice colours, since each jar takes its own by index.
            for (int i = 0; i < 3; i++)
            {
                float x = 70f + i * 50f;
                Shape jar = new RoundBox(x, 168f, 16f, 24f, 6f);
                Field f = c.Measure(jar);
                c.Fill(f.Coverage(), new BevelPaint(f, ColorF.Hex(spice[i]), 4f, Palette.Light, 0.5f, Palette.Shadow, 0.4f));
                // The lid spans y = 137 to 147 and the jar starts at 144, so the lid goes on last
                // to hide the jar's top edge.
                c.Fill(new RoundBox(x, 142f, 14f, 5f, 2f), ColorF.Hex(0x4E342E));
            }
            return c;
        }

        static void Pot(Canvas c, float x, float y, float k)
        {
            // Three wisps of steam, 14 units apart and leaning right, are painted first so that
            // the rim stays sharp in front of them.
            for (int i = -1; i <= 1; i++)
                c.Fill(c.Cover(new Capsule(x + i * 14f * k, y - 34f * k, x + i * 14f * k + 5f * k, y - 58f * k, 4f * k)).Blurred(2f), ColorF.White, 0.45f);
            // A zigzag with two tips at y + 16k and y + 14k. The body painted next reaches down to
            // y + 22k and covers both tips, so the flame seems to lick out from under the pot.
            Shape flame = new Polygon(3f * k, x - 26f * k, y + 36f * k, x - 14f * k, y + 16f * k, x, y + 30f * k, x + 14f * k, y + 14f * k, x + 26f * k, y + 36f * k);
            c.Fill(flame, LinearGradient.Vertical(y + 14f * k, y + 36f * k, (0f, ColorF.Hex(0xFFE082)), (1f, ColorF.Hex(0xFF5722))));
            Shape body = new RoundBox(x, y, 36f * k, 22f * k, 14f * k);
            Field f = c.Measure(body);
            c.Fill(f.Coverage(), new BevelPaint(f, LinearGradient.Vertical(y - 22f * k, y + 22f * k, (0f, ColorF.Hex(0x90A4AE)), (1f, ColorF.Hex(0x37474F))),
                6f * k, Palette.Light, 0.6f, Palette.Shadow, 0.4f));
            // The rim is wider than the body (42 against 36 units) and lies over its top edge, so
            // it follows the body.
            c.Fill(new RoundBox(x, y - 22f * k, 42f * k, 5f * k, 3f * k), ColorF.Hex(0x263238));
            c.Fill(new Capsule(x - 26f * k, y - 10f * k, x - 10f * k, y - 12f * k, 3f * k), ColorF.White, 0.5f);
        }

        static Canvas HarborBanner()
        {
            var c = Sky(0x5FA8F5, 0xBBDEFB);
            // The beam starts at (300, 70), inside the lamp that Lighthouse paints later around
            // (300, 61.6), so the lamp hides the point where it begins.
            c.Fill(new Polygon(2f, 300f, 70f, 480f, 20f, 480f, 120f), ColorF.Hex(0xFFF59D), 0.35f);
            c.Fill(RoundBox.FromEdges(0f, 170f, BannerWidth, BannerHeight, 0f), LinearGradient.Vertical(170f, 240f, (0f, ColorF.Hex(0x1565C0)), (1f, ColorF.Hex(0x0D47A1))));
            for (int i = 0; i < 6; i++) c.Fill(new Capsule(20f + i * 80f, 190f + i % 2 * 16f, 60f + i * 80f, 190f + i % 2 * 16f, 2f), ColorF.White, 0.4f);
            // The island covers y = 160 to 192 and must come before the lighthouse, whose foot
            // stands on it at 172.
            c.Fill(new Ellipse(300f, 176f, 70f, 16f), ColorF.Hex(0x5D4037));
            Lighthouse(c, 300f, 172f, 1.2f);
            // a little boat heading home
            c.Fill(new Polygon(3f, 90f, 180f, 150f, 180f, 140f, 196f, 100f, 196f), ColorF.Hex(0xEF5350));
            // The rounding closes the gap between sail and hull: the sail's lower edge moves from
            // 176 to 178 and the hull's top from 180 to 177.
            c.Fill(new Polygon(2f, 120f, 176f, 120f, 132f, 146f, 176f), ColorF.White);
            return c;
        }

        /// <summary>
        /// Takes the foot of the tower as baseY and grows upwards, 100 units high plus a roof of
        /// 12.
        /// </summary>
        static void Lighthouse(Canvas c, float x, float baseY, float k)
        {
            float h = 100f * k, top = baseY - h;
            // The walls stop 16 units below the top to leave room for the lamp, whose box reaches
            // 17 units down and so overlaps them slightly.
            Shape tower = new Polygon(2f, x - 20f * k, baseY, x - 12f * k, top + 16f * k, x + 12f * k, top + 16f * k, x + 20f * k, baseY);
            Field f = c.Measure(tower);
            c.Fill(f.Coverage(), new BevelPaint(f, ColorF.Hex(0xFAFAFA), 5f * k, Palette.Light, 0.5f, Palette.Shadow, 0.35f));
            for (int i = 0; i < 2; i++)
            {
                // A stripe is the tower's own coverage with everything above and below a band cut
                // away, so its ends follow the sloping walls. With baseY = 112 and k = 1 the bands
                // are 72..84 and 38..50.
                float y0 = baseY - (28f + i * 34f) * k;
                c.Fill(f.Coverage().Minus(c.Cover(RoundBox.FromEdges(0f, 0f, IconSizeOr(c), y0 - 12f * k, 0f))).Minus(c.Cover(RoundBox.FromEdges(0f, y0, IconSizeOr(c), c.Height, 0f))),
                    ColorF.Hex(0xE53935));
            }
            // Painted between tower and lamp, so the light falls on the top of the walls while the
            // lamp itself stays clear.
            Glow(c, x, top + 8f * k, 22f * k, ColorF.Hex(0xFFF176), 0.7f);
            c.Fill(new RoundBox(x, top + 8f * k, 9f * k, 9f * k, 3f * k), ColorF.Hex(0xFFF59D));
            c.Fill(new Polygon(2f * k, x - 13f * k, top, x, top - 12f * k, x + 13f * k, top), ColorF.Hex(0xC62828));
        }

        /// <summary>
        /// Gives the real canvas width, 128 for an icon and 480 for a banner, so the boxes that cut
        /// the stripes reach the right edge in both.
        /// </summary>
        static float IconSizeOr(Canvas c) => c.Width;

        static Canvas MapBanner()
        {
            var c = Sky(0x22302A, 0x2E3B2F);
            for (int i = 0; i < 9; i++)
            {
                // The columns step 56 pixels and the rows cycle through y = 60, 110 and 160. The
                // sheet painted afterwards hides the trees behind it.
                float x = 20f + i * 56f, y = 60f + i % 3 * 50f;
                PineTree(c, x, y, 0.6f + i % 2 * 0.2f, 0.35f);
            }
            MapSheet(c, 240f, 120f, 1.6f);
            return c;
        }

        /// <summary>
        /// The tip is 30 units above y and the base 24 below. The opacity lets one drawing serve as
        /// faint forest and as a solid mark on the map.
        /// </summary>
        static void PineTree(Canvas c, float x, float y, float k, float opacity)
        {
            c.Fill(new Polygon(2f, x - 18f * k, y + 24f * k, x, y - 30f * k, x + 18f * k, y + 24f * k), ColorF.Hex(0x81C784), opacity);
        }

        static void MapSheet(Canvas c, float x, float y, float k)
        {
            Shape sheet = new RoundBox(x, y, 58f * k, 44f * k, 8f * k).Rotated(-6f, x, y);
            // The shadow is turned by the same angle about the same point as the sheet, so their
            // edges stay parallel. Its offset of 4 and 8 pixels does not grow with k.
            c.Fill(c.Cover(new RoundBox(x + 4f, y + 8f, 58f * k, 44f * k, 8f * k).Rotated(-6f, x, y)).Blurred(4f), Palette.Shadow, 0.5f);
            Field f = c.Measure(sheet);
            c.Fill(f.Coverage(), new BevelPaint(f, LinearGradient.Vertical(y - 44f * k, y + 44f * k, (0f, ColorF.Hex(0xFFF3D6)), (1f, ColorF.Hex(0xE8D3A2))),
                5f * k, Palette.Light, 0.5f, ColorF.Hex(0x8D6E63), 0.3f));
            for (int i = 0; i < 6; i++)
            {
                // Dividing by 5 makes six dots run from t = 0 to exactly 1, from 40 units left to
                // 40 right. The sine bends the route: at k = 1 the third dot (t = 0.4) lies 8 left
                // of the middle and about 14.5 below it.
                float t = i / 5f;
                float px = x - 40f * k + t * 80f * k, py = y + MathF.Sin(t * 5f) * 16f * k;
                c.Fill(new Circle(px, py, 3f * k), ColorF.Hex(0xC62828));
            }
            PineTree(c, x - 28f * k, y - 16f * k, 0.45f * k, 1f);
            PineTree(c, x + 30f * k, y + 8f * k, 0.4f * k, 1f);
            // Cutting out a circle of half the radius leaves a ring through which the sheet still
            // shows.
            c.Fill(new Circle(x + 36f * k, y - 24f * k, 6f * k).Minus(new Circle(x + 36f * k, y - 24f * k, 3f * k)), ColorF.Hex(0x2E7D32));
        }
    }
}
