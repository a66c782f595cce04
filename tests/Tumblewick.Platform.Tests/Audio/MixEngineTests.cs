/*
 * Plays tones from Synth through a MixEngine, renders the mix to an interleaved stereo array and
 * judges it by peak level, by zero crossings or by the 16-bit value of its samples. Most tests
 * build an engine of their own; the mute test goes through the static AudioMixer, so it opens an
 * EngineFixture first. Render asks for the samples block by block, and Crossings turns them into a
 * frequency. The two source tones are shared by the tests, so a test that needs a damaged one
 * works on a copy.
 */
using Tumblewick.Platform.Audio;

namespace Tumblewick.Platform.Tests.Audio;

/// <summary>The software mix: peaks held at the ceiling, silence when muted, voices given up by loudness, the duck and the slowed effects.</summary>
public sealed class MixEngineTests
{
    private const int Rate = MixEngine.SampleRate;

    private static readonly float[] Square = Synth.Tone(220f, 1f, Waveform.Square, 1f, Envelope.Soft);
    /// <summary>
    /// At gain 1 the tests expect this tone to peak near 0.5, which is where the ranges around 0.5
    /// and, when ducked, 0.25 come from.
    /// </summary>
    private static readonly float[] Sine1k = Synth.Tone(1000f, 1f, Waveform.Sine, 0.5f, Envelope.Soft);

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(32, 1f)]
    [InlineData(32, 4f)]
    public void Peaks_never_pass_the_ceiling_however_many_loud_voices_play(int voices, float gain)
    {
        var mix = new MixEngine();
        for (int i = 0; i < voices; i++)
        {
            // Over 32 voices the fifth argument runs from 1.00 to 1.31, the sixth cycles through
            // -1, 0 and 1, and the buses alternate, so the voices are not copies of each other and
            // both buses are loaded.
            mix.Play(Square, Square.Length, Rate, gain, 1f + (i * 0.01f), (i % 3) - 1, i % 2 == 0 ? AudioChannel.Effects : AudioChannel.Music);
        }

        float[] output = Render(mix, 1f);

        float peak = output.Max(MathF.Abs);
        Assert.True(peak <= MixEngine.Ceiling, $"peak {peak} over the ceiling {MixEngine.Ceiling}");
        // Without this lower bound a silent or far too quiet mix would pass the check above.
        Assert.True(peak > MixEngine.Ceiling * 0.9f, "the limiter gives up no more than it must");
        Assert.True(WavRecorder.ToPcm(peak) <= WavRecorder.ToPcm(MixEngine.Ceiling), "and so does the written sample");
    }

    [Fact]
    public void A_sample_that_is_not_a_number_comes_out_as_silence_and_the_rest_plays_on()
    {
        var mix = new MixEngine();
        // The spread makes a new array, so the NaN does not reach the tone the other tests share.
        float[] broken = [.. Sine1k];
        broken[100] = float.NaN;
        mix.Play(broken, broken.Length, Rate, 1f);
        float[] output = Render(mix, 0.1f);
        Assert.All(output, static s => Assert.True(float.IsFinite(s)));
        // Skipping 1000 values, which is 500 stereo frames, looks well past the bad sample at
        // index 100. A NaN that stuck in the mix or stopped the voice would leave nothing above
        // 0.1 here.
        Assert.True(output[1000..].Max(MathF.Abs) > 0.1f);
    }

    [Theory]
    [InlineData("master 0")]
    [InlineData("every bus 0")]
    [InlineData("muted in the background")]
    public void Mute_and_zero_volume_give_digital_silence(string how)
    {
        using var engine = new EngineFixture();
        switch (how)
        {
            case "master 0":
                AudioMixer.MasterVolume = 0f;
                break;
            case "every bus 0":
                AudioMixer.MusicVolume = 0f;
                AudioMixer.EffectsVolume = 0f;
                break;
            default:
                AudioMixer.MuteWhenUnfocused = true;
                AudioMixer.WindowFocused = false;
                break;
        }

        MixEngine mix = AudioMixer.Mix;
        mix.Play(Square, Square.Length, Rate, 4f, bus: AudioChannel.Effects);
        mix.Play(Square, Square.Length, Rate, 4f, bus: AudioChannel.Music);
        // In the "every bus 0" case just the music and effects volumes are set, so this voice has
        // to fall silent under those two.
        mix.Play(Square, Square.Length, Rate, 4f, bus: AudioChannel.UI);

        Assert.All(Render(mix, 0.5f), static s => Assert.Equal(0, WavRecorder.ToPcm(s)));
    }

    [Fact]
    public void With_every_voice_busy_a_louder_sound_takes_the_quietest_and_a_quieter_one_is_dropped()
    {
        var mix = new MixEngine();
        var handles = new int[MixEngine.MaxVoices];
        for (int i = 0; i < handles.Length; i++)
        {
            // Gains climb from 0.50 in steps of 0.01, so handles[0] is the quietest voice and
            // there are no ties.
            handles[i] = mix.Play(Sine1k, Sine1k.Length, Rate, 0.5f + (i * 0.01f));
        }

        // A handle of 0 means the sound was refused: 0.4 is below the quietest playing voice at
        // 0.50.
        Assert.Equal(0, mix.Play(Sine1k, Sine1k.Length, Rate, 0.4f));
        int loud = mix.Play(Sine1k, Sine1k.Length, Rate, 0.9f);

        Assert.NotEqual(0, loud);
        Assert.False(mix.IsPlaying(handles[0]), "the quietest gave way");
        Assert.All(handles[1..], h => Assert.True(mix.IsPlaying(h)));
        Assert.Equal(MixEngine.MaxVoices, mix.ActiveVoices);
    }

    [Fact]
    public void A_duck_lowers_the_music_for_its_length_then_it_comes_back_and_effects_are_never_ducked()
    {
        // Each call renders a second from a fresh mix, ducked right after its voice starts, and
        // returns the peak between two times in seconds. The factor 2 turns frames into
        // interleaved indexes.
        float Level(AudioChannel bus, float from, float to)
        {
            var mix = new MixEngine();
            mix.Play(Sine1k, Sine1k.Length, Rate, 1f, bus: bus);
            mix.Duck(0.5f, 0.2f);
            float[] output = Render(mix, 1f);
            return output[(int)(from * Rate * 2)..(int)(to * Rate * 2)].Max(MathF.Abs);
        }

        // Half of 0.5 is 0.25. The window lies inside the 0.2 second duck, clear of both its ends,
        // and the next one lies long after it.
        Assert.InRange(Level(AudioChannel.Music, 0.05f, 0.15f), 0.2f, 0.3f);
        Assert.InRange(Level(AudioChannel.Music, 0.8f, 0.9f), 0.45f, 0.55f);
        Assert.InRange(Level(AudioChannel.Effects, 0.05f, 0.15f), 0.45f, 0.55f);
    }

    [Fact]
    public void A_slowed_effects_bus_lowers_the_pitch_and_muffles_while_music_keeps_its_own()
    {
        float[] Tone(AudioChannel bus, float rate, float cutoff)
        {
            var mix = new MixEngine { EffectsRate = rate, EffectsCutoffHz = cutoff };
            mix.Play(Sine1k, Sine1k.Length, Rate, 1f, bus: bus);
            return Render(mix, 0.5f);
        }

        // Half a second is rendered, so one crossing more or less moves the result by 2 Hz; the
        // margin of 10 absorbs that. At rate 0.6 the 1000 Hz tone must come out near 600.
        Assert.InRange(Crossings(Tone(AudioChannel.Effects, 1f, 0f)), 990, 1010);
        Assert.InRange(Crossings(Tone(AudioChannel.Effects, 0.6f, 0f)), 590, 610);
        Assert.InRange(Crossings(Tone(AudioChannel.Music, 0.6f, 0f)), 990, 1010);
        Assert.True(Tone(AudioChannel.Effects, 1f, 300f).Max(MathF.Abs) < 0.5f * Tone(AudioChannel.Effects, 1f, 0f).Max(MathF.Abs), "muffled");
    }

    // Rising zero crossings of the left channel per second: the tone's frequency.
    private static int Crossings(float[] stereo)
    {
        int n = 0;
        // Steps of two stay on the left channel, and starting at 2 leaves an earlier left sample
        // to compare with.
        for (int i = 2; i < stereo.Length; i += 2)
        {
            n += stereo[i - 2] < 0f && stereo[i] >= 0f ? 1 : 0;
        }

        // Crossings divided by seconds: 500 crossings in half a second give 1000. The 2.0 keeps
        // the division out of integer arithmetic.
        return (int)(n / (stereo.Length / 2.0 / Rate));
    }

    // In frames of a 60th of a second, as the game renders.
    private static float[] Render(MixEngine mix, float seconds)
    {
        int total = (int)(seconds * Rate), block = Rate / 60;
        var output = new float[total * 2];
        for (int at = 0; at < total; at += block)
        {
            // The last block may be shorter. The span is measured in values, two per frame, while
            // n counts frames.
            int n = Math.Min(block, total - at);
            mix.Render(output.AsSpan(at * 2, n * 2), n);
        }

        return output;
    }
}
