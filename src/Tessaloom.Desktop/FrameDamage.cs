using System;
using System.Collections.Generic;
using System.Numerics;
using Loom;

namespace Tessaloom.Desktop
{
    /// <summary>A box of whole pixels in the engine's screen space (y up from the bottom): [X0, X1) x [Y0, Y1).</summary>
    public readonly struct PixelBox : IEquatable<PixelBox>
    {
        public readonly int X0, Y0, X1, Y1;
        public PixelBox(int x0, int y0, int x1, int y1) { X0 = x0; Y0 = y0; X1 = x1; Y1 = y1; }
        public int Width => X1 - X0;
        public int Height => Y1 - Y0;
        public long Area => IsEmpty ? 0 : (long)Width * Height;
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
        public static PixelBox Union(PixelBox a, PixelBox b) =>
            a.IsEmpty ? b : b.IsEmpty ? a : new PixelBox(Math.Min(a.X0, b.X0), Math.Min(a.Y0, b.Y0), Math.Max(a.X1, b.X1), Math.Max(a.Y1, b.Y1));
        public static PixelBox Intersect(PixelBox a, PixelBox b) =>
            new PixelBox(Math.Max(a.X0, b.X0), Math.Max(a.Y0, b.Y0), Math.Min(a.X1, b.X1), Math.Min(a.Y1, b.Y1));
        public bool Overlaps(PixelBox o) => !Intersect(this, o).IsEmpty;
        public bool Contains(int x, int y) => x >= X0 && x < X1 && y >= Y0 && y < Y1;
        public bool Equals(PixelBox o) => X0 == o.X0 && Y0 == o.Y0 && X1 == o.X1 && Y1 == o.Y1;
        public override bool Equals(object obj) => obj is PixelBox b && Equals(b);
        public override int GetHashCode() => HashCode.Combine(X0, Y0, X1, Y1);
        public override string ToString() => $"[{X0},{Y0} .. {X1},{Y1})";
    }

    /// <summary>
    /// Where a frame differs from the one drawn before it. A frame is taken as a list of drawn items (every
    /// triangle with its texture, grey and clip; every text line with its clip) and matched against the last
    /// drawn frame's items in order; an item of either frame that has no equal partner marks its pixels. Outside
    /// the marked boxes every pixel is covered by the same items in the same order as before, so it comes out
    /// the same: redrawing the whole frame clipped to the boxes, over the pixels kept from the last frame, gives
    /// the picture a full redraw would. A new size or clear colour, or boxes that cover most of the screen,
    /// make the whole frame new.
    /// </summary>
    public sealed class FrameDamage : IRenderer
    {
        enum Kind : byte { Triangle, Text }

        struct Item
        {
            public Kind kind;
            public Texture texture;
            public float grey;
            public bool clipped;
            public Rect clip;
            public Vertex a, b, c;
            public string text;
            public Vector2 position;
            public float size, rotation;
            public Color color;
            public bool bold;
            public ulong hash;
            public PixelBox box;
        }

        /// <summary>At most this many boxes are drawn apart; more are merged into their nearest.</summary>
        public const int MaxBoxes = 6;
        /// <summary>Boxes that together cover more than this share of the screen: the whole frame is drawn.</summary>
        public const double WholeShare = 0.6;

        readonly Func<string, float, bool, float> measure;
        Item[] drawn = new Item[256], next = new Item[256];
        int drawnCount, nextCount;
        int drawnWidth = -1, drawnHeight = -1, width, height;
        Color drawnClear, clearColour;
        readonly List<Rect> clipStack = new List<Rect>();
        readonly Dictionary<ulong, int> firstOld = new Dictionary<ulong, int>();
        int[] sameHashAfter = new int[256];
        readonly List<PixelBox> boxes = new List<PixelBox>();

        /// <param name="measure">The drawn width of a text line (text, size in pixels, bold), as the renderer draws it.</param>
        public FrameDamage(Func<string, float, bool, float> measure) { this.measure = measure; }

