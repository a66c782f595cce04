using Tumblewick.Platform.Audio;
using Tumblewick.Round;

namespace Tumblewick.Sound;

/// <summary>
/// The sound of a saved clip, made again from the hits it shows: each hit by its material, strength and part with its
/// run's chime, at its own moment of the clip, through a mix of its own with the same limiter. Pure once the hits are
/// taken, so the clip's worker thread can write it.
/// </summary>
public static class ClipSound
{
    // Voices start on these boundaries: a hit is heard within 5 ms of its step.
    private const int Block = MixEngine.SampleRate / 200;

    /// <summary>One hit of the clip, <paramref name="Seconds"/> into it.</summary>
    public readonly record struct Hit(double Seconds, int Points, SurfaceMaterial Material, BodyPart Part);

    /// <summary>Takes what the sound needs from a hit of the round (on the main thread: it reads the struck objects).</summary>
    public static Hit From(ScoredHit hit, double seconds) =>
        new(seconds, hit.Points, SurfaceMaterials.Of(hit.Surface), SurfaceMaterials.PartOf(hit.Part));

    /// <summary>Writes <paramref name="seconds"/> of the clip's sound to <paramref name="file"/> as a WAV, which it then closes.</summary>
    public static void Write(IReadOnlyList<Hit> hits, double seconds, int seed, FileStream file)
    {
        ArgumentNullException.ThrowIfNull(hits);
        using var recorder = new WavRecorder(file);
        var mix = new MixEngine();
        var synth = new ImpactSynth(seed);
        var chime = new ChimeRun();
        AudioClip bell = SoundClips.Chime;
        var block = new float[Block * 2];
        int total = (int)(seconds * MixEngine.SampleRate), next = 0;
        for (int at = 0; at < total; at += Block)
        {
            for (; next < hits.Count && hits[next].Seconds * MixEngine.SampleRate < at + Block; next++)
            {
                Hit h = hits[next];
                var samples = new float[ImpactSynth.MaxSamples];
                int n = synth.Render(h.Material, h.Part, h.Points, samples);
                float gain = ImpactSynth.LoudnessFor(h.Points);
                mix.Play(samples, n, MixEngine.SampleRate, gain);
                float pitch = chime.Next(h.Seconds);
                mix.Play(bell.Samples, bell.Samples.Length, bell.SampleRate, chime.GainFor(gain), pitch);
            }

            int frames = Math.Min(Block, total - at);
            mix.Render(block, frames);
            recorder.Write(block, frames);
        }
    }
}
