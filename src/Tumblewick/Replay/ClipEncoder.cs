using System.Runtime.InteropServices;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.Memory;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;
using SixLabors.ImageSharp.Processing.Processors.Dithering;
using SixLabors.ImageSharp.Processing.Processors.Quantization;

namespace Tumblewick.Replay;

/// <summary>
/// Writes captured RGB frames (top row first) to a looping animated GIF as they come, holding only one chunk of
/// <see cref="FramesPerChunk"/> frames. Each chunk gets its own palette of up to <see cref="MaxColors"/> colours,
/// without dithering or with a fixed 4×4 ordered one (the same pattern every frame, so still parts stay still; error
/// diffusion's noise would defeat the next step). A pixel keeps what the previous frame left on screen
/// (the palette's transparent entry) whenever that is no further from the captured colour than the new palette's
/// nearest, or about four levels a channel at most, so still parts cost almost nothing and no pixel is off by more
/// than its chunk's palette or that allows.
/// ImageSharp quantizes and LZW-encodes each chunk as a GIF of its own, on the thread pool while the next chunk is
/// made, up to <see cref="ChunksInFlight"/> at once; the chunks' frame blocks are joined in order under the first
/// chunk's header, so the file is the same however many ran together. Not thread-safe: one thread feeds it, which
/// need not be the main thread; disposing it waits for chunks still being encoded.
/// </summary>
public sealed class ClipEncoder : IDisposable
{
    /// <summary>Chunks LZW-encoded at once: half the cores, leaving the rest to the game's own frames.</summary>
    public static readonly int ChunksInFlight = Math.Clamp(Environment.ProcessorCount / 2, 1, 3);

    /// <summary>One second of a 25 fps clip: memory stays at one chunk, and the palette follows the scene.</summary>
    public const int FramesPerChunk = 25;

    /// <summary>
    /// With the transparent entry, 32 (five-bit codes): under the dither a second's palette of the scene shows its
    /// shading about as well as twice as many colours, and a moving textured scene takes a quarter fewer bytes.
    /// </summary>
    public const int MaxColors = 31;

    // A pixel off by about four levels a channel does not show in a moving picture, but redrawing it costs bytes.
    private const int UnseenDistanceSquared = 48;

    // Rows taken for a chunk's palette: every fourth row of every frame sees every colour that covers any area.
    private const int PaletteRowStep = 4;

    private const byte ExtensionIntroducer = 0x21;
    private const byte GraphicControlLabel = 0xF9;
    private const byte ImageSeparator = 0x2C;
    private const byte Trailer = 0x3B;
    private const int HeaderAndScreenDescriptor = 13;

    private static readonly Configuration Single = CreateSingleThreaded();

    private readonly Stream _output;
    private readonly int _width;
    private readonly int _height;
    private readonly int _delay;
    private readonly Rgb24[][] _chunk;
    private readonly Rgb24[] _samples;
    private readonly Rgba32[] _shown;
    private readonly Action<int>? _frameDone;
    private readonly IDither? _dither;
    private const float DitherScale = 0.5f;
    private readonly Queue<Task<byte[]>> _encoding = new();
    private int _inChunk;
    private bool _headerWritten;
    private bool _finished;

    /// <param name="frameDone">Hears the count of frames encoded so far, after each frame.</param>
    /// <param name="dither">Each frame's colours are dithered in a fixed 4×4 pattern (smooth gradients, no bands).</param>
    public ClipEncoder(Stream output, int width, int height, int delayCentiseconds, Action<int>? frameDone = null, bool dither = false)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (width is <= 0 or > ushort.MaxValue || height is <= 0 or > ushort.MaxValue)
        {
            throw new ArgumentException($"a GIF is 1 to 65535 pixels a side, not {width}×{height}", nameof(width));
        }

