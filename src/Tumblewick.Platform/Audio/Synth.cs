namespace Tumblewick.Platform.Audio;

/// <summary>
/// Builds sounds from code: tones, sweeps, noise, envelopes, mixing and joining, and conversion to 16-bit PCM or a
/// WAV file image. Pure and deterministic (noise takes its own seed, not the game's random source).
/// </summary>
public static class Synth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>The frequency of a MIDI note number (69 is A4, 440 Hz).</summary>
    public static float NoteFrequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    /// <summary>A steady tone.</summary>
    public static float[] Tone(float frequency, float seconds, Waveform wave = Waveform.Sine, float volume = 1f, Envelope? envelope = null, int sampleRate = DefaultSampleRate) =>
        Sweep(frequency, frequency, seconds, wave, volume, envelope, sampleRate);

    /// <summary>A tone gliding from one frequency to another (exponentially, as the ear hears pitch).</summary>
    public static float[] Sweep(float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine, float volume = 1f, Envelope? envelope = null, int sampleRate = DefaultSampleRate)
    {
        int n = Frames(seconds, sampleRate);
        var samples = new float[n];
        Envelope env = envelope ?? Envelope.Soft;
        double phase = 0;
        float from = Math.Max(1f, fromHz), to = Math.Max(1f, toHz);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float f = n > 1 ? from * MathF.Pow(to / from, i / (float)(n - 1)) : from;
            phase += f / sampleRate;
            phase -= Math.Floor(phase);
            samples[i] = Shape(wave, (float)phase) * volume * env.GainAt(t, seconds);
        }

        return samples;
    }

    /// <summary>White noise, optionally darkened by a one-pole low-pass at <paramref name="lowPassHz"/>.</summary>
    public static float[] Noise(float seconds, float volume = 1f, Envelope? envelope = null, float lowPassHz = 0f, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        int n = Frames(seconds, sampleRate);
        var samples = new float[n];
        Envelope env = envelope ?? Envelope.Soft;
        uint state = (uint)seed * 2654435761u + 1u;
        for (int i = 0; i < n; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            float white = (state / (float)uint.MaxValue * 2f) - 1f;
            samples[i] = white * volume * env.GainAt(i / (float)sampleRate, seconds);
        }

        return lowPassHz > 0f ? LowPass(samples, lowPassHz, sampleRate) : samples;
    }

    public static float[] Silence(float seconds, int sampleRate = DefaultSampleRate) => new float[Frames(seconds, sampleRate)];

    /// <summary>Notes one after another; a note below 0 is a rest. Each note lasts <paramref name="noteSeconds"/>.</summary>
    public static float[] Melody(int[] midiNotes, float noteSeconds, Waveform wave = Waveform.Triangle, float volume = 0.5f, Envelope? envelope = null, int sampleRate = DefaultSampleRate)
    {
        var parts = new float[midiNotes.Length][];
        for (int i = 0; i < midiNotes.Length; i++)
        {
            parts[i] = midiNotes[i] < 0
                ? Silence(noteSeconds, sampleRate)
                : Tone(NoteFrequency(midiNotes[i]), noteSeconds, wave, volume, envelope ?? Envelope.Pluck, sampleRate);
        }

        return Concat(parts);
    }

    /// <summary>The sounds one after another.</summary>
    public static float[] Concat(params float[][] parts)
    {
        var joined = new float[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (float[] p in parts)
        {
            p.CopyTo(joined, at);
            at += p.Length;
        }

        return joined;
    }

    /// <summary>The sounds played together (as long as the longest), clipped to [-1, 1].</summary>
    public static float[] Mix(params float[][] parts)
    {
        var mixed = new float[parts.Length == 0 ? 0 : parts.Max(p => p.Length)];
        foreach (float[] p in parts)
        {
            for (int i = 0; i < p.Length; i++)
            {
                mixed[i] += p[i];
            }
        }

        for (int i = 0; i < mixed.Length; i++)
        {
            mixed[i] = Math.Clamp(mixed[i], -1f, 1f);
        }

        return mixed;
    }

    /// <summary>A copy with a one-pole low-pass filter applied.</summary>
    public static float[] LowPass(float[] samples, float cutoffHz, int sampleRate = DefaultSampleRate)
    {
        var filtered = new float[samples.Length];
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / sampleRate);
        float y = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            y += a * (samples[i] - y);
            filtered[i] = y;
        }

        return filtered;
    }

    /// <summary>16-bit signed PCM of the samples (clipped).</summary>
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), -32768, 32767);
        }

        return pcm;
    }

    /// <summary>A mono 16-bit WAV file image of the samples.</summary>
    public static byte[] ToWav(float[] samples, int sampleRate = DefaultSampleRate)
    {
        short[] pcm = ToPcm16(samples);
        int dataBytes = pcm.Length * 2;
        var wav = new byte[44 + dataBytes];
        using var stream = new MemoryStream(wav);
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (short s in pcm)
        {
            w.Write(s);
        }

        w.Flush();
        return wav;
    }

    private static int Frames(float seconds, int sampleRate) => Math.Max(0, (int)MathF.Round(Math.Max(0f, seconds) * sampleRate));

    private static float Shape(Waveform wave, float phase) => wave switch
    {
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Triangle => phase < 0.5f ? (4f * phase) - 1f : 3f - (4f * phase),
        Waveform.Saw => (2f * phase) - 1f,
        _ => MathF.Sin(2f * MathF.PI * phase),
    };
}
