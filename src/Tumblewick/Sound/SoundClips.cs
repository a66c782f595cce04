using Tumblewick.Platform.Audio;

namespace Tumblewick.Sound;

/// <summary>The sound design's fixed clips, made once per process on first use: the run's chime, the wind, the drive layer and the stinger.</summary>
public static class SoundClips
{
    /// <summary>The music's tempo: 120 beats a minute, so a beat is half a second.</summary>
    public const float BeatSeconds = 0.5f;

    private static readonly Lazy<AudioClip> LazyChime = new(() => new AudioClip("Chime", MakeChime()));
    private static readonly Lazy<AudioClip> LazyWind = new(() => new AudioClip("Wind", MakeWind()));
    private static readonly Lazy<AudioClip> LazyDrive = new(() => new AudioClip("Drive", MakeDrive()));
    private static readonly Lazy<AudioClip> LazyStinger = new(() => new AudioClip("Stinger", MakeStinger()));

    /// <summary>A small bell at C6; a run plays it higher step by step.</summary>
    public static AudioClip Chime => LazyChime.Value;

    /// <summary>Two seconds of rushing air that loop without a seam.</summary>
    public static AudioClip Wind => LazyWind.Value;

    /// <summary>Drums and a pulsing bass, as long as the music's loop and on its beat, layered on it during the fall.</summary>
    public static AudioClip Drive => LazyDrive.Value;

    /// <summary>A bright rising fanfare for a new best.</summary>
    public static AudioClip Stinger => LazyStinger.Value;

    private static float[] MakeChime()
    {
        float f = Synth.NoteFrequency(84);
        var bell = new Envelope(0.002f, 0.5f, 0f, 0.05f);
        return Synth.Mix(
            Synth.Tone(f, 0.55f, Waveform.Sine, 0.6f, bell),
            Synth.Tone(f * 2f, 0.35f, Waveform.Sine, 0.25f, bell),
            Synth.Tone(f * 3.01f, 0.2f, Waveform.Sine, 0.12f, bell));
    }

    private static float[] MakeWind()
    {
        const int seconds = 2;
        float[] low = Synth.Noise(seconds, 1f, new Envelope(0f, 0f, 1f, 0f), lowPassHz: 700f, seed: 11);
        float[] lower = Synth.LowPass(low, 150f);
        int n = low.Length, fade = Synth.DefaultSampleRate / 4;
        var wind = new float[n];
        for (int i = 0; i < n; i++)
        {
            wind[i] = (low[i] - lower[i]) * 2.5f;
        }

        // Cross-fade the tail into the head so the loop has no click.
        for (int i = 0; i < fade; i++)
        {
            float t = i / (float)fade;
            wind[i] = (wind[i] * t) + (wind[n - fade + i] * (1f - t));
        }

        return wind[..(n - fade)];
    }

    private static float[] MakeDrive()
    {
        int rate = Synth.DefaultSampleRate;
        int beat = (int)(BeatSeconds * rate);
        var drive = new float[beat * 16];
        float[] kick = Synth.Sweep(130f, 45f, 0.14f, Waveform.Sine, 0.8f, new Envelope(0.001f, 0.12f, 0f, 0.02f));
        float[] hat = Synth.Noise(0.04f, 0.18f, new Envelope(0.001f, 0.035f, 0f, 0.005f), seed: 5);
        int[] roots = [36, 36, 41, 41, 36, 36, 43, 43, 36, 36, 41, 41, 43, 43, 36, 36];
        for (int b = 0; b < 16; b++)
        {
            Add(drive, kick, b * beat);
            Add(drive, HighPass(hat), (b * beat) + (beat / 2));
            float[] bass = Synth.LowPass(Synth.Tone(Synth.NoteFrequency(roots[b]), BeatSeconds / 2f, Waveform.Saw, 0.3f, Envelope.Pluck), 600f);
            Add(drive, bass, b * beat);
            Add(drive, bass, (b * beat) + (beat / 2));
        }

        return drive;
    }

    private static float[] MakeStinger() =>
        Synth.Concat(
            Synth.Tone(Synth.NoteFrequency(72), 0.09f, Waveform.Triangle, 0.4f, Envelope.Pluck),
            Synth.Tone(Synth.NoteFrequency(76), 0.09f, Waveform.Triangle, 0.4f, Envelope.Pluck),
            Synth.Tone(Synth.NoteFrequency(79), 0.09f, Waveform.Triangle, 0.4f, Envelope.Pluck),
            Synth.Mix(
                Synth.Tone(Synth.NoteFrequency(84), 0.6f, Waveform.Triangle, 0.4f, new Envelope(0.005f, 0.5f, 0.2f, 0.1f)),
                Synth.Tone(Synth.NoteFrequency(88), 0.6f, Waveform.Sine, 0.25f, new Envelope(0.005f, 0.5f, 0.2f, 0.1f))));

    private static float[] HighPass(float[] s)
    {
        float[] low = Synth.LowPass(s, 4000f);
        for (int i = 0; i < s.Length; i++)
        {
            low[i] = s[i] - low[i];
        }

        return low;
    }

    private static void Add(float[] into, float[] part, int at)
    {
        for (int i = 0; i < part.Length && at + i < into.Length; i++)
        {
            into[at + i] += part[i];
        }
    }
}
