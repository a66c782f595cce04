/*
 * Renders four hits into a 3-second clip and checks its length, the silence before the first hit
 * and the moment at which the sound of each hit starts.
 */
using Tumblewick.Sound;

namespace Tumblewick.Tests.Sound;

public sealed class ClipSoundTests
{
    [Fact]
    public void A_clips_sound_lasts_as_long_as_the_clip_and_each_hit_starts_within_10_ms_of_its_moment()
    {
        double[] at = [0.3, 1.1, 1.25, 2.6];
        var hits = at.Select(static (s, i) => new ClipSound.Hit(s, 60 + (i * 50), (SurfaceMaterial)i, BodyPart.Limb)).ToList();
        {
            byte[] wav = ClipSound.Render(hits, 3.0, 7);
            int frames = (wav.Length - 44) / 4;
            Assert.Equal(3 * SoundMeasure.Rate, frames);
            var left = new float[frames];
            for (int i = 0; i < frames; i++)
            {
                left[i] = Math.Abs(BitConverter.ToInt16(wav, 44 + (i * 4)) / 32767f);
            }

            Assert.Equal(0f, left[..(int)(0.29 * SoundMeasure.Rate)].Max());
            foreach (double s in at)
            {
                int expected = (int)(s * SoundMeasure.Rate);
                // The level is compared with the 441 frames just before, because an earlier hit
                // may still be ringing, as at 1.25 s after 1.1 s. The search covers 1323 frames
                // from there, and -1 means no onset.
                float before = left[(expected - 441)..expected].Max();
                int onset = Array.FindIndex(left, expected - 441, 1323, v => v > before + 0.02f);
                Assert.True(onset >= 0 && Math.Abs(onset - expected) <= 441, $"the hit at {s} s started at {onset / (double)SoundMeasure.Rate:0.000} s");
            }
        }
    }
}
