/*
 * Builds texture pages from named pictures and looks up the resulting sprites by exact,
 * case-sensitive name. Pack sorts the pictures, assigns each a page and position, creates pages
 * just tall enough, copies the pixels in with Blit and then registers the sprites. FromPages skips
 * all of that and only checks stored placements against the given pages. Both routes reject
 * duplicate names.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Loom
{
    /// <summary>
    /// Packs many small pictures into few large textures (shelf packing, tallest first), so the whole UI
    /// draws from one texture in long batches. Each picture's edge pixels are repeated into the gap around
    /// it, so filtering (and the first mipmap levels) never bleed a neighbour in.
    /// </summary>
    public sealed class SpriteAtlas
    {
        public readonly List<Texture> Pages = new List<Texture>();
        readonly Dictionary<string, Sprite> sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);

        public IReadOnlyDictionary<string, Sprite> Sprites => sprites;

        public Sprite this[string name] => sprites.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException("no sprite named " + name);
        public bool TryGet(string name, out Sprite sprite) => sprites.TryGetValue(name, out sprite);

        public readonly struct Entry
        {
            public readonly string Name;
            public readonly PixelImage Image;
            public readonly Vector4 Border;
            public Entry(string name, PixelImage image, Vector4 border = default) { Name = name; Image = image; Border = border; }
        }

        public static SpriteAtlas Pack(IReadOnlyList<Entry> entries, int pageSize = 2048, int padding = 4)
        {
            var atlas = new SpriteAtlas();
            var order = new List<int>();
            for (int i = 0; i < entries.Count; i++)
            {
                // The gap is needed on both sides, so with the default sizes a picture may be at
                // most 2040 pixels wide or high. This also guarantees that each picture fits on an
                // empty page below.
                if (entries[i].Image.Width + 2 * padding > pageSize || entries[i].Image.Height + 2 * padding > pageSize)
                    throw new ArgumentException("picture " + entries[i].Name + " is larger than an atlas page");
                order.Add(i);
            }
            order.Sort((a, b) =>
            {
                int c = entries[b].Image.Height.CompareTo(entries[a].Image.Height);
                // List.Sort is not stable, so the name decides between equal heights and the same
                // set of distinct names gets the same layout whatever its input order.
                return c != 0 ? c : string.CompareOrdinal(entries[a].Name, entries[b].Name);
            });

            // Indexed like entries, not like the sorted order, so the later loops can walk entries
            // directly.
            var placements = new (int page, int x, int y)[entries.Count];
            int pageCount = 0, cx = 0, cy = 0, shelf = 0;
            var pageHeights = new List<int>();
            foreach (int i in order)
            {
                int w = entries[i].Image.Width + 2 * padding, h = entries[i].Image.Height + 2 * padding;
                // The first page opens only when there is a picture, so an empty list gives an
                // atlas without pages.
                if (pageCount == 0) { pageCount = 1; pageHeights.Add(0); }
                // Starts a new shelf below the current one when the row is full. With 256 pixel
                // pages and padding 4, three 100 x 60 pictures take 108 x 68 cells: two land at
                // (4, 4) and (112, 4), and the third would reach 324, so it goes to (4, 72).
                if (cx + w > pageSize) { cx = 0; cy += shelf; shelf = 0; }
                // Once a new page opens, earlier ones are not revisited, so space left on them
                // stays empty.
                if (cy + h > pageSize) { pageCount++; pageHeights.Add(0); cx = 0; cy = 0; shelf = 0; }
                placements[i] = (pageCount - 1, cx + padding, cy + padding);
                cx += w;
                shelf = Math.Max(shelf, h);
                pageHeights[pageCount - 1] = Math.Max(pageHeights[pageCount - 1], cy + shelf);
            }

            var images = new PixelImage[pageCount];
            for (int p = 0; p < pageCount; p++)
            {
                // Pages keep the full width but only the height they need, rounded up: 136 used
                // rows give 256. The cap below matters when pageSize is not a power of two, as 600
                // rows on a 1000 pixel page would otherwise give 1024.
                int height = NextPow2(Math.Max(16, pageHeights[p]));
                images[p] = new PixelImage(pageSize, Math.Min(pageSize, height));
            }
            for (int i = 0; i < entries.Count; i++)
            {
                var (page, x, y) = placements[i];
                Blit(entries[i].Image, images[page], x, y, padding);
            }
            foreach (var img in images) atlas.Pages.Add(new Texture(img));
            for (int i = 0; i < entries.Count; i++)
            {
                var (page, x, y) = placements[i];
                var e = entries[i];
                if (atlas.sprites.ContainsKey(e.Name)) throw new ArgumentException("two pictures named " + e.Name);
                // The sprite's rectangle covers the picture alone, without the repeated edge
                // pixels around it.
                atlas.sprites[e.Name] = new Sprite(e.Name, atlas.Pages[page], new PixelRect(x, y, e.Image.Width, e.Image.Height), e.Border);
            }
            return atlas;
        }

        /// <summary>An atlas from pages and placements made before (by <see cref="Pack"/>, kept in a cache).</summary>
        public static SpriteAtlas FromPages(IReadOnlyList<Texture> pages, IEnumerable<(string name, int page, PixelRect rect, Vector4 border)> placements)
        {
            var atlas = new SpriteAtlas();
            atlas.Pages.AddRange(pages);
            foreach (var (name, page, rect, border) in placements)
            {
                // The index is checked before the page is read, so a stale or damaged placement
                // fails with the picture's name.
                if (page < 0 || page >= pages.Count) throw new ArgumentException("picture " + name + " is on a page that does not exist");
                var img = pages[page];
                if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.X + rect.Width > img.Width || rect.Y + rect.Height > img.Height)
                    throw new ArgumentException("picture " + name + " lies outside its page");
                if (atlas.sprites.ContainsKey(name)) throw new ArgumentException("two pictures named " + name);
                atlas.sprites[name] = new Sprite(name, atlas.Pages[page], rect, border);
            }
            return atlas;
        }

        /// <summary>
        /// Returns the smallest power of two not below v: 136 gives 256, and 256 stays 256.
        /// </summary>
        static int NextPow2(int v)
        {
            int p = 1;
            while (p < v) p <<= 1;
            return p;
        }

        /// <summary>
        /// Copies src so that its first pixel lands at (x0, y0), with the gap lying outside that
        /// point on all four sides.
        /// </summary>
        static void Blit(PixelImage src, PixelImage dst, int x0, int y0, int pad)
        {
            int ext = pad; // edge pixels fill the whole gap, so mipmaps of the small levels stay clean
            for (int y = -ext; y < src.Height + ext; y++)
            {
                // Clamping repeats the border: with a gap of 4, rows -4 to -1 read row 0, and the
                // corner areas of the gap take the corner pixel.
                int sy = Math.Clamp(y, 0, src.Height - 1);
                int dy = y0 + y;
                // Gap rows that fall outside the page are skipped rather than written out of
                // range; the columns below get the same test.
                if (dy < 0 || dy >= dst.Height) continue;
                for (int x = -ext; x < src.Width + ext; x++)
                {
                    int sx = Math.Clamp(x, 0, src.Width - 1);
                    int dx = x0 + x;
                    if (dx < 0 || dx >= dst.Width) continue;
                    // Pixels lie row by row at four bytes each, hence the factor on both offsets.
                    int si = (sy * src.Width + sx) * 4, di = (dy * dst.Width + dx) * 4;
                    dst.Rgba[di] = src.Rgba[si];
                    dst.Rgba[di + 1] = src.Rgba[si + 1];
                    dst.Rgba[di + 2] = src.Rgba[si + 2];
                    dst.Rgba[di + 3] = src.Rgba[si + 3];
                }
            }
        }
    }
}
