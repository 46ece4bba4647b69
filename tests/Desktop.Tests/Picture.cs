/*
 * Holds a picture as a flat array of four bytes per pixel, row after row, and answers questions
 * about its colours. Load walks the chunks of a PNG, joins and inflates the compressed data,
 * undoes the row filters and hands the result to the constructor. CentreOf, Bounds and RunsInRow
 * read pixels through At, which leaves alpha out, so a match function decides on red, green and
 * blue alone.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Frostling.Desktop.Tests;

/// <summary>An RGBA picture, read from a PNG file (8-bit RGB or RGBA, any row filters) or given as bytes.</summary>
public sealed class Picture
{
    /// <summary>
    /// The array is kept, not copied, so later changes to it show in the picture. It must hold
    /// width * height * 4 bytes, because At computes its offsets from Width.
    /// </summary>
    public Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        // In a picture 10 wide, pixel (3, 2) starts at byte (2 * 10 + 3) * 4 = 92. Keep x below
        // Width, as a larger one reaches into the next row.
        int o = (y * Width + x) * 4;
        return (Rgba[o], Rgba[o + 1], Rgba[o + 2]);
    }

    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        // Packs the three channels into one int, so equal colours give equal keys and pixels that
        // differ only in alpha count once.
        for (int o = 0; o < Rgba.Length; o += 4) seen.Add(Rgba[o] << 16 | Rgba[o + 1] << 8 | Rgba[o + 2]);
        return seen.Count;
    }

    /// <summary>The mean position of the pixels that match; NaN when none do.</summary>
    public Vector2 CentreOf(Func<(byte R, byte G, byte B), bool> match)
    {
        double sx = 0, sy = 0;
        long n = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (!match(At(x, y))) continue;
                sx += x;
                sy += y;
                n++;
            }
        }
        return n == 0 ? new Vector2(float.NaN) : new Vector2((float)(sx / n), (float)(sy / n));
    }

    /// <summary>The smallest rectangle (inclusive pixel bounds) holding every pixel that matches; null when none do.</summary>
    public (int MinX, int MinY, int MaxX, int MaxY)? Bounds(Func<(byte R, byte G, byte B), bool> match, int fromX = 0, int fromY = 0, int toX = int.MaxValue, int toY = int.MaxValue)
    {
        // The limits start the wrong way round so that the first match sets all four; maxX is
        // still -1 at the end only if nothing matched.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        // The from limits are inclusive and the to limits exclusive, both cut to the picture:
        // fromX 2 and toX 5 search columns 2, 3 and 4.
        for (int y = Math.Max(0, fromY); y < Math.Min(Height, toY); y++)
        {
            for (int x = Math.Max(0, fromX); x < Math.Min(Width, toX); x++)
            {
                if (!match(At(x, y))) continue;
                minX = Math.Min(minX, x);
                minY = Math.Min(minY, y);
                maxX = Math.Max(maxX, x);
                maxY = Math.Max(maxY, y);
            }
        }
        return maxX < 0 ? null : (minX, minY, maxX, maxY);
    }

    /// <summary>How many separate runs of matching pixels row <paramref name="y"/> has between the two columns.</summary>
    public int RunsInRow(int y, Func<(byte R, byte G, byte B), bool> match, int fromX = 0, int toX = int.MaxValue)
    {
        int runs = 0;
        bool inside = false;
        for (int x = Math.Max(0, fromX); x < Math.Min(Width, toX); x++)
        {
            bool m = match(At(x, y));
            // A run counts at its first pixel, so yes, yes, no, yes gives 2. One already under way
            // at fromX counts too, because inside starts false.
            if (m && !inside) runs++;
            inside = m;
        }
        return runs;
    }

    /// <summary>Reads a PNG file; throws <see cref="InvalidDataException"/> when it is not a valid one.</summary>
    public static Picture Load(string path)
    {
        var file = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path} is not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int at = 8;
        bool ended = false;
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum. Reading stops
        // at IEND, so bytes after it are ignored.
        while (at + 8 <= file.Length && !ended)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (data[8] != 8) throw new InvalidDataException($"{path}: only 8 bits per channel are read");
                    channels = data[9] switch
                    {
                        2 => 3,
                        6 => 4,
                        _ => throw new InvalidDataException($"{path}: colour type {data[9]} is not read"),
                    };
                    // Interlaced data comes in several passes, which the row-by-row loop below
                    // could not put in place.
                    if (data[12] != 0) throw new InvalidDataException($"{path}: interlaced pictures are not read");
                    break;
                case "IDAT":
                    // One compressed stream may be split over several IDAT chunks, so the pieces
                    // are joined before inflating.
                    idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            at += 12 + length;
        }
        if (!ended || width <= 0 || height <= 0) throw new InvalidDataException($"{path}: the PNG file is incomplete");
        // Writing left the position at the end; without the rewind there would be nothing to
        // inflate.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        // Each row has one filter byte ahead of its pixels: 2 by 2 in RGB takes (6 + 1) * 2 = 14
        // bytes.
        if (bytes.Length != (stride + 1) * height) throw new InvalidDataException($"{path}: the picture data has the wrong length");
        var rgba = new byte[width * height * 4];
        // The all-zero start serves as the row above the first one, as the filters expect. The two
        // buffers then swap after each row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel to the left, above and above left, hence the
                // step of channels, with 0 outside the picture. They must be unfiltered already,
                // so i has to run upwards.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The sum wraps at 256, as PNG filters require: 200 + 100 is stored as 44.
                cur[i] = (byte)(cur[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{path}: unknown row filter {filter}"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * channels];
                rgba[o + 1] = cur[x * channels + 1];
                rgba[o + 2] = cur[x * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Picture(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a 10, b 20 and c
    /// 12 the estimate is 18, the distances are 8, 2 and 6, and b wins. Changing the tie order
    /// would corrupt decoded rows.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
