using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;
using System.IO.Hashing;
using System.Text;
using Loom;
using Tessaloom.Game.Content.Art;

namespace Tessaloom.Game.Content
{
    /// <summary>
    /// What the game makes from its own code, kept in a file (beside the executable, made by the build, or in
    /// the cache folder), so a start need not make it again: the painted atlas, the window's icon and the
    /// synthesised sounds. Its pages are kept as the GPU takes them: premultiplied,
    /// with their whole mip chains, and packed (<see cref="PackedTexture"/>), so a start reads a tenth of the
    /// pixels and makes nothing of them before they go up. The file carries a key (a hash of the painting
    /// and packing code's build and the atlas sizes) and a checksum of its contents: a file from another
    /// build or an older format, of other sizes, cut short or damaged is never used, and the atlas is painted
    /// afresh and written anew. Writes go to a temporary file that is flushed to the disk and then renamed
    /// over the old one, so a crash leaves the old file or the new one, never a torn one.
    /// </summary>
    public static class AtlasCache
    {
        public const string FileName = "atlas.cache";

        /// <summary>What the file holds.</summary>
        public sealed class Contents
        {
            public readonly SpriteAtlas Atlas;
            /// <summary>The app's icon, straight RGBA, as the window system takes it.</summary>
            public readonly PixelImage Icon;
            public readonly List<SoundData> Sounds;
            public Contents(SpriteAtlas atlas, PixelImage icon, List<SoundData> sounds)
            {
                Atlas = atlas ?? throw new ArgumentNullException(nameof(atlas));
                Icon = icon ?? throw new ArgumentNullException(nameof(icon));
                Sounds = sounds ?? throw new ArgumentNullException(nameof(sounds));
            }
        }
        static readonly byte[] Magic = Encoding.ASCII.GetBytes("TSLATLS3");
        /// <summary>The format before this one (its pages straight RGBA): said so, then painted afresh.</summary>
        static readonly byte[] OlderMagic = Encoding.ASCII.GetBytes("TSLATLS2");
        const int HashSize = 16;

        /// <summary>
        /// What the file's contents depend on: the builds of the code that makes them (the game's painting and
        /// synthesis, the platform's atlas packer and texture preparer: any change to either gives a new build
        /// id) and the atlas's sizes.
        /// </summary>
        public static byte[] Key(int pageSize, int padding)
        {
            string text = "atlas 2|" + typeof(ArtBook).Module.ModuleVersionId + "|" + typeof(SpriteAtlas).Module.ModuleVersionId
                + "|page " + pageSize + "|padding " + padding;
            return XxHash128.Hash(Encoding.UTF8.GetBytes(text));
        }

        /// <summary>The contents stored at path under this key, or null (with the reason) when there are none that can be trusted.</summary>
        /// <remarks>The packed pages are read straight into their own arrays (no copy of the whole file is held)
        /// and the checksum is taken on the way; a page is used only once the whole file has been found sound.
        /// The pages come without a CPU copy of their pixels: each carries its <see cref="PackedTexture"/>.</remarks>
        public static Contents TryLoad(string path, byte[] key, out string problem)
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
                    problem = header.AsSpan(0, OlderMagic.Length).SequenceEqual(OlderMagic) ? "is of an older format" : "is not an atlas cache";
                    return null;
                }
                if (!header.AsSpan(Magic.Length, HashSize).SequenceEqual(key)) { problem = "is from another build or of other sizes"; return null; }
                long length = BitConverter.ToInt64(header, Magic.Length + HashSize);
                if (length < 0 || length != fs.Length - head - HashSize) { problem = "is cut short or too long"; return null; }
                var hash = new XxHash128();
                Contents atlas;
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