        /// <summary>After a frame: the whole frame must be drawn (nothing kept, a new size or clear colour, or most of it changed).</summary>
        public bool Whole { get; private set; }
        /// <summary>After a frame that is not whole: the boxes to draw again (none when nothing changed).</summary>
        public IReadOnlyList<PixelBox> Boxes => boxes;
        /// <summary>The screen's box of the last frame.</summary>
        public PixelBox Screen => new PixelBox(0, 0, width, height);
        /// <summary>The pixels to draw again in the last frame.</summary>
        public long PixelsToDraw { get; private set; }

        /// <summary>
        /// The last compared frame, replayed into this, goes on to the target with only the items that touch the
        /// box: the others draw nothing within it. For drawing a box of the frame clipped to it.
        /// </summary>
        public IRenderer Within(IRenderer target, PixelBox box)
        {
            within.Set(target, box, next);
            return within;
        }

        readonly Filter within = new Filter();

        sealed class Filter : IRenderer
        {
            IRenderer target;
            PixelBox box;
            Item[] items;
            int index;
            Vertex[] kept = new Vertex[3 * 256];

            public void Set(IRenderer to, PixelBox b, Item[] of) { target = to; box = b; items = of; }

            public void BeginFrame(int width, int height, Color clear) { index = 0; target.BeginFrame(width, height, clear); }

            public void DrawTriangles(Texture texture, ReadOnlySpan<Vertex> vertices, float grey)
            {
                if (kept.Length < vertices.Length) kept = new Vertex[vertices.Length];
                int n = 0;
                for (int i = 0; i + 2 < vertices.Length; i += 3)
                {
                    if (!items[index++].box.Overlaps(box)) continue;
                    kept[n] = vertices[i]; kept[n + 1] = vertices[i + 1]; kept[n + 2] = vertices[i + 2];
                    n += 3;
                }
                if (n > 0) target.DrawTriangles(texture, new ReadOnlySpan<Vertex>(kept, 0, n), grey);
            }

            public void DrawText(string text, Vector2 topLeft, float sizePixels, float rotationDegrees, Color color, bool bold)
            {
                if (string.IsNullOrEmpty(text) || sizePixels < 1f) return;
                if (items[index++].box.Overlaps(box)) target.DrawText(text, topLeft, sizePixels, rotationDegrees, color, bold);
            }

            public void PushClip(Rect screenRect) => target.PushClip(screenRect);
            public void PopClip() => target.PopClip();
            public void EndFrame() => target.EndFrame();
        }

        /// <summary>What was kept is gone (a new canvas): the next frame is drawn whole.</summary>
        public void Forget() { drawnWidth = -1; drawnCount = 0; }

        /// <summary>The last compared frame is the one the canvas now holds.</summary>
        public void Drawn()
        {
            (drawn, next) = (next, drawn);
            drawnCount = nextCount;
            drawnWidth = width; drawnHeight = height; drawnClear = clearColour;
        }

        public void BeginFrame(int w, int h, Color clear)
        {
            width = w; height = h; clearColour = clear;
            nextCount = 0;
            clipStack.Clear();
        }

        public void DrawTriangles(Texture texture, ReadOnlySpan<Vertex> vertices, float grey)
        {
            bool clipped = clipStack.Count > 0;
            var clip = clipped ? clipStack[clipStack.Count - 1] : default;
            for (int i = 0; i + 2 < vertices.Length; i += 3)
            {
                ref var it = ref Add();
                it.kind = Kind.Triangle; it.texture = texture; it.grey = grey; it.clipped = clipped; it.clip = clip;
                it.a = vertices[i]; it.b = vertices[i + 1]; it.c = vertices[i + 2];
                it.text = null;
                float x0 = MathF.Min(it.a.position.X, MathF.Min(it.b.position.X, it.c.position.X));
                float x1 = MathF.Max(it.a.position.X, MathF.Max(it.b.position.X, it.c.position.X));
                float y0 = MathF.Min(it.a.position.Y, MathF.Min(it.b.position.Y, it.c.position.Y));
                float y1 = MathF.Max(it.a.position.Y, MathF.Max(it.b.position.Y, it.c.position.Y));
                it.box = BoxOf(x0, y0, x1, y1, clipped, clip);
                it.hash = Hash(it);
            }
        }

