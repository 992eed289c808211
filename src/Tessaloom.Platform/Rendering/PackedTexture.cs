using System;
using System.IO;
using System.IO.Compression;

namespace Loom
{
    /// <summary>
    /// A texture made ready for the GPU (premultiplied, with its whole mip chain) and kept deflated until it
    /// goes up. An atlas page is mostly empty or smooth (a 2048 x 2048 page and its chain, 21 MiB, pack into
    /// about 2 MiB), and the software GL keeps its own copy of every texture in the process: with the
    /// pictures unpacked a strip at a time as they are uploaded, the process never holds the page twice.
    /// </summary>
    public sealed class PackedTexture
    {
        /// <summary>At most this many bytes of a level are unpacked at a time.</summary>
        public const int StripBytes = 512 * 1024;

        public readonly int Width, Height, Levels;
        readonly byte[] packed;

        PackedTexture(int width, int height, int levels, byte[] packed)
        {
            Width = width; Height = height; Levels = levels; this.packed = packed;
        }

        /// <summary>Bytes held while packed.</summary>
        public int PackedBytes => packed.Length;

        /// <summary>The packed stream as it is kept (to store it: <see cref="FromPacked"/> takes it back).</summary>
        public ReadOnlySpan<byte> PackedStream => packed;

        /// <summary>
        /// A picture packed before (its <see cref="PackedStream"/>, kept in a file). Only the sizes are checked
        /// here; a stream that does not unpack into them fails when it is unpacked.
        /// </summary>
        /// <exception cref="ArgumentException">sizes no picture has, or a chain of another length</exception>
        public static PackedTexture FromPacked(int width, int height, int levels, byte[] packed)
        {
            if (width < 1 || height < 1 || width > 16384 || height > 16384) throw new ArgumentException("texture size " + width + "x" + height);
            if (levels != 1 && levels != TexturePixels.LevelCount(width, height)) throw new ArgumentException(levels + " levels for " + width + "x" + height);
            return new PackedTexture(width, height, levels, packed ?? throw new ArgumentNullException(nameof(packed)));
        }

        /// <summary>Every level of the prepared picture, largest first, deflated into one stream.</summary>
        /// <param name="level">Fastest while a player waits; the build, which packs once for every start, packs smallest</param>
        public static PackedTexture Pack(TexturePixels ready, CompressionLevel level = CompressionLevel.Fastest)
        {
            var ms = new MemoryStream();
            using (var z = new ZLibStream(ms, level, leaveOpen: true))
            {
                z.Write(ready.Level0);
                z.Write(ready.Smaller);
            }
            return new PackedTexture(ready.Width, ready.Height, ready.Levels, ms.ToArray());
        }

        /// <summary>The size of level l (0 the picture itself).</summary>
        public (int w, int h) SizeOf(int level)
        {
            int w = Width, h = Height;
            for (int l = 0; l < level; l++) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); }
            return (w, h);
        }

        /// <summary>One run of whole rows of a level, unpacked: rows firstRow to firstRow + rows - 1.</summary>
        public delegate void Strip(int level, int firstRow, int width, int rows, ReadOnlySpan<byte> rgba);

        /// <summary>
        /// Unpacks the levels in order, largest first, in runs of whole rows of at most <see cref="StripBytes"/>
        /// (or one row, when a row is longer), each handed to strip before the next is unpacked into the same buffer.
        /// </summary>
        /// <exception cref="InvalidDataException">the packed bytes do not unpack into this picture</exception>
        public void Unpack(Strip strip)
        {
            var buffer = new byte[Math.Max(Width * 4, Math.Min(StripBytes, TotalBytes()))];
            using var z = new ZLibStream(new MemoryStream(packed, writable: false), CompressionMode.Decompress);
            for (int l = 0; l < Levels; l++)
            {
                var (w, h) = SizeOf(l);
                int rowBytes = w * 4;
                int rowsPerStrip = buffer.Length / rowBytes;
                for (int y = 0; y < h; y += rowsPerStrip)
                {
                    int rows = Math.Min(rowsPerStrip, h - y);
                    var span = buffer.AsSpan(0, rows * rowBytes);
                    if (z.ReadAtLeast(span, span.Length, throwOnEndOfStream: false) < span.Length)
                        throw new InvalidDataException("the packed texture ends at level " + l + " row " + y);
                    strip(l, y, w, rows, span);
                }
            }
            if (z.Read(buffer, 0, 1) != 0) throw new InvalidDataException("the packed texture is longer than its levels");
        }

        /// <summary>The whole chain unpacked, one level after the other (for an upload that takes it at once).</summary>
        public byte[] Contiguous()
        {
            var all = new byte[TotalBytes()];
            int at = 0;
            Unpack((level, row, width, rows, rgba) => { rgba.CopyTo(all.AsSpan(at)); at += rgba.Length; });
            return all;
        }

        int TotalBytes()
        {
            long bytes = 0;
            for (int l = 0; l < Levels; l++) { var (w, h) = SizeOf(l); bytes += (long)w * h * 4; }
            return checked((int)bytes);
        }
    }
}
