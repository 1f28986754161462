/*
 * Encodes a small RGBA image with PngWriter and reads it back with Decode, an independent reader
 * that walks the chunks, joins and inflates the IDAT data and strips the filter byte from each
 * row. A wrong size must be refused.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Taxi.Shared.Pictures;

namespace Taxi.Desktop.Tests;

public class PngWriterTests
{
    [Fact]
    public void Writes_a_png_that_decodes_to_the_same_pixels()
    {
        const int w = 5, h = 3;
        var rgba = new byte[w * h * 4];
        // The cast wraps past 255: the last byte, index 59, is 413 - 256 = 157. Neighbours differ,
        // so swapped channels or rows would show.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7);
        var png = PngWriter.Encode(rgba, w, h);

        Assert.Equal(PngWriter.Signature, png[..8]);
        var (width, height, pixels) = Decode(png);
        Assert.Equal((w, h), (width, height));
        Assert.Equal(rgba, pixels);
    }

    /// <summary>
    /// A 2 x 2 picture needs 16 bytes.
    /// </summary>
    [Fact]
    public void Refuses_pixels_that_do_not_match_the_size()
        => Assert.Throws<ArgumentException>(() => PngWriter.Encode(new byte[10], 2, 2));

    /// <summary>A strict little reader for what the writer makes: checks every chunk's checksum.</summary>
    internal static (int W, int H, byte[] Rgba) Decode(byte[] png)
    {
        int pos = 8, w = 0, h = 0;
        using var idat = new MemoryStream();
        while (pos < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            // The checksum covers the type and the data but not the length field, hence len + 4
            // bytes from pos + 4.
            Assert.Equal(Support.Crc32Compat.Compute(png.AsSpan(pos + 4, len + 4)), crc);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Eight bits a channel and colour type 6, RGBA: the four bytes a pixel assumed
                // below.
                Assert.Equal(8, data[8]);
                Assert.Equal(6, data[9]);
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Length, type and checksum take 12 bytes; a 13-byte IHDR moves pos from 8 to 33.
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Each row starts with a filter byte, and 0 means unfiltered. At width 5 a row takes
            // 21 bytes, so row 2 starts at 42.
            Assert.Equal(0, bytes[y * (w * 4 + 1)]);
            Array.Copy(bytes, y * (w * 4 + 1) + 1, rgba, y * w * 4, w * 4);
        }
        return (w, h, rgba);
    }
}
