/*
 * Turns a picture into PNG bytes, in memory through Encode or onto the caller's stream through
 * Write, which does the work for both. Write emits the signature and then the IHDR, IDAT and IEND
 * chunks, in the order the format demands. Compress filters and packs the pixels, while WriteChunk
 * frames each part with its length and checksum.
 */
using System;
using System.IO;
using System.IO.Compression;

namespace Loom
{
    /// <summary>
    /// Writes a <see cref="PixelImage"/> as a PNG: 8-bit RGBA, no interlace, every row with the "up" filter,
    /// one zlib stream in one IDAT chunk.
    /// </summary>
    public static class PngEncoder
    {
        static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        static readonly uint[] CrcTable = BuildCrcTable();

        public static byte[] Encode(PixelImage image)
        {
            using var output = new MemoryStream();
            Write(image, output);
            return output.ToArray();
        }

        public static void Write(PixelImage image, Stream output)
        {
            if (image == null) throw new ArgumentNullException(nameof(image));
            output.Write(Signature);
            // Bytes 10 to 12 stay zero, which PNG reads as deflate, the standard filter set and no
            // interlace.
            var header = new byte[13];
            WriteBigEndian(header, 0, (uint)image.Width);
            WriteBigEndian(header, 4, (uint)image.Height);
            header[8] = 8;  // bits per channel
            header[9] = 6;  // RGBA
            WriteChunk(output, "IHDR", header);
            WriteChunk(output, "IDAT", Compress(image));
            WriteChunk(output, "IEND", Array.Empty<byte>());
        }

        static byte[] Compress(PixelImage image)
        {
            int stride = image.Width * 4;
            var row = new byte[stride + 1];
            using var packed = new MemoryStream();
            // Disposing the zlib stream writes its last block and checksum, so it must close
            // before ToArray; leaveOpen keeps the buffer usable afterwards.
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            {
                byte[] px = image.Rgba;
                for (int y = 0; y < image.Height; y++)
                {
                    int at = y * stride;
                    row[0] = 2; // up: each byte less the one above it
                    // The cast wraps modulo 256: 10 below 250 is stored as 16, and a decoder gets
                    // 250 + 16 = 266, again 10. The top row subtracts 0.
                    for (int i = 0; i < stride; i++) row[i + 1] = (byte)(px[at + i] - (y > 0 ? px[at - stride + i] : 0));
                    z.Write(row, 0, row.Length);
                }
            }
            return packed.ToArray();
        }

        static void WriteChunk(Stream output, string type, byte[] data)
        {
            var head = new byte[8];
            WriteBigEndian(head, 0, (uint)data.Length);
            for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
            output.Write(head);
            output.Write(data);
            // The checksum covers type and data but not the length. Crc neither seeds nor inverts,
            // so the two calls can chain.
            uint crc = Crc(0xFFFFFFFFu, head.AsSpan(4, 4));
            crc = Crc(crc, data) ^ 0xFFFFFFFFu;
            var tail = new byte[4];
            WriteBigEndian(tail, 0, crc);
            output.Write(tail);
        }

        /// <summary>The CRC-32 of PNG chunks (polynomial 0xEDB88320), continued from <paramref name="crc"/>.</summary>
        public static uint Crc(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }

        static uint[] BuildCrcTable()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                // Entry 128 shifts down to 1 in seven steps, and the eighth makes it 0xEDB88320.
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }

        /// <summary>
        /// A width of 300 becomes 0, 0, 1, 44.
        /// </summary>
        static void WriteBigEndian(byte[] b, int at, uint v)
        {
            b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
        }
    }
}