        public void DrawText(string text, Vector2 topLeft, float sizePixels, float rotationDegrees, Color color, bool bold)
        {
            if (string.IsNullOrEmpty(text) || sizePixels < 1f) return;
            bool clipped = clipStack.Count > 0;
            var clip = clipped ? clipStack[clipStack.Count - 1] : default;
            ref var it = ref Add();
            it.kind = Kind.Text; it.texture = null; it.grey = 0; it.clipped = clipped; it.clip = clip;
            it.a = it.b = it.c = default;
            it.text = text; it.position = topLeft; it.size = sizePixels; it.rotation = rotationDegrees; it.color = color; it.bold = bold;
            // the line's box with room all round for overhanging glyphs, turned either way about its corner
            int lines = 1;
            foreach (char ch in text) if (ch == '\n') lines++;
            float w = measure(text, sizePixels, bold), m = sizePixels * 0.5f + 4f;
            float down = (RaylibFonts.TopPad + 1.5f * lines) * sizePixels + m;
            Span<Vector2> corners = stackalloc Vector2[] { new Vector2(-m, m), new Vector2(w + m, m), new Vector2(-m, -down), new Vector2(w + m, -down) };
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            float rad = rotationDegrees * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Abs(MathF.Sin(rad));
            foreach (var p in corners)
                for (int s = -1; s <= 1; s += 2)
                {
                    float x = topLeft.X + p.X * cos - p.Y * sin * s, y = topLeft.Y + p.X * sin * s + p.Y * cos;
                    x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x); y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
                }
            it.box = BoxOf(x0, y0, x1, y1, clipped, clip);
            it.hash = Hash(it);
        }

        public void PushClip(Rect r)
        {
            if (clipStack.Count > 0) r = Rect.Intersect(clipStack[clipStack.Count - 1], r);
            clipStack.Add(r);
        }

        public void PopClip() { if (clipStack.Count > 0) clipStack.RemoveAt(clipStack.Count - 1); }

        public void EndFrame()
        {
            boxes.Clear();
            Whole = drawnWidth != width || drawnHeight != height || !drawnClear.Equals(clearColour);
            if (!Whole) Compare();
            if (!Whole)
            {
                long area = 0;
                foreach (var b in boxes) area += b.Area;
                Whole = area > WholeShare * width * height;
                PixelsToDraw = area;
            }
            if (Whole) { boxes.Clear(); PixelsToDraw = (long)width * height; }
        }

        ref Item Add()
        {
            if (nextCount == next.Length) Array.Resize(ref next, next.Length * 2);
            return ref next[nextCount++];
        }

        /// <summary>The pixels a shape within these bounds can touch (a pixel of margin all round), within its clip and the screen.</summary>
        PixelBox BoxOf(float x0, float y0, float x1, float y1, bool clipped, Rect clip)
        {
            if (clipped)
            {
                x0 = MathF.Max(x0, MathF.Floor(clip.xMin)); y0 = MathF.Max(y0, MathF.Floor(clip.yMin));
                x1 = MathF.Min(x1, MathF.Ceiling(clip.xMax)); y1 = MathF.Min(y1, MathF.Ceiling(clip.yMax));
            }
            if (!(x1 >= x0 && y1 >= y0)) return default; // nothing shown (or not a number)
            var b = new PixelBox((int)MathF.Max(-1, MathF.Floor(x0) - 1), (int)MathF.Max(-1, MathF.Floor(y0) - 1),
                (int)MathF.Min(width + 1, MathF.Ceiling(x1) + 1), (int)MathF.Min(height + 1, MathF.Ceiling(y1) + 1));
            return PixelBox.Intersect(b, new PixelBox(0, 0, width, height));
        }

