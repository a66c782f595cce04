namespace Tumblewick.Platform.Audio;

/// <summary>
/// How loud a sound is over its length: it rises over <see cref="Attack"/> seconds, falls over
/// <see cref="Decay"/> to <see cref="Sustain"/> (0 to 1), and fades out over the last <see cref="Release"/> seconds.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A short click-free fade in and out.</summary>
    public static Envelope Soft => new(0.005f, 0f, 1f, 0.01f);

    /// <summary>A plucked or struck sound: instant attack, falling away.</summary>
    public static Envelope Pluck => new(0.002f, 0.25f, 0.15f, 0.08f);

    /// <summary>The gain at <paramref name="t"/> seconds into a sound <paramref name="length"/> seconds long.</summary>
    public float GainAt(float t, float length)
    {
        float gain;
        if (Attack > 0f && t < Attack)
        {
            gain = t / Attack;
        }
        else if (Decay > 0f && t < Attack + Decay)
        {
            gain = 1f - ((1f - Sustain) * ((t - Attack) / Decay));
        }
        else
        {
            gain = Sustain;
        }

        float untilEnd = length - t;
        if (Release > 0f && untilEnd < Release)
        {
            gain *= Math.Max(0f, untilEnd / Release);
        }

        return gain;
    }
}
