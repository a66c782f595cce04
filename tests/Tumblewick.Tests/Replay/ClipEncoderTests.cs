using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using Tumblewick.Replay;

namespace Tumblewick.Tests.Replay;

/// <summary>The clip's GIF, made from synthetic frames: it decodes with the frames, size and timing it was given.</summary>
public sealed class ClipEncoderTests
{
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

        float lastShare = 0f;
        byte[] gif = ClipEncoder.EncodeGif(frames, width, height, 4, share => lastShare = share);
        Assert.Equal(1f, lastShare);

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
}