        static Contents Read(BinaryReader r, long length)
        {
            int pageCount = r.ReadInt32();
            if (pageCount < 1 || pageCount > 64) throw new ArgumentException("page count " + pageCount);
            var pages = new List<Texture>(pageCount);
            long left = length - 4;
            for (int p = 0; p < pageCount; p++)
            {
                int w = r.ReadInt32(), h = r.ReadInt32(), levels = r.ReadInt32(), packedLength = r.ReadInt32();
                left -= 16;
                if (w < 1 || h < 1 || w > 8192 || h > 8192) throw new ArgumentException("page size " + w + "x" + h);
                if (packedLength < 0 || packedLength > left) throw new ArgumentException("page " + p + " of " + packedLength + " bytes");
                var packed = r.ReadBytes(packedLength);
                if (packed.Length != packedLength) throw new EndOfStreamException("page " + p + " is cut short");
                left -= packedLength;
                pages.Add(new Texture(PackedTexture.FromPacked(w, h, levels, packed)));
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
            var atlas = SpriteAtlas.FromPages(pages, placements);
            var stream = (HashingReader)r.BaseStream;
            int iconWidth = r.ReadInt32(), iconHeight = r.ReadInt32();
            if (iconWidth < 1 || iconHeight < 1 || iconWidth > 1024 || iconHeight > 1024 || iconWidth * iconHeight * 4L > stream.Left)
                throw new ArgumentException("icon size " + iconWidth + "x" + iconHeight);
            var icon = new PixelImage(iconWidth, iconHeight);
            stream.ReadExactly(icon.Rgba);
            int soundCount = r.ReadInt32();
            if (soundCount < 0 || soundCount > 1000) throw new ArgumentException("sound count " + soundCount);
            var sounds = new List<SoundData>(soundCount);
            for (int i = 0; i < soundCount; i++)
            {
                string name = r.ReadString();
                int rate = r.ReadInt32(), count = r.ReadInt32();
                if (rate < 1 || rate > 384000 || count < 0 || count * 4L > stream.Left) throw new ArgumentException("sound " + name + " of " + count + " samples at " + rate + " Hz");
                var samples = new float[count];
                // as the writer's memory held them (little-endian on every platform the game is built for)
                stream.ReadExactly(MemoryMarshal.AsBytes(samples.AsSpan()));
                sounds.Add(new SoundData(name, samples, rate));
            }
            if (stream.Left != 0) throw new ArgumentException("trailing bytes");
            return new Contents(atlas, icon, sounds);
        }

        /// <summary>
        /// Makes every page of a painted atlas ready for the GPU and packs it (<see cref="PackedTexture"/>):
        /// the page's own pixels are premultiplied where they lie and then let go, so the painted copy and the
        /// prepared one are not held side by side.
        /// </summary>
        public static void PackPages(SpriteAtlas atlas, CompressionLevel level = CompressionLevel.Fastest)
        {
            foreach (var page in atlas.Pages)
            {
                if (page.HostHandle is PackedTexture) continue;
                page.HostHandle = PackedTexture.Pack(TexturePixels.Prepare(page.Pixels, inPlace: true), level);
                page.ReleasePixels();
            }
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
        /// <remarks>Pages packed before (<see cref="PackPages"/>) are stored as they are; a page that still has its
        /// painted pixels is prepared and packed from a copy of them, so the atlas given is left as it was.</remarks>
        public static bool TryStore(string path, byte[] key, Contents contents, out string problem)
        {
            problem = null;
            var atlas = contents.Atlas;
            var payload = new MemoryStream();
            using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
            {
                var pageIndex = new Dictionary<Texture, int>();
                w.Write(atlas.Pages.Count);
                for (int p = 0; p < atlas.Pages.Count; p++)
                {
                    var page = atlas.Pages[p];
                    var packed = page.HostHandle as PackedTexture ?? PackedTexture.Pack(TexturePixels.Prepare(page.Pixels));
                    pageIndex[page] = p;
                    w.Write(packed.Width);
                    w.Write(packed.Height);
                    w.Write(packed.Levels);
                    w.Write(packed.PackedBytes);
                    w.Write(packed.PackedStream);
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
                w.Write(contents.Icon.Width);
                w.Write(contents.Icon.Height);
                w.Write(contents.Icon.Rgba);
                w.Write(contents.Sounds.Count);
                foreach (var sound in contents.Sounds)
                {
                    w.Write(sound.Name);
                    w.Write(sound.SampleRate);
                    w.Write(sound.Samples.Length);
                    w.Write(MemoryMarshal.AsBytes(sound.Samples.AsSpan()));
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
