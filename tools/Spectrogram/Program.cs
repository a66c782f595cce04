/*
 * Main turns the WAV into mono floats with ReadWav, loads any hit marks, and passes both to Draw,
 * which paints a single RGB byte buffer and hands it to WritePng. The image is stacked from the
 * top as marks, spectrogram and waveform, and the band constants set every row offset. Set drops
 * pixels outside the image, which the mark ticks rely on at the edges. Bad input is reported by
 * throwing, and Main turns the expected exception types into exit code 1; wrong usage gives 2.
 */
using System.Globalization;
using System.IO.Compression;
using System.Numerics;

namespace Tumblewick.Tools.Spectrogram;

/// <summary>
/// Draws a 16-bit PCM WAV as a spectrogram PNG: time across, frequency up on a log scale (40 Hz to 20 kHz), loudness
/// as colour, the waveform's peaks in a strip below, and each hit from the FILE.marks.tsv that --audio-out writes
/// beside the WAV as a tick on top, coloured by material. With --preview it also writes a small copy of the sound
/// (mono, 22.05 kHz) to link from a page.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Samples per transform, a power of two as the FFT requires. At 44.1 kHz it spans about 46 ms
    /// and gives bins 21.5 Hz apart.
    /// </summary>
    private const int Window = 2048;
    /// <summary>
    /// Samples per image column: 44.1 kHz gives about 86 columns a second, and neighbouring windows
    /// overlap by three quarters.
    /// </summary>
    private const int Hop = 512;
    private const int Height = 360;
    private const int MarkBand = 14;
    private const int WaveBand = 70;
    /// <summary>
    /// The ends of the log scale. The row-to-frequency formula and the grid lines both use them, so
    /// they move together.
    /// </summary>
    private const double LowHz = 40, HighHz = 20000;
    private const long MaxWavBytes = 256L << 20;

    private static int Main(string[] args)
    {
        string? preview = null;
        // The option counts only as the last two arguments; they are cut off so that the count
        // below sees just the paths.
        if (args.Length >= 2 && args[^2] == "--preview")
        {
            preview = args[^1];
            args = args[..^2];
        }

        if (args.Length is < 2 or > 3)
        {
            Console.Error.WriteLine("usage: Spectrogram IN.wav OUT.png [MARKS.tsv] [--preview SMALL.wav]   (marks default to IN.marks.tsv when it exists)");
            return 2;
        }

        try
        {
            (float[] mono, int rate) = ReadWav(args[0]);
            // For take.wav the default is take.marks.tsv. A path that does not exist means no
            // marks, not an error.
            string marksPath = args.Length == 3 ? args[2] : Path.ChangeExtension(args[0], ".marks.tsv");
            List<(double Seconds, string Material)> marks = File.Exists(marksPath) ? ReadMarks(marksPath) : [];
            Draw(mono, rate, marks, args[1]);
            if (preview is not null)
            {
                WritePreview(mono, rate, preview);
            }

            Console.WriteLine($"{args[1]}: {mono.Length / (double)rate:0.00} s, {marks.Count} hits marked");
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine($"Spectrogram: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Walks the RIFF chunks until "data" and averages the channels of each frame. "fmt " has to
    /// come first: without it bits is still 0 and the data chunk is refused.
    /// </summary>
    private static (float[] Mono, int Rate) ReadWav(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length > MaxWavBytes)
        {
            throw new IOException($"{path}: {(info.Exists ? "larger than 256 MB" : "no such file")}");
        }

        byte[] b = File.ReadAllBytes(path);
        if (b.Length < 44 || b[0] != 'R' || b[1] != 'I' || b[8] != 'W' || b[9] != 'A')
        {
            throw new InvalidDataException($"{path}: not a RIFF WAVE file");
        }

        int at = 12, channels = 0, rate = 0, bits = 0;
        while (at + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, at, 4);
            int size = BitConverter.ToInt32(b, at + 4);
            int body = at + 8;
            // A size of 0xFFFFFFFF reads as -1 and becomes the rest of the file.
            if (size < 0 || body + size > b.Length)
            {
                size = b.Length - body;
            }

            if (id == "fmt " && size >= 16)
            {
                channels = BitConverter.ToInt16(b, body + 2);
                rate = BitConverter.ToInt32(b, body + 4);
                bits = BitConverter.ToInt16(b, body + 14);
            }
            else if (id == "data")
            {
                if (bits != 16 || channels is < 1 or > 8 || rate is < 8000 or > 192000)
                {
                    throw new InvalidDataException($"{path}: only 16-bit PCM is read (this one: {bits} bits, {channels} channels, {rate} Hz)");
                }

                // Whole frames only: with 2 channels, 10 bytes of data give 2 frames and the last
                // 2 bytes are ignored.
                int frames = size / (2 * channels);
                var mono = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    float sum = 0;
                    for (int c = 0; c < channels; c++)
                    {
                        // Dividing by 32768 maps -32768 to -1 and 32767 to just under 1.
                        sum += BitConverter.ToInt16(b, body + (((i * channels) + c) * 2)) / 32768f;
                    }

                    mono[i] = sum / channels;
                }

                return (mono, rate);
            }

            // RIFF pads chunks to an even length, so a 5-byte body moves on by 6.
            at = body + size + (size & 1);
        }

        throw new InvalidDataException($"{path}: no fmt and data chunks");
    }

    /// <summary>
    /// Keeps the rows whose second field is "hit", taking the time from the first and the material
    /// from the fourth. The first line is skipped as a header, and reading stops after 100,000
    /// lines.
    /// </summary>
    private static List<(double, string)> ReadMarks(string path)
    {
        var marks = new List<(double, string)>();
        int line = 0;
        foreach (string text in File.ReadLines(path).Take(100_000))
        {
            line++;
            string[] f = text.Split('\t');
            if (line == 1 || f.Length < 4 || f[1] != "hit")
            {
                continue;
            }

            // Invariant culture keeps the decimal point a point on every machine's locale.
            if (!double.TryParse(f[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double s))
            {
                throw new FormatException($"{path}:{line}: \"{f[0]}\" is not a time in seconds");
            }

            marks.Add((s, f[3]));
        }

        return marks;
    }

    private static void Draw(float[] mono, int rate, List<(double Seconds, string Material)> marks, string outPath)
    {
        // One column per whole window: 44100 samples give 42052 / 512 + 1 = 83. A clip shorter
        // than a window still gets one column.
        int columns = Math.Max(1, ((mono.Length - Window) / Hop) + 1);
        int width = columns, height = MarkBand + Height + WaveBand;
        var px = new byte[width * height * 3];
        double[] window = new FftSharp.Windows.Hanning().Create(Window);
        var frame = new Complex[Window];
        for (int x = 0; x < columns; x++)
        {
            for (int i = 0; i < Window; i++)
            {
                // The zero fill is reached only by a clip shorter than one window; otherwise the
                // last column's window ends within the samples.
                int s = (x * Hop) + i;
                frame[i] = new Complex(s < mono.Length ? mono[s] * window[i] : 0, 0);
            }

            FftSharp.FFT.Forward(frame);
            for (int y = 0; y < Height; y++)
            {
                // Row 0 is 20 kHz and row 359 is 40 Hz, with equal ratios between rows, so the
                // middle lies near 894 Hz.
                double hz = LowHz * Math.Pow(HighHz / LowHz, (Height - 1 - y) / (double)(Height - 1));
                // Bin 0, the constant offset, is never shown. At low sample rates the rows above
                // half the rate repeat the last bin.
                int bin = Math.Clamp((int)Math.Round(hz * Window / rate), 1, (Window / 2) - 1);
                // A full-scale sine peaks at Window / 4 under a Hann window (half for the mirrored
                // bin, half for the window's mean), so it reads 0 dB. The 1e-9 puts silence at
                // -180 dB, not minus infinity.
                double db = 20 * Math.Log10((frame[bin].Magnitude / (Window / 4.0)) + 1e-9);
                // The range -90 to 0 dB becomes 0 to 1, so -45 dB is 0.5.
                Heat(Math.Clamp((db + 90) / 90, 0, 1), px, (((MarkBand + y) * width) + x) * 3);
            }

            // The peak covers one hop, not the whole window, so each sample counts in one column
            // at most.
            float peak = 0;
            for (int i = x * Hop; i < Math.Min(mono.Length, (x * Hop) + Hop); i++)
            {
                peak = Math.Max(peak, Math.Abs(mono[i]));
            }

            // A peak of 1 gives 34 rows either side of row 409, from 375 to 443, which just fits
            // the strip.
            int bar = (int)(peak * (WaveBand - 2) / 2);
            int mid = MarkBand + Height + (WaveBand / 2);
            for (int y = mid - bar; y <= mid + bar; y++)
            {
                Set(px, width, x, y, peak > 0.96f ? ((byte)255, (byte)80, (byte)80) : ((byte)150, (byte)200, (byte)255));
            }
        }

        // A grey line at 100 Hz, 1 kHz and 10 kHz, and a tick every second.
        foreach (double hz in new[] { 100.0, 1000.0, 10000.0 })
        {
            // The inverse of the row formula above: 1 kHz comes out at row 173 of the spectrogram,
            // 187 of the image.
            int y = MarkBand + (int)Math.Round((Height - 1) * (1 - (Math.Log(hz / LowHz) / Math.Log(HighHz / LowHz))));
            for (int x = 0; x < width; x += 3)
            {
                Set(px, width, x, y, ((byte)128, (byte)128, (byte)128));
            }
        }

        for (double t = 1; t * rate < mono.Length; t++)
        {
            int x = (int)(t * rate / Hop);
            for (int y = height - 8; y < height; y++)
            {
                Set(px, width, x, y, ((byte)255, (byte)255, (byte)255));
            }
        }

        foreach ((double seconds, string material) in marks)
        {
            // Moves the tick to the column whose window is centred near the hit: at 44.1 kHz a hit
            // at 1 s gives 43076 / 512 = 84. Early hits can give negative columns, which Set
            // drops.
            int x = (int)((seconds * rate) - (Window / 2.0)) / Hop;
            (byte, byte, byte) c = Colour(material);
            for (int y = 0; y < MarkBand; y++)
            {
                Set(px, width, x, y, c);
                Set(px, width, x + 1, y, c);
            }
        }

        WritePng(outPath, width, height, px);
    }

    private static (byte, byte, byte) Colour(string material) => material switch
    {
        "Metal" => (80, 220, 255),
        "Wood" => (230, 160, 60),
        "Stone" => (200, 200, 200),
        "Brick" => (220, 80, 60),
        "Sand" => (240, 220, 120),
        "Grass" => (90, 220, 90),
        "Spring" => (255, 80, 220),
        _ => (255, 255, 255),
    };

    /// <summary>
    /// The x test matters even inside the buffer: a column past the edge would otherwise land on a
    /// neighbouring row.
    /// </summary>
    private static void Set(byte[] px, int width, int x, int y, (byte R, byte G, byte B) c)
    {
        if (x < 0 || x >= width || y < 0 || y * width * 3 >= px.Length)
        {
            return;
        }

        int i = ((y * width) + x) * 3;
        px[i] = c.R;
        px[i + 1] = c.G;
        px[i + 2] = c.B;
    }

    // Black through purple and orange to pale yellow: quiet is dark, loud is bright.
    private static void Heat(double v, byte[] px, int i)
    {
        // Red is full from about 0.45, where green starts to rise. Blue climbs to 0.64 at v = 0.4,
        // where its two branches meet, then falls until the last term lifts it again above 0.85.
        double r = Math.Clamp(v * 2.2, 0, 1), g = Math.Clamp((v - 0.45) * 2, 0, 1), b = Math.Clamp(v < 0.4 ? v * 1.6 : 0.64 - ((v - 0.4) * 1.1) + Math.Max(0, (v - 0.85) * 4), 0, 1);
        px[i] = (byte)(r * 255);
        px[i + 1] = (byte)(g * 255);
        px[i + 2] = (byte)(b * 255);
    }

    // Every two samples averaged: half the rate, still everything below 11 kHz, a quarter of the stereo file's size.
    private static void WritePreview(float[] mono, int rate, string path)
    {
        // An odd last sample is dropped.
        int n = mono.Length / 2, half = rate / 2;
        using var file = new BinaryWriter(File.Create(path));
        file.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 44 bytes of header less 8, plus two per
        // sample.
        file.Write(36 + (n * 2));
        file.Write("WAVEfmt "u8);
        file.Write(16);
        file.Write((short)1);
        file.Write((short)1);
        file.Write(half);
        file.Write(half * 2);
        file.Write((short)2);
        file.Write((short)16);
        file.Write("data"u8);
        file.Write(n * 2);
        for (int i = 0; i < n; i++)
        {
            file.Write((short)Math.Clamp(Math.Round((mono[2 * i] + mono[(2 * i) + 1]) * 0.5 * 32767), -32768, 32767));
        }
    }

    private static void WritePng(string path, int width, int height, byte[] rgb)
    {
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since that writes the end of the
        // zlib stream; leaveOpen keeps raw usable.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Every PNG row starts with a filter byte; 0 means the pixels are stored as they
                // are.
                z.WriteByte(0);
                z.Write(rgb, y * width * 3, width * 3);
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var header = new byte[13];
        WriteBig(header, 0, width);
        WriteBig(header, 4, height);
        // 8 bits per channel, colour type 2 (RGB). The remaining header bytes stay 0: standard
        // compression and filtering, no interlacing.
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        File.WriteAllBytes(path, png.ToArray());
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data together, hence
    /// the joined array.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBig(len, 0, data.Length);
        s.Write(len);
        byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typed);
        var crc = new byte[4];
        WriteBig(crc, 0, (int)Crc32(typed));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG requires, worked out bit by bit with the reflected polynomial, so no
    /// table is needed.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte d in data)
        {
            crc ^= d;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }

    /// <summary>
    /// PNG stores integers with the high byte first: 1000 becomes 0, 0, 3, 232.
    /// </summary>
    private static void WriteBig(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}
