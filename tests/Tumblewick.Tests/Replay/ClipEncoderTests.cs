using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using Tumblewick.Replay;

namespace Tumblewick.Tests.Replay;

/// <summary>
/// The clip's GIF, made from synthetic frames: it decodes with the frames, size and timing it was given, every
/// decoded frame shows what was captured (across the chunks, whose palettes differ), and still parts cost nothing.
/// </summary>
public sealed class ClipEncoderTests
{
    private const int W = 64;
    private const int H = 36;

    [Theory]
    [InlineData(1, 64, 36)]
    [InlineData(5, ClipSaver.Width, ClipSaver.Height)]
    public void The_gif_decodes_with_every_frame_its_size_and_its_delay(int count, int width, int height)
    {
        var frames = new List<byte[]>();
        for (int f = 0; f < count; f++)
        {
            // Each frame is one flat colour of its own, so a dropped or repeated frame shows.
            byte[] rgb = new byte[width * height * 3];
            for (int p = 0; p < rgb.Length; p += 3)
            {
                rgb[p] = (byte)(40 * f);
                rgb[p + 1] = 200;
                rgb[p + 2] = (byte)(255 - (40 * f));
            }

            frames.Add(rgb);
        }

        var shares = new List<float>();
        byte[] gif = ClipEncoder.EncodeGif(frames, width, height, 4, shares.Add);
        Assert.Equal(count, shares.Count);
        Assert.Equal(1f, shares[^1]);

        using Image<Rgb24> decoded = Image.Load<Rgb24>(gif);
        Assert.Equal(count, decoded.Frames.Count);
        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        for (int f = 0; f < count; f++)
        {
            ImageFrame<Rgb24> frame = decoded.Frames[f];
            Assert.Equal(4, frame.Metadata.GetGifMetadata().FrameDelay);
            Rgb24 pixel = frame[width / 2, height / 2];
            Assert.InRange(Math.Abs(pixel.R - (40 * f)), 0, 8);
            Assert.InRange(Math.Abs(pixel.B - (255 - (40 * f))), 0, 8);
        }
    }

    [Fact]
    public void A_frame_of_the_wrong_size_is_named_and_no_frames_at_all_is_refused()
    {
        byte[][] frames = [new byte[64 * 36 * 3], new byte[10]];
        ArgumentException wrong = Assert.Throws<ArgumentException>(() => ClipEncoder.EncodeGif(frames, 64, 36, 4));
        Assert.Contains("frame 1 holds 10 bytes", wrong.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => ClipEncoder.EncodeGif([], 64, 36, 4));
    }

    /// <summary>
    /// A square moving over a few flat colours that change every frame: each chunk's palette holds them all, so
    /// every decoded frame equals the captured one exactly, the frames after a chunk's end included.
    /// </summary>
    [Fact]
    public void Frames_of_few_colours_decode_exactly_across_chunk_boundaries()
    {
        int count = (2 * ClipEncoder.FramesPerChunk) + 3;
        var frames = new List<byte[]>();
        for (int f = 0; f < count; f++)
        {
            frames.Add(Frame((x, y) =>
            {
                bool square = x >= f % (W - 8) && x < (f % (W - 8)) + 8 && y >= 10 && y < 18;
                return square ? new Rgb24(250, 40, 40) : y < H / 2 ? new Rgb24(90, (byte)(100 + (20 * (f / 10))), 200) : new Rgb24(40, 160, 60);
            }));
        }

        using Image<Rgb24> decoded = Image.Load<Rgb24>(ClipEncoder.EncodeGif(frames, W, H, 4));
        Assert.Equal(count, decoded.Frames.Count);
        for (int f = 0; f < count; f++)
        {
            Assert.Equal(0, WorstError(decoded.Frames[f], frames[f], out _));
        }
    }

    /// <summary>
    /// Gradients scrolling three pixels a frame hold more colours than a palette: the first frame, drawn whole, is off
    /// by its palette's error alone; the later ones, mostly left to the frames before, are off by no more than that
    /// and the few levels left unredrawn, never by a stale picture (which would be some 24 levels off).
    /// </summary>
    [Fact]
    public void Many_coloured_moving_frames_decode_within_the_palette_error()
    {
        int count = ClipEncoder.FramesPerChunk + 10;
        var frames = new List<byte[]>();
        for (int f = 0; f < count; f++)
        {
            frames.Add(Frame((x, y) => new Rgb24((byte)((x + (3 * f)) * 8), (byte)(y * 7), (byte)(100 + x))));
        }

        using Image<Rgb24> decoded = Image.Load<Rgb24>(ClipEncoder.EncodeGif(frames, W, H, 4));
        int firstWorst = WorstError(decoded.Frames[0], frames[0], out double firstMean);
        for (int f = 1; f < count; f++)
        {
            Assert.InRange(WorstError(decoded.Frames[f], frames[f], out double mean), 0, firstWorst + 6);
            Assert.InRange(mean, 0, (firstMean * 1.25) + 1);
        }
    }

    /// <summary>
    /// A still busy picture costs its first frame and next to nothing after (a frame of one transparent run and its
    /// colour table), where fifty drawn frames would cost fifty times as much.
    /// </summary>
    [Fact]
    public void Repeated_frames_cost_next_to_nothing()
    {
        const int w = 320, h = 180;
        byte[] busy = new byte[w * h * 3];
        for (int i = 0; i < busy.Length; i++)
        {
            busy[i] = (byte)((i * 2654435761L) >> 13);
        }

        int one = ClipEncoder.EncodeGif([busy], w, h, 4).Length;
        int fifty = ClipEncoder.EncodeGif(Enumerable.Repeat(busy, 50).ToList(), w, h, 4).Length;
        Assert.InRange(fifty, one, one + (49 * 1536));
    }

    [Fact]
    public void Adding_after_finish_or_finishing_without_frames_is_refused()
    {
        using var output = new MemoryStream();
        var empty = new ClipEncoder(output, W, H, 4);
        Assert.Throws<InvalidOperationException>(empty.Finish);

        var encoder = new ClipEncoder(output, W, H, 4);
        encoder.Add(new byte[W * H * 3]);
        encoder.Finish();
        Assert.Throws<InvalidOperationException>(() => encoder.Add(new byte[W * H * 3]));
        Assert.Throws<InvalidOperationException>(encoder.Finish);
    }

    private static byte[] Frame(Func<int, int, Rgb24> colour)
    {
        byte[] rgb = new byte[W * H * 3];
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                Rgb24 c = colour(x, y);
                int at = ((y * W) + x) * 3;
                (rgb[at], rgb[at + 1], rgb[at + 2]) = (c.R, c.G, c.B);
            }
        }

        return rgb;
    }

    /// <summary>The largest channel difference between a decoded frame and the captured bytes, and the mean one.</summary>
    private static int WorstError(ImageFrame<Rgb24> decoded, byte[] captured, out double mean)
    {
        int worst = 0;
        long sum = 0;
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                Rgb24 p = decoded[x, y];
                int at = ((y * W) + x) * 3;
                int e = Math.Max(Math.Abs(p.R - captured[at]), Math.Max(Math.Abs(p.G - captured[at + 1]), Math.Abs(p.B - captured[at + 2])));
                worst = Math.Max(worst, e);
                sum += e;
            }
        }

        mean = sum / (double)(W * H);
        return worst;
    }
}
