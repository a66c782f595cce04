/*
 * Streams a generated stereo signal through WavRecorder into a temporary file, then reads the
 * bytes back and checks the header fields and a spread of samples against the input.
 */
using Tumblewick.Platform.Audio;

namespace Tumblewick.Platform.Tests.Audio;

public sealed class WavRecorderTests
{
    [Fact]
    public void A_recording_longer_than_a_chunk_reads_back_as_a_stereo_wav_sample_for_sample()
    {
        string path = Path.Combine(Path.GetTempPath(), $"tumblewick-wav-{Guid.NewGuid():N}.wav");
        try
        {
            // Multiplying before dividing keeps the 2.5 seconds in integer arithmetic; 5 / 2 alone
            // would be 2.
            int frames = (MixEngine.SampleRate * 5 / 2) + 17;
            var stereo = new float[frames * 2];
            for (int i = 0; i < stereo.Length; i++)
            {
                // Left and right differ in size and sign, so swapped or shifted channels would
                // show.
                stereo[i] = MathF.Sin(i * 0.001f) * (i % 2 == 0 ? 0.5f : -0.25f);
            }

            // The recorder is disposed before the file is read, so the sizes in the header have to
            // be final by then.
            using (var recorder = new WavRecorder(new FileStream(path, FileMode.CreateNew)))
            {
                for (int at = 0; at < frames; at += 735)
                {
                    int n = Math.Min(735, frames - at);
                    recorder.Write(stereo.AsSpan(at * 2, n * 2), n);
                }
            }

            byte[] wav = File.ReadAllBytes(path);
            // A 44-byte header, then four bytes per frame: two channels of 16 bits.
            Assert.Equal(44 + (frames * 4), wav.Length);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
            // The RIFF size leaves out the first eight bytes, the tag and the size itself.
            Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
            Assert.Equal(2, BitConverter.ToInt16(wav, 22));
            Assert.Equal(MixEngine.SampleRate, BitConverter.ToInt32(wav, 24));
            Assert.Equal(frames * 4, BitConverter.ToInt32(wav, 40));
            // The odd stride lands on left and right samples in turn.
            for (int i = 0; i < stereo.Length; i += 997)
            {
                Assert.Equal(WavRecorder.ToPcm(stereo[i]), BitConverter.ToInt16(wav, 44 + (i * 2)));
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}
