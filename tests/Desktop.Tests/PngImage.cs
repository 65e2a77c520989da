/*
 * Decodes a PNG file into one uint per pixel, rows from the top, as 0xRRGGBB with any alpha
 * dropped. Read walks the chunks for the header and the compressed data, inflates that data as a
 * single stream, then undoes the filter of each row with help from Paeth. Rows must be decoded in
 * order, because a filter may refer to the decoded row above.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brickshot.Desktop.Tests;

/// <summary>Just enough of a PNG reader for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class PngImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    public uint[] Pixels { get; private init; } = Array.Empty<uint>();

    public static PngImage Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Starting at 8 steps over the PNG signature.
        int at = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (at < bytes.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new NotSupportedException("only 8-bit, non-interlaced PNGs");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"colour type {data[9]}") };
            }
            else if (type == "IDAT") idat.Write(data);
            // A chunk adds 12 bytes to its data: length, type and checksum, 4 each. A 13-byte IHDR
            // therefore advances 25.
            at += 12 + length;
        }
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(inflated);
        var raw = inflated.ToArray();

        int stride = width * channels;
        // Starts as zeros, which is what PNG filters take as the row above the first. The two
        // buffers then swap after each row.
        var previous = new byte[stride];
        var row = new byte[stride];
        var pixels = new uint[width * height];
        for (int y = 0; y < height; y++)
        {
            // One filter byte precedes each row. At width 2 in RGB the stride is 6, so row 1
            // begins at byte 7.
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                int left = i >= channels ? row[i - channels] : 0, up = previous[i], upLeft = i >= channels ? previous[i - channels] : 0;
                // The cast keeps the low 8 bits, as PNG filters add modulo 256: 200 + 100 gives
                // 44.
                row[i] = (byte)(row[i] + filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new NotSupportedException($"filter {filter}"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int p = x * channels;
                pixels[y * width + x] = (uint)(row[p] << 16 | row[p + 1] << 8 | row[p + 2]);
            }
            (previous, row) = (row, previous);
        }
        return new PngImage { Width = width, Height = height, Pixels = pixels };
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20, 12
        // the estimate is 18 and the distances are 8, 2, 6, so b is returned.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