        /// <summary>
        /// The two frames' items matched in order: the common start and end first, then each new item against the
        /// first equal old one after the last match. Old items skipped over and new ones without a partner mark their boxes.
        /// </summary>
        void Compare()
        {
            int p = 0, oldEnd = drawnCount, newEnd = nextCount;
            while (p < oldEnd && p < newEnd && Same(drawn[p], next[p])) p++;
            while (oldEnd > p && newEnd > p && Same(drawn[oldEnd - 1], next[newEnd - 1])) { oldEnd--; newEnd--; }
            if (p == oldEnd && p == newEnd) return;

            firstOld.Clear();
            if (sameHashAfter.Length < drawnCount) sameHashAfter = new int[drawn.Length];
            for (int i = oldEnd - 1; i >= p; i--)
            {
                sameHashAfter[i] = firstOld.TryGetValue(drawn[i].hash, out int after) ? after : -1;
                firstOld[drawn[i].hash] = i;
            }
            int cursor = p;
            for (int j = p; j < newEnd; j++)
            {
                int k = -1;
                if (firstOld.TryGetValue(next[j].hash, out int i))
                {
                    while (i >= 0 && i < cursor) i = sameHashAfter[i];
                    firstOld[next[j].hash] = i; // what lies before the cursor is never matched again
                    for (; i >= 0; i = sameHashAfter[i]) if (Same(drawn[i], next[j])) { k = i; break; }
                }
                if (k < 0)
                {
                    // a line whose characters changed in place (a countdown's digits): only those are drawn again
                    k = LineInPlace(cursor, oldEnd, next[j]);
                    if (k < 0) { Mark(next[j].box); continue; }
                    MarkChangedCharacters(drawn[k], next[j]);
                }
                for (int s = cursor; s < k; s++) Mark(drawn[s].box);
                cursor = k + 1;
            }
            for (int s = cursor; s < oldEnd; s++) Mark(drawn[s].box);
            MergeOverlaps();
        }

        /// <summary>Characters apart by at most this many unchanged ones are drawn again in one box.</summary>
        const int CharacterGap = 2;
        /// <summary>How many old items after the last match are looked through for a line changed in place.</summary>
        const int LineLookahead = 8;

        /// <summary>
        /// The old item, among the few after the last match, that is the same line as this new one changed in place
        /// (see <see cref="SameLineInPlace"/>); -1 when none is.
        /// </summary>
        int LineInPlace(int from, int oldEnd, in Item now)
        {
            if (now.kind != Kind.Text) return -1;
            for (int i = from; i < oldEnd && i < from + LineLookahead; i++)
                if (SameLineInPlace(drawn[i], now)) return i;
            return -1;
        }

        /// <summary>
        /// The same line drawn in the same place, face, size, colour and clip, with some characters changed for
        /// ones of the same advance (a countdown's digits, which share one): every other character is drawn where
        /// it was. Not when the length differs, a changed character's advance differs, or the line is turned, has
        /// more lines or characters that the face may draw otherwise (combining, control or later characters).
        /// </summary>
        bool SameLineInPlace(in Item was, in Item now)
        {
            if (was.kind != Kind.Text || now.kind != Kind.Text || was.rotation != 0 || now.rotation != 0 || was.position != now.position
                || was.size != now.size || was.bold != now.bold || !was.color.Equals(now.color) || was.clipped != now.clipped
                || (was.clipped && !was.clip.Equals(now.clip)))
                return false;
            string a = was.text, b = now.text;
            if (a.Length != b.Length || !PlainLine(a) || !PlainLine(b)) return false;
            for (int i = 0; i < a.Length; i++)
                if (a[i] != b[i] && measure(Single(a[i]), now.size, now.bold) != measure(Single(b[i]), now.size, now.bold)) return false;
            return true;
        }

        /// <summary>
        /// A line changed in place (<see cref="SameLineInPlace"/>): the boxes of its changed characters, with the
        /// line's room all round for overhanging glyphs; the rest of the line stands as it was.
        /// </summary>
        void MarkChangedCharacters(in Item was, in Item now)
        {
            string a = was.text, b = now.text;
            float m = now.size * 0.5f + 4f;
            float top = now.position.Y + m, bottom = now.position.Y - (RaylibFonts.TopPad + 1.5f) * now.size - m;
            for (int i = 0; i < a.Length;)
            {
                if (a[i] == b[i]) { i++; continue; }
                int end = i + 1;
                for (int k = end; k < a.Length && k <= end + CharacterGap; k++) if (a[k] != b[k]) end = k + 1;
                float x0 = now.position.X + (i == 0 ? 0f : measure(b.Substring(0, i), now.size, now.bold)) - m;
                float x1 = now.position.X + measure(b.Substring(0, end), now.size, now.bold) + m;
                Mark(BoxOf(x0, bottom, x1, top, now.clipped, now.clip));
                i = end;
            }
        }

