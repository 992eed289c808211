using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.IO.Hashing;
using System.Text;
using Loom;
using Tessaloom.Game.Content.Art;

namespace Tessaloom.Game.Content
{
    /// <summary>
    /// The painted atlas kept in the data folder, so a start need not paint every picture again. The file
    /// carries a key (a hash of the painting code's build and the atlas sizes) and a checksum of its
    /// contents: a file from another build, of other sizes, cut short or damaged is never used, and the
    /// atlas is painted afresh and written anew. Writes go to a temporary file that is flushed to the disk
    /// and then renamed over the old one, so a crash leaves the old file or the new one, never a torn one.
    /// </summary>
    public static class AtlasCache
    {
        public const string FileName = "atlas.cache";
        static readonly byte[] Magic = Encoding.ASCII.GetBytes("TSLATLS2");
        const int HashSize = 16;

        /// <summary>
        /// What the cached pictures depend on: the builds of the painting code (the game's content and the
        /// platform's packer: any change to either gives a new build id) and the atlas's sizes.
        /// </summary>
        public static byte[] Key(int pageSize, int padding)
        {
            string text = "atlas 1|" + typeof(ArtBook).Module.ModuleVersionId + "|" + typeof(SpriteAtlas).Module.ModuleVersionId
                + "|page " + pageSize + "|padding " + padding;
            return XxHash128.Hash(Encoding.UTF8.GetBytes(text));
        }

        /// <summary>The atlas stored at path under this key, or null (with the reason) when there is none that can be trusted.</summary>
        /// <remarks>The pictures are read straight into their pages (no copy of the whole file is held) and the
        /// checksum is taken on the way; a page is used only once the whole file has been found sound.</remarks>
        public static SpriteAtlas TryLoad(string path, byte[] key, out string problem)
        {
            problem = null;
            try
            {
                if (!File.Exists(path)) { problem = "is not there yet"; return null; }
                using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
                int head = Magic.Length + HashSize + 8;
                var header = new byte[head];
                if (fs.Length < head + HashSize || fs.ReadAtLeast(header, head, false) < head || !header.AsSpan(0, Magic.Length).SequenceEqual(Magic))
                {
                    problem = "is not an atlas cache";
                    return null;
                }
                if (!header.AsSpan(Magic.Length, HashSize).SequenceEqual(key)) { problem = "is from another build or of other sizes"; return null; }
                long length = BitConverter.ToInt64(header, Magic.Length + HashSize);
                if (length < 0 || length != fs.Length - head - HashSize) { problem = "is cut short or too long"; return null; }
                var hash = new XxHash128();
                SpriteAtlas atlas;
                try
                {
                    using var r = new BinaryReader(new HashingReader(fs, length, hash), Encoding.UTF8, leaveOpen: true);
                    atlas = Read(r, length);
                }
                catch (Exception ex) when (ex is ArgumentException || ex is EndOfStreamException || ex is OverflowException || ex is FormatException)
                {
                    problem = "does not read as an atlas (" + ex.Message + ")";
                    return null;
                }
                var stored = new byte[HashSize];
                if (fs.ReadAtLeast(stored, HashSize, false) < HashSize || !hash.GetCurrentHash().AsSpan().SequenceEqual(stored))
                {
                    problem = "is damaged (checksum)";
                    return null;
                }
                return atlas;
            }
            catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
            {
                problem = "cannot be read (" + ex.Message + ")";
                return null;
            }
        }

        static SpriteAtlas Read(BinaryReader r, long length)
        {
            int pageCount = r.ReadInt32();
            if (pageCount < 1 || pageCount > 64) throw new ArgumentException("page count " + pageCount);
            var pages = new List<PixelImage>(pageCount);
            long left = length - 4;
            for (int p = 0; p < pageCount; p++)
            {
                int w = r.ReadInt32(), h = r.ReadInt32();
                left -= 8;
                if (w < 1 || h < 1 || w > 8192 || h > 8192 || (long)w * h * 4 > left) throw new ArgumentException("page size " + w + "x" + h);
                var rgba = r.ReadBytes(w * h * 4);
                if (rgba.Length != w * h * 4) throw new EndOfStreamException("page " + p + " is cut short");
                left -= rgba.Length;
                pages.Add(new PixelImage(w, h, rgba));
            }
            int spriteCount = r.ReadInt32();
            if (spriteCount < 0 || spriteCount > 100000) throw new ArgumentException("sprite count " + spriteCount);
            var placements = new List<(string, int, PixelRect, Vector4)>(spriteCount);
            for (int i = 0; i < spriteCount; i++)
            {
                string name = r.ReadString();
                int page = r.ReadInt32();
                var rect = new PixelRect(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
                var border = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                placements.Add((name, page, rect, border));
            }
            if (((HashingReader)r.BaseStream).Left != 0) throw new ArgumentException("trailing bytes");
            return SpriteAtlas.FromPages(pages, placements);
        }

        /// <summary>Reads at most the payload's length from the file, feeding every byte read to the checksum.</summary>
        sealed class HashingReader : Stream
        {
            readonly Stream inner;
            readonly XxHash128 hash;
            public long Left { get; private set; }

            public HashingReader(Stream inner, long length, XxHash128 hash) { this.inner = inner; Left = length; this.hash = hash; }

            public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

            public override int Read(Span<byte> buffer)
            {
                if (Left <= 0) return 0;
                if (buffer.Length > Left) buffer = buffer.Slice(0, (int)Left);
                int n = inner.Read(buffer);
                hash.Append(buffer.Slice(0, n));
                Left -= n;
                return n;
            }

            public override bool CanRead => true;
            public override bool CanSeek => false;
            public override bool CanWrite => false;
            public override long Length => throw new NotSupportedException();
            public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
            public override void Flush() { }
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        }

        /// <summary>Stores the atlas under the key; false (and the reason) when the file could not be written.</summary>
        public static bool TryStore(string path, byte[] key, SpriteAtlas atlas, out string problem)
        {
            problem = null;
            var payload = new MemoryStream();
            using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
            {
                var pageIndex = new Dictionary<Texture, int>();
                w.Write(atlas.Pages.Count);
                for (int p = 0; p < atlas.Pages.Count; p++)
                {
                    var img = atlas.Pages[p].Pixels;
                    pageIndex[atlas.Pages[p]] = p;
                    w.Write(img.Width);
                    w.Write(img.Height);
                    w.Write(img.Rgba);
                }
                var names = new List<string>(atlas.Sprites.Keys);
                names.Sort(StringComparer.Ordinal);
                w.Write(names.Count);
                foreach (var name in names)
                {
                    var s = atlas.Sprites[name];
                    w.Write(name);
                    w.Write(pageIndex[s.texture]);
                    w.Write(s.rect.X); w.Write(s.rect.Y); w.Write(s.rect.Width); w.Write(s.rect.Height);
                    w.Write(s.border.X); w.Write(s.border.Y); w.Write(s.border.Z); w.Write(s.border.W);
                }
            }
            var file = new MemoryStream((int)payload.Length + 128);
            var body = new ArraySegment<byte>(payload.GetBuffer(), 0, (int)payload.Length);
            file.Write(Magic);
            file.Write(key);
            file.Write(BitConverter.GetBytes((long)body.Count));
            file.Write(body);
            file.Write(XxHash128.Hash(body));
            try
            {
                AtomicFile.Write(path, file.GetBuffer().AsSpan(0, (int)file.Length));
                return true;
            }
            catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
            {
                problem = ex.Message;
                return false;
            }
        }
    }
}
