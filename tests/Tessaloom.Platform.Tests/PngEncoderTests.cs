/*
 * Checks the PNG encoder by reading its output back with a small decoder written here. Random
 * pixels are encoded, then Decode walks the chunks up to IEND, joins the IDAT bodies, inflates
 * them and undoes the row filter, and the test compares size and bytes with the source image. The
 * decoder accepts only the one pixel format and row filter it asserts, so it is not a general PNG
 * reader. It borrows PngEncoder.Crc for its chunk checks, which is why a separate test pins that
 * function to a known value.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;
using System.Text;
using Loom;
using Xunit;

namespace Tessaloom.Tests.Platform
{
    public class PngEncoderTests
    {
        /// <summary>Reads back what the encoder wrote: chunk CRCs checked, the zlib stream inflated, each row unfiltered.</summary>
        static PixelImage Decode(byte[] png)
        {
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
            int at = 8, width = 0, height = 0;
            var idat = new MemoryStream();
            string type;
            do
            {
                int length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
                type = Encoding.ASCII.GetString(png, at + 4, 4);
                var body = png.AsSpan(at + 8, length);
                // The CRC covers the four type bytes and the body but not the length field, hence
                // length + 4 bytes from at + 4.
                uint crc = PngEncoder.Crc(0xFFFFFFFFu, png.AsSpan(at + 4, length + 4)) ^ 0xFFFFFFFFu;
                Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)), crc);
                if (type == "IHDR")
                {
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, body[8..].ToArray());
                }
                if (type == "IDAT") idat.Write(body);
                // Length, type and CRC take 4 bytes each, so the next chunk starts 12 bytes plus
                // the body further on.
                at += 12 + length;
            } while (type != "IEND");
            idat.Position = 0;
            var raw = new MemoryStream();
            using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
            var data = raw.ToArray();
            int stride = width * 4;
            Assert.Equal(height * (stride + 1), data.Length);
            var img = new PixelImage(width, height);
            for (int y = 0; y < height; y++)
            {
                Assert.Equal(2, data[y * (stride + 1)]);
                // Filter 2 stores each byte less the one above it, so adding the row already
                // restored gives it back. The cast wraps, as in 200 + 100 = 44, and row 0 has
                // nothing above it to add.
                for (int i = 0; i < stride; i++)
                    img.Rgba[y * stride + i] = (byte)(data[y * (stride + 1) + 1 + i] + (y > 0 ? img.Rgba[(y - 1) * stride + i] : 0));
            }
            return img;
        }

        [Theory]
        [InlineData(1, 1)]
        [InlineData(7, 3)]
        [InlineData(64, 40)]
        public void PixelsComeBackExactly(int w, int h)
        {
            var img = new PixelImage(w, h);
            var rng = new Random(w * 31 + h);
            rng.NextBytes(img.Rgba);
            var back = Decode(PngEncoder.Encode(img));
            Assert.Equal((w, h), (back.Width, back.Height));
            Assert.Equal(img.Rgba, back.Rgba);
        }

        [Fact]
        public void TheChunkCrcIsTheStandardOne()
        {
            // every PNG ends with the same IEND chunk, whose CRC is well known
            Assert.Equal(0xAE426082u, PngEncoder.Crc(0xFFFFFFFFu, Encoding.ASCII.GetBytes("IEND")) ^ 0xFFFFFFFFu);
        }
    }
}
