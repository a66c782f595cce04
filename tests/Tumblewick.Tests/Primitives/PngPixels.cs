/*
 * Turns a PNG file into an array of RGB bytes that tests can index by pixel. Read walks the
 * chunks, takes the size and format from the header chunk, joins the compressed data and inflates
 * it; Unfilter then undoes the filter of each row and drops any alpha. Paeth is the predictor for
 * one of those filters.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Tumblewick.Tests.Primitives;

/// <summary>
/// The pixels of a screenshot file, read back with no imaging library: 8-bit RGB or RGBA, non-interlaced PNG
/// (what the renderer writes). Top row first.
/// </summary>
internal sealed class PngPixels
{
    /// <summary>
    /// Three bytes per pixel, rows from the top without padding, whatever the channel count of the
    /// file.
    /// </summary>
    private readonly byte[] _rgb;

    private PngPixels(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The colour at (x, y) from the top-left corner, each channel 0…1.</summary>
    public Vector3 this[int x, int y]
    {
        get
        {
            int i = ((y * Width) + x) * 3;
            return new Vector3(_rgb[i], _rgb[i + 1], _rgb[i + 2]) / 255f;
        }
    }

    public static PngPixels Read(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        if (file.Length < 8 || file[1] != (byte)'P' || file[2] != (byte)'N' || file[3] != (byte)'G')
        {
            throw new InvalidDataException($"{path} is not a PNG");
        }

        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // Chunks start after the 8-byte signature; the loop ends when no room is left for another
        // length and type.
        for (int at = 8; at + 8 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            ReadOnlySpan<byte> data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colour = data[9], interlace = data[12];
                // Colour type 2 is RGB and 6 is RGBA; others map to 0 and are refused below.
                channels = colour switch { 2 => 3, 6 => 4, _ => 0 };
                if (depth != 8 || channels == 0 || interlace != 0)
                {
                    throw new InvalidDataException($"{path}: only 8-bit RGB/RGBA non-interlaced PNGs are read (depth {depth}, colour type {colour}, interlace {interlace})");
                }
            }
            else if (type == "IDAT")
            {
                // The image data is one zlib stream that may be split at any byte, so the pieces
                // are joined before inflating.
                idat.Write(data);
            }

            // 12 covers the length, type and checksum fields, 4 bytes each, around the data.
            at += 12 + length;
        }

        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            z.CopyTo(inflated);
        }

        return new PngPixels(width, height, Unfilter(inflated.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        int stride = width * channels;
        var current = new byte[stride];
        // Starts as zeros, which is what the format prescribes as the row above the first.
        var previous = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            // A filter byte precedes each row: at 2 RGB pixels the stride is 6 and row 1 starts at
            // 7.
            int rowStart = y * (stride + 1);
            byte filter = raw[rowStart];
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are already decoded bytes: a one pixel left, b above, c above left.
                // Left of the first pixel they count as 0.
                int a = i >= channels ? current[i - channels] : 0;
                int b = previous[i];
                int c = i >= channels ? previous[i - channels] : 0;
                int x = raw[rowStart + 1 + i];
                // Filters work modulo 256, so the cast keeps the low byte: 200 + 100 becomes 44.
                current[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + ((a + b) >> 1),
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown PNG row filter {filter}"),
                });
            }

            for (int px = 0; px < width; px++)
            {
                int o = ((y * width) + px) * 3;
                rgb[o] = current[px * channels];
                rgb[o + 1] = current[(px * channels) + 1];
                rgb[o + 2] = current[(px * channels) + 2];
            }

            (previous, current) = (current, previous);
        }

        return rgb;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For a = 10, b = 20, c =
    /// 10 the target is 20, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
