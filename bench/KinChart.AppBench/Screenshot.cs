using System.Buffers.Binary;
using System.Diagnostics;

namespace KinChart.AppBench;

/// <summary>A grab of the screen in 0xRRGGBB pixels, and the few questions the script asks of it.</summary>
public sealed class Screenshot
{
    private readonly int[] _pixels;

    private Screenshot(int width, int height, int[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public int this[int x, int y] => _pixels[(y * Width) + x];

    /// <summary>Reads the ZPixmap dump that xwd writes for a 24-bit TrueColor screen.</summary>
    public static Screenshot FromXwd(byte[] data)
    {
        uint Field(int i) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(i * 4, 4));
        var headerSize = (int)Field(0);
        var width = (int)Field(4);
        var height = (int)Field(5);
        var byteOrder = Field(7);
        var bitsPerPixel = (int)Field(11);
        var bytesPerLine = (int)Field(12);
        var (red, green, blue) = (Field(14), Field(15), Field(16));
        var colours = (int)Field(19);
        // Some servers pack a 24-bit screen's pixels into three bytes rather than four.
        if (bitsPerPixel is not (32 or 24))
        {
            throw new NotSupportedException($"xwd gave {bitsPerPixel} bits per pixel; a 24-bit screen was expected.");
        }

        var size = bitsPerPixel / 8;
        var start = headerSize + (colours * 12);
        var pixels = new int[width * height];
        for (var y = 0; y < height; y++)
        {
            var row = data.AsSpan(start + (y * bytesPerLine), width * size);
            for (var x = 0; x < width; x++)
            {
                var p = row.Slice(x * size, size);
                var v = size == 4
                    ? byteOrder == 0 ? BinaryPrimitives.ReadUInt32LittleEndian(p) : BinaryPrimitives.ReadUInt32BigEndian(p)
                    : byteOrder == 0 ? p[0] | ((uint)p[1] << 8) | ((uint)p[2] << 16) : ((uint)p[0] << 16) | ((uint)p[1] << 8) | p[2];
                pixels[(y * width) + x] = (int)((Channel(v, red) << 16) | (Channel(v, green) << 8) | Channel(v, blue));
            }
        }

        return new Screenshot(width, height, pixels);

        static uint Channel(uint v, uint mask) => (v & mask) >> System.Numerics.BitOperations.TrailingZeroCount(mask);
    }

    /// <summary>Whether the two grabs differ anywhere outside the square of half-side <paramref name="half"/> around (cx, cy).</summary>
    public bool DiffersOutside(Screenshot other, int cx, int cy, int half)
    {
        if (other.Width != Width || other.Height != Height)
        {
            return true;
        }

        for (var y = 0; y < Height; y++)
        {
            var inRows = Math.Abs(y - cy) <= half;
            for (var x = 0; x < Width; x++)
            {
                if (_pixels[(y * Width) + x] != other._pixels[(y * Width) + x] && !(inRows && Math.Abs(x - cx) <= half))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Keeps the grab as a PNG when ImageMagick is at hand, else as the raw dump.</summary>
    public static void Save(byte[] xwd, string path)
    {
        if (Tools.Find("convert") is { } convert)
        {
            var info = new ProcessStartInfo(convert, ["xwd:-", "png:" + path]) { RedirectStandardInput = true };
            using var p = Process.Start(info)!;
            p.StandardInput.BaseStream.Write(xwd);
            p.StandardInput.Close();
            p.WaitForExit();
            if (p.ExitCode == 0)
            {
                return;
            }
        }

        File.WriteAllBytes(Path.ChangeExtension(path, ".xwd"), xwd);
    }

    /// <summary>The commonest colour of a region: on the canvas, its background.</summary>
    public int CommonColour(int top, int bottom)
    {
        var counts = new Dictionary<int, int>();
        for (var y = top; y < bottom; y += 2)
        {
            for (var x = 0; x < Width; x += 2)
            {
                counts[this[x, y]] = counts.GetValueOrDefault(this[x, y]) + 1;
            }
        }

        return counts.MaxBy(kv => kv.Value).Key;
    }

    /// <summary>Share of the region's pixels that are not <paramref name="colour"/>.</summary>
    public double InkShare(int top, int bottom, int colour)
    {
        long ink = 0;
        long all = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                all++;
                if (this[x, y] != colour)
                {
                    ink++;
                }
            }
        }

        return all == 0 ? 0 : (double)ink / all;
    }

    /// <summary>
    /// Centres of squares of side <paramref name="side"/> below <paramref name="top"/> where every pixel is (or, with
    /// <paramref name="match"/> false, none is) <paramref name="colour"/>, nearest to (<paramref name="nearX"/>,
    /// <paramref name="nearY"/>) first; with <paramref name="merge"/>, the hits of one blob become its middle.
    /// </summary>
    public List<(int X, int Y)> Squares(int top, int side, int colour, bool match, int nearX, int nearY, bool merge)
    {
        // A summed table of the pixels that qualify answers each square in four look-ups.
        var w = Width + 1;
        var sums = new int[w * (Height + 1)];
        for (var y = 0; y < Height; y++)
        {
            var row = 0;
            for (var x = 0; x < Width; x++)
            {
                row += (this[x, y] == colour) == match && y >= top ? 1 : 0;
                sums[((y + 1) * w) + x + 1] = sums[(y * w) + x + 1] + row;
            }
        }

        var full = side * side;
        var hits = new List<(int X, int Y)>();
        const int step = 4;
        for (var y = top; y + side <= Height; y += step)
        {
            for (var x = 0; x + side <= Width; x += step)
            {
                var s = sums[((y + side) * w) + x + side] - sums[(y * w) + x + side] - sums[((y + side) * w) + x] + sums[(y * w) + x];
                if (s == full)
                {
                    hits.Add((x + (side / 2), y + (side / 2)));
                }
            }
        }

        if (!merge)
        {
            return hits.OrderBy(p => Math.Pow(p.X - nearX, 2) + Math.Pow(p.Y - nearY, 2)).ToList();
        }

        // A blob gives many hits: each cluster of them counts once, at its mean.
        var clusters = new List<(double X, double Y, int N)>();
        foreach (var (x, y) in hits)
        {
            var i = clusters.FindIndex(c => Math.Abs((c.X / c.N) - x) <= side && Math.Abs((c.Y / c.N) - y) <= side);
            if (i < 0)
            {
                clusters.Add((x, y, 1));
            }
            else
            {
                clusters[i] = (clusters[i].X + x, clusters[i].Y + y, clusters[i].N + 1);
            }
        }

        return clusters.Select(c => ((int)(c.X / c.N), (int)(c.Y / c.N)))
            .OrderBy(p => Math.Pow(p.Item1 - nearX, 2) + Math.Pow(p.Item2 - nearY, 2)).ToList();
    }
}
