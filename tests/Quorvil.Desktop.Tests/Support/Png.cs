/*
 * Decodes a PNG file into RGBA bytes and measures colour and brightness over rectangles of it.
 * Load walks the chunks, joins and inflates the image data, undoes each row's filter and widens
 * RGB to RGBA. The measuring methods then read pixels through the indexer, and rectangles must lie
 * inside the picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quorvil.Desktop.Tests.Support;

/// <summary>A small PNG reader (8-bit RGB or RGBA, not interlaced: what raylib writes) for looking at screenshots.</summary>
internal sealed class Png
{
    /// <summary>
    /// Four bytes a pixel, row after row from the top; a picture without alpha gets 255 there.
    /// </summary>
    private readonly byte[] _rgba;

    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at (x, y), origin top-left.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // In a picture 10 wide, pixel (3, 2) starts at byte (2 * 10 + 3) * 4 = 92.
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    /// <summary>Mean colour of a rectangle.</summary>
    public (double R, double G, double B) Mean(int x, int y, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++) { var p = this[i, j]; r += p.R; g += p.G; b += p.B; }
        // An empty rectangle gives n = 0 and a mean of NaN, not an exception.
        int n = w * h;
        return (r / n, g / n, b / n);
    }

    /// <summary>Variance of the brightness over a rectangle (0 for a flat colour).</summary>
    public double Variance(int x, int y, int w, int h)
    {
        double sum = 0, sq = 0;
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
            {
                var p = this[i, j];
                double l = 0.299 * p.R + 0.587 * p.G + 0.114 * p.B;
                sum += l; sq += l * l;
            }
        int n = w * h;
        double mean = sum / n;
        // Mean of the squares less the square of the mean: brightnesses 10 and 20 give 250 - 225 =
        // 25. Rounding can leave a flat colour a hair away from 0, so compare with a margin.
        return sq / n - mean * mean;
    }

    /// <summary>Brightness of a rectangle's pixels, row by row.</summary>
    public double[] Luma(int x, int y, int w, int h)
    {
        var a = new double[w * h];
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++) { var p = this[x + i, y + j]; a[j * w + i] = 0.299 * p.R + 0.587 * p.G + 0.114 * p.B; }
        return a;
    }

    public static Png Load(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        if (file.Length < 8 || file[1] != 'P' || file[2] != 'N' || file[3] != 'G') throw new InvalidDataException($"{path} is not a PNG");
        int pos = 8, width = 0, height = 0, colorType = 0;
        // The compressed stream may be split over several IDAT chunks at any byte, so they are
        // joined here before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // In IHDR, byte 8 is the bit depth, byte 9 the colour type (2 is RGB, 6 is RGBA)
                // and byte 12 the interlace method.
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read");
                colorType = data[9];
                if (colorType != 2 && colorType != 6) throw new InvalidDataException($"PNG colour type {colorType} is not read");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Twelve bytes surround the data: length, type and checksum, four each. The 13-byte
            // IHDR moves pos from 8 to 33.
            pos += 12 + len;
        }
        int bpp = colorType == 6 ? 4 : 3;
        int stride = width * bpp;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row has one filter byte before its pixels: 2 by 2 RGB pixels inflate to (6 + 1) * 2
        // = 14 bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var rgba = new byte[width * height * 4];
        // The row above the first counts as zeros, which a new array already holds; the two
        // buffers then swap after each row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // a is the byte one pixel to the left, b the one above, c the one above left. cur
                // is decoded in place from left to right, so a is already a finished value.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int v = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                };
                // The cast keeps the sum modulo 256, as the filters require: 250 + 10 becomes 4.
                cur[i] = (byte)(cur[i] + v);
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * bpp]; rgba[o + 1] = cur[x * bpp + 1]; rgba[o + 2] = cur[x * bpp + 2];
                rgba[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Png(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and b wins; another tie order would decode
    /// wrong bytes.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