        _output = output;
        _width = width;
        _height = height;
        _delay = delayCentiseconds;
        _frameDone = frameDone;
        _dither = dither ? KnownDitherings.Bayer4x4 : null;
        _chunk = new Rgb24[FramesPerChunk][];
        _samples = new Rgb24[FramesPerChunk * ((height + PaletteRowStep - 1) / PaletteRowStep) * width];
        _shown = new Rgba32[width * height];
    }

    public int FramesAdded { get; private set; }

    public int FramesEncoded { get; private set; }

    /// <summary>Takes frame <see cref="FramesAdded"/>, width×height×3 bytes; a full chunk is encoded at once.</summary>
    public void Add(ReadOnlySpan<byte> rgb)
    {
        if (_finished)
        {
            throw new InvalidOperationException("the clip is finished; it takes no more frames");
        }

        if (rgb.Length != _width * _height * 3)
        {
            throw new ArgumentException($"frame {FramesAdded} holds {rgb.Length} bytes, a {_width}×{_height} frame needs {_width * _height * 3}", nameof(rgb));
        }

        Rgb24[] frame = _chunk[_inChunk] ??= new Rgb24[_width * _height];
        MemoryMarshal.Cast<byte, Rgb24>(rgb).CopyTo(frame);
        _inChunk++;
        FramesAdded++;
        if (_inChunk == FramesPerChunk)
        {
            EncodeChunk();
        }
    }

    /// <summary>Encodes what is left and ends the file. A clip needs at least one frame.</summary>
    public void Finish()
    {
        if (_finished)
        {
            throw new InvalidOperationException("the clip is already finished");
        }

        if (FramesAdded == 0)
        {
            throw new InvalidOperationException("a clip needs at least one frame");
        }

        if (_inChunk > 0)
        {
            EncodeChunk();
        }

        while (_encoding.Count > 0)
        {
            AppendFrames(_encoding.Dequeue().GetAwaiter().GetResult());
        }

        _output.WriteByte(Trailer);
        _finished = true;
    }

    /// <summary>All of <paramref name="frames"/> as one GIF; <paramref name="progress"/> hears the share encoded.</summary>
    public static byte[] EncodeGif(IReadOnlyList<byte[]> frames, int width, int height, int delayCentiseconds, Action<float>? progress = null, bool dither = false)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Count == 0)
        {
            throw new ArgumentException("a clip needs at least one frame", nameof(frames));
        }

        using var output = new MemoryStream();
        using var encoder = new ClipEncoder(output, width, height, delayCentiseconds, done => progress?.Invoke(done / (float)frames.Count), dither);
        foreach (byte[] frame in frames)
        {
            encoder.Add(frame);
        }

        encoder.Finish();
        return output.ToArray();
    }

    private void EncodeChunk()
    {
        Color[] palette = BuildPalette();
        // Half-strength dither: enough to break the sky's bands, little enough to leave still parts still.
        using IQuantizer<Rgb24> nearest = new PaletteQuantizer(palette, new QuantizerOptions { Dither = _dither, DitherScale = DitherScale })
            .CreatePixelSpecificQuantizer<Rgb24>(Single);
        var colours = new Rgba32[palette.Length];
        for (int i = 0; i < palette.Length; i++)
        {
            colours[i] = palette[i].ToPixel<Rgba32>();
        }

        var gif = new Image<Rgba32>(Single, _width, _height);
        for (int f = 0; f < _inChunk; f++)
        {
            ImageFrame<Rgba32> target = f == 0 ? gif.Frames.RootFrame : gif.Frames.CreateFrame();
            GifFrameMetadata meta = target.Metadata.GetGifMetadata();
            meta.FrameDelay = _delay;
            meta.DisposalMethod = GifDisposalMethod.NotDispose;
            DifferenceInto(target, _chunk[f], nearest, colours, FramesEncoded == 0);
            FramesEncoded++;
            _frameDone?.Invoke(FramesEncoded);
        }

        // Every opaque pixel above is one of the palette's colours, so the encoder maps it back to its own entry;
        // the transparent one goes last.
        var withClear = new Color[palette.Length + 1];
        palette.CopyTo(withClear, 0);
        withClear[^1] = Color.Transparent;
        gif.Metadata.GetGifMetadata().RepeatCount = 0;
        _encoding.Enqueue(Task.Run(() =>
        {
            using (gif)
            {
                using var encoded = new MemoryStream();
                gif.SaveAsGif(encoded, new GifEncoder
                {
                    ColorTableMode = GifColorTableMode.Local,
                    Quantizer = new PaletteQuantizer(withClear, new QuantizerOptions { Dither = null, MaxColors = withClear.Length }),
                });
                return encoded.ToArray();
            }
        }));
        while (_encoding.Count >= ChunksInFlight)
        {
            AppendFrames(_encoding.Dequeue().GetAwaiter().GetResult());
        }

        _inChunk = 0;
    }

    /// <summary>Waits for the chunks still being encoded, so their memory is free once it returns; a clip left unfinished is dropped.</summary>
    public void Dispose()
    {
        while (_encoding.Count > 0)
        {
            Task<byte[]> chunk = _encoding.Dequeue();
            ((IAsyncResult)chunk).AsyncWaitHandle.WaitOne();
        }
    }

    /// <summary>The chunk's palette, from a sample of its rows.</summary>
    private Color[] BuildPalette()
    {
        int rows = 0;
        for (int f = 0; f < _inChunk; f++)
        {
            for (int y = 0; y < _height; y += PaletteRowStep)
            {
                _chunk[f].AsSpan(y * _width, _width).CopyTo(_samples.AsSpan(rows++ * _width, _width));
            }
        }

        using Image<Rgb24> sample = Image.WrapMemory(Single, _samples.AsMemory(0, rows * _width), _width, rows);
        using IQuantizer<Rgb24> wu = new WuQuantizer(new QuantizerOptions { Dither = null, MaxColors = MaxColors })
            .CreatePixelSpecificQuantizer<Rgb24>(Single);

        // Wu's histogram takes one region only: a second call would add to moments already summed.
        wu.AddPaletteColors(new Buffer2DRegion<Rgb24>(sample.Frames.RootFrame.PixelBuffer));
        ReadOnlySpan<Rgb24> built = wu.Palette.Span;
        var palette = new Color[built.Length];
        for (int i = 0; i < built.Length; i++)
        {
            palette[i] = Color.FromRgb(built[i].R, built[i].G, built[i].B);
        }

        return palette;
    }

    /// <summary>
    /// Fills <paramref name="target"/> with the frame's nearest palette colours, or transparent where the pixel on
    /// screen is at least as close to the captured one, or close enough not to show; <see cref="_shown"/> follows what a viewer sees.
    /// </summary>
    private void DifferenceInto(ImageFrame<Rgba32> target, Rgb24[] captured, IQuantizer<Rgb24> nearest, Rgba32[] colours, bool first)
    {
        using Image<Rgb24> source = Image.WrapMemory(Single, captured.AsMemory(), _width, _height);
        using IndexedImageFrame<Rgb24> indexed = nearest.QuantizeFrame(source.Frames.RootFrame, source.Bounds());
        Buffer2D<Rgba32> pixels = target.PixelBuffer;
        for (int y = 0; y < _height; y++)
        {
            ReadOnlySpan<byte> indices = indexed.DangerousGetRowSpan(y);
            ReadOnlySpan<Rgb24> truth = captured.AsSpan(y * _width, _width);
            Span<Rgba32> shown = _shown.AsSpan(y * _width, _width);
            Span<Rgba32> row = pixels.DangerousGetRowSpan(y);
            for (int x = 0; x < _width; x++)
            {
                Rgba32 quantized = colours[indices[x]];
                if (!first && Distance(shown[x], truth[x]) <= Math.Max(UnseenDistanceSquared, Distance(quantized, truth[x])))
                {
                    row[x] = default;
                }
                else
                {
                    row[x] = quantized;
                    shown[x] = quantized;
                }
            }
        }
    }

    private static int Distance(Rgba32 a, Rgb24 b)
    {
        int r = a.R - b.R, g = a.G - b.G, bl = a.B - b.B;
        return (r * r) + (g * g) + (bl * bl);
    }

    /// <summary>
    /// Copies a chunk's frames (each a graphic control extension, an image descriptor with its local colour
    /// table, and the image data) to the output, the header, screen descriptor and loop extension only from the
    /// first chunk.
    /// </summary>
    private void AppendFrames(ReadOnlySpan<byte> gif)
    {
        int at = HeaderAndScreenDescriptor;
        if ((gif[10] & 0x80) != 0)
        {
            throw new InvalidOperationException("the chunk has a global colour table; its frames cannot be joined");
        }

        int end = gif.Length - 1;
        if (gif[end] != Trailer)
        {
            throw new InvalidOperationException("the chunk does not end with a GIF trailer");
        }

        if (!_headerWritten)
        {
            _output.Write(gif[..end]);
            _headerWritten = true;
            return;
        }

        // Later chunks: skip the loop (application) and any other extension before the first frame's own.
        while (gif[at] == ExtensionIntroducer && gif[at + 1] != GraphicControlLabel)
        {
            at = SkipSubBlocks(gif, at + 2);
        }

        if (gif[at] is not (ExtensionIntroducer or ImageSeparator))
        {
            throw new InvalidOperationException($"unexpected block 0x{gif[at]:X2} at byte {at} of a chunk");
        }

        _output.Write(gif[at..end]);
    }

    private static int SkipSubBlocks(ReadOnlySpan<byte> gif, int at)
    {
        while (gif[at] != 0)
        {
            at += gif[at] + 1;
        }

        return at + 1;
    }

    /// <summary>The encoder's worker already is the background: one thread keeps the rest of the machine free.</summary>
    private static Configuration CreateSingleThreaded()
    {
        Configuration configuration = Configuration.Default.Clone();
        configuration.MaxDegreeOfParallelism = 1;

        // Plain arrays, not the library's pools: a pool keeps tens of megabytes of a clip's buffers for good, and
        // nothing else in the game would use them again.
        configuration.MemoryAllocator = new SimpleGcMemoryAllocator();
        return configuration;
    }
}
