/*
 * Turns the bytes of a PNG file into a Texture2D, or null when the data is damaged or of an
 * unsupported kind. TryDecode wraps Decode and maps the exceptions that bad data raises to null.
 * Decode collects the chunks, checks the header, inflates the joined image data, then restores one
 * row at a time through Unfilter and expands it to four bytes per pixel. Rows must go top to
 * bottom, since each is restored from the finished row above.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Taxi.Shared.Pictures;

namespace Taxi.Services.Net;

/// <summary>
/// Decodes PNG pictures (8-bit grey, grey with alpha, RGB, RGBA and palette, not interlaced) into RGBA
/// textures, for pictures the online services send. Anything else reads as null.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];
    /// <summary>Larger pictures are refused rather than decoded into a huge buffer.</summary>
    public const int MaxSide = 4096;

    public static Texture2D? TryDecode(byte[] data)
    {
        // A header chunk that is too short, a corrupt zlib stream and an unknown row filter all
        // surface here as exceptions, so Decode needs no check of its own for them.
        try { return Decode(data); }
        catch (Exception ex) when (ex is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException) { return null; }
    }

    private static Texture2D? Decode(byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        int width = 0, height = 0, bitDepth = 0, colourType = 0, interlace = 0;
        byte[]? palette = null, paletteAlpha = null;
        // The compressed stream may be split at any byte between IDAT chunks, so the pieces are
        // joined before inflating.
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            // A chunk takes 12 bytes beside its body: length, type and a trailing checksum, which
            // is skipped unread.
            if (length < 0 || pos + 12 + length > data.Length) return null;
            var type = data.AsSpan(pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8]; colourType = body[9]; interlace = body[12];
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + length;
        }
        // The side limit also keeps the buffer size below within an int: 4096 RGBA pixels give
        // (16384 + 1) * 4096 = 67,112,960 bytes.
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || bitDepth != 8 || interlace != 0) return null;
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || (colourType == 3 && palette == null)) return null;

        int stride = width * channels;
        // Each row carries one leading filter byte, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                // A read may return fewer bytes than asked; zero means the data ended before the
                // last row.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) return null;
                read += n;
            }
        }

        var tex = new Texture2D(width, height, "picture");
        // Stays zero for the first row, which has none above it; afterwards the two buffers swap
        // roles.
        var prev = new byte[stride];
        var line = new byte[stride];
        var px = tex.Pixels;
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            Unfilter(filter, line, prev, channels);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, i = x * channels;
                switch (colourType)
                {
                    case 0: px[o] = px[o + 1] = px[o + 2] = line[i]; px[o + 3] = 255; break;
                    case 4: px[o] = px[o + 1] = px[o + 2] = line[i]; px[o + 3] = line[i + 1]; break;
                    case 2: px[o] = line[i]; px[o + 1] = line[i + 1]; px[o + 2] = line[i + 2]; px[o + 3] = 255; break;
                    case 6: px[o] = line[i]; px[o + 1] = line[i + 1]; px[o + 2] = line[i + 2]; px[o + 3] = line[i + 3]; break;
                    case 3:
                        int p = line[i] * 3;
                        if (p + 2 >= palette!.Length) return null;
                        px[o] = palette[p]; px[o + 1] = palette[p + 1]; px[o + 2] = palette[p + 2];
                        // The alpha table may be shorter than the palette; entries beyond it are
                        // opaque.
                        px[o + 3] = paletteAlpha != null && line[i] < paletteAlpha.Length ? paletteAlpha[line[i]] : (byte)255;
                        break;
                }
            }
            (prev, line) = (line, prev);
        }
        tex.MarkChanged();
        return tex;
    }

    private static void Unfilter(int filter, byte[] line, byte[] prev, int bpp)
    {
        for (int i = 0; i < line.Length; i++)
        {
            // Works in place: the byte one pixel to the left is already restored. Sums wrap at
            // 256, so 200 + 100 gives 44.
            int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            line[i] = filter switch
            {
                0 => line[i],
                1 => (byte)(line[i] + a),
                2 => (byte)(line[i] + b),
                3 => (byte)(line[i] + ((a + b) >> 1)),
                4 => (byte)(line[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException("unknown PNG filter"),
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b: for 10, 20, 12 the
        // estimate is 18, so 20 wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