        /// <summary>One line of characters that are each one glyph, drawn as they are (no control, combining or later characters).</summary>
        static bool PlainLine(string s)
        {
            foreach (char c in s) if (c < 0x20 || c >= FirstCombining) return false;
            return true;
        }

        const char FirstCombining = '\u0300';
        static readonly string[] singles = new string[FirstCombining];

        static string Single(char c) => singles[c] ??= c.ToString();

        /// <summary>A box to draw again, merged into one already there when that costs little more than both apart.</summary>
        void Mark(PixelBox b)
        {
            if (b.IsEmpty) return;
            for (int i = 0; i < boxes.Count; i++)
            {
                var u = PixelBox.Union(boxes[i], b);
                if (u.Area <= (boxes[i].Area + b.Area) * 5 / 4 + 64) { boxes[i] = u; return; }
            }
            boxes.Add(b);
            if (boxes.Count <= MaxBoxes) return;
            // too many: the pair whose union adds least is merged
            int bi = 0, bj = 1;
            long best = long.MaxValue;
            for (int i = 0; i < boxes.Count; i++)
                for (int j = i + 1; j < boxes.Count; j++)
                {
                    long cost = PixelBox.Union(boxes[i], boxes[j]).Area - boxes[i].Area - boxes[j].Area;
                    if (cost < best) { best = cost; bi = i; bj = j; }
                }
            boxes[bi] = PixelBox.Union(boxes[bi], boxes[bj]);
            boxes.RemoveAt(bj);
        }

        /// <summary>Boxes that grew into each other become one (a pixel is drawn again once).</summary>
        void MergeOverlaps()
        {
            for (bool merged = true; merged;)
            {
                merged = false;
                for (int i = 0; i < boxes.Count && !merged; i++)
                    for (int j = i + 1; j < boxes.Count; j++)
                        if (boxes[i].Overlaps(boxes[j])) { boxes[i] = PixelBox.Union(boxes[i], boxes[j]); boxes.RemoveAt(j); merged = true; break; }
            }
        }

        static bool Same(in Item x, in Item y)
        {
            if (x.hash != y.hash || x.kind != y.kind || x.clipped != y.clipped || (x.clipped && !x.clip.Equals(y.clip))) return false;
            if (x.kind == Kind.Triangle)
                return ReferenceEquals(x.texture, y.texture) && x.grey == y.grey && Same(x.a, y.a) && Same(x.b, y.b) && Same(x.c, y.c);
            return string.Equals(x.text, y.text, StringComparison.Ordinal) && x.position == y.position && x.size == y.size
                && x.rotation == y.rotation && x.color.Equals(y.color) && x.bold == y.bold;
        }

        static bool Same(in Vertex a, in Vertex b) => a.position == b.position && a.uv == b.uv && a.color.Equals(b.color);

        static ulong Hash(in Item it)
        {
            var h = new HashCode();
            h.Add(it.kind); h.Add(it.clipped);
            if (it.clipped) h.Add(it.clip);
            if (it.kind == Kind.Triangle)
            {
                h.Add(it.texture?.Id ?? 0); h.Add(it.grey);
                Add(ref h, it.a); Add(ref h, it.b); Add(ref h, it.c);
            }
            else
            {
                h.Add(it.text); h.Add(it.position); h.Add(it.size); h.Add(it.rotation); h.Add(it.color); h.Add(it.bold);
            }
            return (ulong)(uint)h.ToHashCode() | ((ulong)(uint)it.box.GetHashCode() << 32);
        }

        static void Add(ref HashCode h, in Vertex v)
        {
            h.Add(v.position.X); h.Add(v.position.Y); h.Add(v.uv.X); h.Add(v.uv.Y);
            h.Add(v.color.r); h.Add(v.color.g); h.Add(v.color.b); h.Add(v.color.a);
        }
    }
}
