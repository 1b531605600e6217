/*
 * Decodes a PNG file into one RGBA byte array, top row first, and samples colours from it. Read is
 * the way in, since the constructor is private: it walks the chunks, inflates the joined IDAT
 * data, undoes each row's filter and widens RGB to RGBA. At, Alpha and Mean then index that array,
 * clamping coordinates to the nearest edge pixel. Chunk checksums are skipped, not verified.
 */
using System.IO.Compression;

namespace ShatterAlley.Desktop.Tests;

/// <summary>Reads the 8-bit RGB/RGBA PNGs the window writes, enough to sample their pixels.</summary>
internal sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] _rgba;

    private Png(int w, int h, byte[] rgba)
    {
        Width = w;
        Height = h;
        _rgba = rgba;
    }

    /// <summary>Pixel at x, y from the top-left corner.</summary>
    public (int R, int G, int B) At(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        // Four bytes per pixel: in an image 10 wide, x 3 and y 2 start at (2 * 10 + 3) * 4 = 92.
        var i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    /// <summary>Opacity at x, y from the top-left corner (255 for RGB files).</summary>
    public int Alpha(int x, int y) => _rgba[(Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4 + 3];

    /// <summary>Average colour of a square around x, y.</summary>
    public (double R, double G, double B) Mean(int x, int y, int radius)
    {
        // Radius 1 averages 9 samples. Near an edge At clamps, so border pixels count more than
        // once. The radius must not be negative, or n stays 0 and the result is NaN.
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var yy = y - radius; yy <= y + radius; yy++)
        for (var xx = x - radius; xx <= x + radius; xx++)
        {
            var p = At(xx, yy);
            r += p.R; g += p.G; b += p.B; n++;
        }
        return (r / n, g / n, b / n);
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P') throw new InvalidDataException("not a PNG");
        int w = 0, h = 0, colorType = 0;
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= data.Length)
        {
            // Chunk lengths are big-endian and cover the body alone; the step at the loop's end
            // adds 4 for the checksum.
            var len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = pos + 8;
            if (type == "IHDR")
            {
                w = (data[body] << 24) | (data[body + 1] << 16) | (data[body + 2] << 8) | data[body + 3];
                h = (data[body + 4] << 24) | (data[body + 5] << 16) | (data[body + 6] << 8) | data[body + 7];
                if (data[body + 8] != 8 || data[body + 12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                colorType = data[body + 9];
                if (colorType is not (2 or 6)) throw new InvalidDataException($"colour type {colorType}");
            }
            else if (type == "IDAT") idat.Write(data, body, len);
            else if (type == "IEND") break;
            pos = body + len + 4;
        }
        var bpp = colorType == 6 ? 4 : 3;
        var stride = w * bpp;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row has one filter byte ahead of its pixels: a 2 by 2 RGB image has stride 6 and
        // needs 14 bytes.
        var raw = new byte[(stride + 1) * h];
        var read = 0;
        // A single Read may return fewer bytes than asked for, so it repeats until the buffer is
        // full.
        while (read < raw.Length)
        {
            var n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("PNG data ends early");
            read += n;
        }
        var pixels = new byte[stride * h];
        for (var y = 0; y < h; y++)
        {
            var filter = raw[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                // The left, upper and upper-left neighbours come from bytes already restored, so
                // rows and bytes must be handled in order. Stepping back bpp bytes stays in the
                // same channel; neighbours outside the image count as 0.
                int a = x >= bpp ? pixels[y * stride + x - bpp] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= bpp && y > 0 ? pixels[(y - 1) * stride + x - bpp] : 0;
                int v = raw[y * (stride + 1) + 1 + x];
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The cast keeps the sum modulo 256, as PNG filters require: 200 + 100 becomes 44.
                pixels[y * stride + x] = (byte)v;
            }
        }
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            rgba[i * 4] = pixels[i * bpp];
            rgba[i * 4 + 1] = pixels[i * bpp + 1];
            rgba[i * 4 + 2] = pixels[i * bpp + 2];
            rgba[i * 4 + 3] = bpp == 4 ? pixels[i * bpp + 3] : (byte)255;
        }
        return new Png(w, h, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b. With a 10, b 20, c 12
        // the estimate is 18, the distances are 8, 2 and 6, and b is returned.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
