using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;

namespace Tumblewick.Replay;

/// <summary>Turns captured RGB frames (top row first) into a looping animated GIF. Safe off the main thread.</summary>
public static class ClipEncoder
{
    /// <summary>
    /// Encodes <paramref name="frames"/>, each <paramref name="width"/>×<paramref name="height"/>×3 bytes, shown
    /// <paramref name="delayCentiseconds"/> each; <paramref name="progress"/> hears the share of frames prepared.
    /// </summary>
    public static byte[] EncodeGif(IReadOnlyList<byte[]> frames, int width, int height, int delayCentiseconds, Action<float>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Count == 0)
        {
            throw new ArgumentException("a clip needs at least one frame", nameof(frames));
        }

        using var gif = new Image<Rgb24>(width, height);
        for (int i = 0; i < frames.Count; i++)
        {
            if (frames[i].Length != width * height * 3)
            {
                throw new ArgumentException($"frame {i} holds {frames[i].Length} bytes, a {width}×{height} frame needs {width * height * 3}", nameof(frames));
            }

            using Image<Rgb24> frame = Image.LoadPixelData<Rgb24>(frames[i], width, height);
            ImageFrame<Rgb24> added = gif.Frames.AddFrame(frame.Frames.RootFrame);
            added.Metadata.GetGifMetadata().FrameDelay = delayCentiseconds;
            progress?.Invoke((i + 1) / (float)frames.Count);
        }

        // The blank frame the image was made with goes; the captured ones stay.
        gif.Frames.RemoveFrame(0);
        gif.Metadata.GetGifMetadata().RepeatCount = 0;
        using var output = new MemoryStream();
        gif.SaveAsGif(output, new GifEncoder { ColorTableMode = GifColorTableMode.Global });
        return output.ToArray();
    }
}
