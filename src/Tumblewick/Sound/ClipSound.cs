using System.Buffers.Binary;
using Tumblewick.Platform.Audio;
using Tumblewick.Round;

namespace Tumblewick.Sound;

/// <summary>
/// The sound of a saved clip, made again from the hits it shows: each hit by its material, strength and part with its
/// run's chime, at its own moment of the clip, through a mix of its own with the same limiter. Pure once the hits are
/// taken, so the clip's worker thread can make it.
/// </summary>
public static class ClipSound
{
    // Voices start on these boundaries: a hit is heard within 5 ms of its step.
    private const int Block = MixEngine.SampleRate / 200;

    // Slow motion in the clip sounds as it did in the round.
    private const float SlowedPitch = 0.6f;

    /// <summary>One hit of the clip, <paramref name="Seconds"/> into it; <paramref name="Slowed"/> in a slowed stretch.</summary>
    public readonly record struct Hit(double Seconds, int Points, SurfaceMaterial Material, BodyPart Part, bool Slowed = false);

    /// <summary>Takes what the sound needs from a hit of the round (on the main thread: it reads the struck objects).</summary>
    public static Hit From(ScoredHit hit, double seconds, bool slowed) =>
        new(seconds, hit.Points, SurfaceMaterials.Of(hit.Surface), SurfaceMaterials.PartOf(hit.Part), slowed);

    /// <summary><paramref name="seconds"/> of the clip's sound as a 16-bit 44.1 kHz stereo WAV file image.</summary>
    public static byte[] Render(IReadOnlyList<Hit> hits, double seconds, int seed)
    {
        ArgumentNullException.ThrowIfNull(hits);
        int total = (int)(seconds * MixEngine.SampleRate);
        byte[] wav = Header(total);
        var mix = new MixEngine();
        var synth = new ImpactSynth(seed);
        var chime = new ChimeRun();
        AudioClip bell = SoundClips.Chime;
        var block = new float[Block * 2];
        int next = 0;
        for (int at = 0; at < total; at += Block)
        {
            for (; next < hits.Count && hits[next].Seconds * MixEngine.SampleRate < at + Block; next++)
            {
                Hit h = hits[next];
                var samples = new float[ImpactSynth.MaxSamples];
                int n = synth.Render(h.Material, h.Part, h.Points, samples);
                float gain = ImpactSynth.LoudnessFor(h.Points);
                float slowed = h.Slowed ? SlowedPitch : 1f;
                mix.Play(samples, n, MixEngine.SampleRate, gain, slowed);
                float pitch = chime.Next(h.Seconds);
                mix.Play(bell.Samples, bell.Samples.Length, bell.SampleRate, chime.GainFor(gain), pitch * slowed);
            }

            int frames = Math.Min(Block, total - at);
            mix.Render(block, frames);
            for (int i = 0; i < frames * 2; i++)
            {
                BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(44 + (((at * 2) + i) * 2)), WavRecorder.ToPcm(block[i]));
            }
        }

        return wav;
    }

    private static byte[] Header(int frames)
    {
        var wav = new byte[44 + (frames * 4)];
        Span<byte> h = wav;
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + (frames * 4));
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], MixEngine.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], MixEngine.SampleRate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 4);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], frames * 4);
        return wav;
    }
}
