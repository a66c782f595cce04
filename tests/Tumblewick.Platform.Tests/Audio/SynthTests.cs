/*
 * Checks generated sample arrays by their measurable properties: length, zero crossings, peak and
 * range. Synth returns plain float samples, so results of Tone, Noise, Silence, Mix, Concat and
 * Melody can be compared or combined directly. The last test carries a melody on into a WAV image
 * and reads its header fields back at their byte offsets.
 */
using System.Buffers.Binary;
using Tumblewick.Platform.Audio;

namespace Tumblewick.Platform.Tests.Audio;

/// <summary>Sounds made by code.</summary>
public sealed class SynthTests
{
    [Theory]
    [InlineData(Waveform.Sine, 220f)]
    [InlineData(Waveform.Square, 440f)]
    [InlineData(Waveform.Triangle, 880f)]
    [InlineData(Waveform.Saw, 330f)]
    public void A_tone_has_its_length_and_pitch_and_fades_in_and_out(Waveform wave, float hz)
    {
        float[] s = Synth.Tone(hz, 0.5f, wave, volume: 0.8f);

        Assert.Equal(Synth.DefaultSampleRate / 2, s.Length);
        // Pitch is measured by counting the steps from below zero to zero or above, one per cycle
        // for these waveforms.
        int rising = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if (s[i - 1] < 0f && s[i] >= 0f)
            {
                rising++;
            }
        }

        // A 220 Hz tone lasting 0.5 s has 110 cycles, so 108 to 112 crossings pass; the margin
        // allows for the faded ends.
        Assert.InRange(rising, (hz * 0.5f) - 2, (hz * 0.5f) + 2);
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, "the envelope starts and ends at silence (no clicks)");
        Assert.InRange(s.Max(), 0.7f, 0.8001f);
    }

    [Fact]
    public void Noise_is_repeatable_by_seed_and_mixing_clips_to_full_scale()
    {
        Assert.Equal(Synth.Noise(0.1f, seed: 7), Synth.Noise(0.1f, seed: 7));
        Assert.NotEqual(Synth.Noise(0.1f, seed: 7), Synth.Noise(0.1f, seed: 8));

        // Two equal square waves reinforce each other, which tests the limit, and the longer
        // silence sets the length of the mix.
        float[] loud = Synth.Mix(Synth.Tone(100f, 0.2f, Waveform.Square), Synth.Tone(100f, 0.2f, Waveform.Square), Synth.Silence(0.3f));
        Assert.Equal(Synth.Silence(0.3f).Length, loud.Length);
        Assert.All(loud, v => Assert.InRange(v, -1f, 1f));
        Assert.Equal(0.7f, new AudioClip("x", Synth.Concat(Synth.Silence(0.3f), Synth.Silence(0.4f))).Length, 3);
    }

    [Fact]
    public void A_melody_is_its_notes_in_turn_and_a_wav_image_has_a_correct_header()
    {
        // The -1 entry takes up time like the notes: three entries of 0.25 s give three quarters
        // of a second of samples.
        float[] tune = Synth.Melody([60, -1, 67], 0.25f);
        Assert.Equal(3 * Synth.DefaultSampleRate / 4, tune.Length);
        Assert.Equal(440f, Synth.NoteFrequency(69), 3);

        byte[] wav = Synth.ToWav(tune);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size field leaves out the first eight bytes, the tag and the size itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(Synth.DefaultSampleRate, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // Two bytes per sample, since the data is 16-bit and has one channel.
        Assert.Equal(tune.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        // Values outside -1 to 1 are held at the ends of the 16-bit range and do not wrap round.
        Assert.Equal([short.MaxValue, short.MinValue, 0], Synth.ToPcm16([2f, -2f, 0f]));
    }
}
