using System.Diagnostics;
using Tumblewick.Platform.Audio;
using Tumblewick.Platform.Core;
using Tumblewick.Sound;

namespace Tumblewick.Bench;

/// <summary>
/// The mix's cost with every voice busy: 32 voices (impacts, loops and music, some pitched, the effects muffled as
/// in slow motion), one 60th of a second a frame, written to a WAV as --audio-out does.
/// </summary>
public sealed class AudioBench : IBenchGroup
{
    private const int Frames = 3000;

    public string Name => "audio";

    public void Run()
    {
        BenchContext.Fresh();
        string wav = Path.Combine(Path.GetTempPath(), $"tumblewick-bench-{Environment.ProcessId}.wav");
        try
        {
            using var recorder = new WavRecorder(new FileStream(wav, FileMode.Create));
            AudioMixer.Record(recorder);
            MixEngine mix = AudioMixer.Mix;
            Fill(mix);

            var samples = new List<double>(Frames);
            for (int i = 0; i < 120; i++)
            {
                Engine.Tick(1f / 60f);
                Fill(mix);
            }

            long allocBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < Frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Engine.Tick(1f / 60f);
                samples.Add(BenchMath.Ms(Stopwatch.GetTimestamp() - t0) * 1000.0);
                if (mix.ActiveVoices < MixEngine.MaxVoices)
                {
                    long paused = GC.GetAllocatedBytesForCurrentThread();
                    Fill(mix);
                    allocBefore += GC.GetAllocatedBytesForCurrentThread() - paused;
                }
            }

            double seconds = BenchMath.Ms(Stopwatch.GetTimestamp() - start) / 1000.0;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
            AudioMixer.Record(null);
            BenchMath.Report("audio.mix_us_per_frame", BenchMath.Median(samples));
            BenchMath.Report("audio.mix_us_per_frame_p99", BenchMath.Percentile(samples, 0.99));
            BenchMath.Report("audio.alloc_bytes_per_frame", allocated / (double)Frames);
            BenchMath.Report("audio.render_realtime_factor", Frames / 60.0 / seconds);
        }
        finally
        {
            File.Delete(wav);
        }

        Synthesis();
    }

    // What one hit costs the frame it lands in: its synthesis (after one to warm the code up).
    private static void Synthesis()
    {
        var synth = new ImpactSynth(1);
        var buffer = new float[ImpactSynth.MaxSamples];
        var samples = new List<double>();
        synth.Render(SurfaceMaterial.Metal, BodyPart.Limb, 200, buffer);
        foreach (SurfaceMaterial m in Enum.GetValues<SurfaceMaterial>())
        {
            for (int i = 0; i < 40; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                synth.Render(m, BodyPart.Limb, 200, buffer);
                samples.Add(BenchMath.Ms(Stopwatch.GetTimestamp() - t0) * 1000.0);
            }
        }

        BenchMath.Report("audio.impact_synth_us_median", BenchMath.Median(samples));
        BenchMath.Report("audio.impact_synth_us_max", samples.Max());
    }

    private static readonly float[] Ring = Synth.Tone(440f, 1.5f, Waveform.Triangle, 0.2f, Envelope.Pluck);
    private static readonly float[] Loop = Synth.Noise(2f, 0.2f, seed: 3);

    // Tops the mix up to every voice: a third looping, the rest one-shots at assorted pitches; the effects muffled.
    private static void Fill(MixEngine mix)
    {
        mix.EffectsRate = 0.6f;
        mix.EffectsCutoffHz = 1200f;
        for (int i = mix.ActiveVoices; i < MixEngine.MaxVoices; i++)
        {
            bool loop = i % 3 == 0;
            mix.Play(loop ? Loop : Ring, loop ? Loop.Length : Ring.Length, MixEngine.SampleRate, 0.1f, 0.7f + (i * 0.03f), (i % 5 / 2f) - 1f, i % 4 == 0 ? AudioChannel.Music : AudioChannel.Effects, loop);
        }
    }
}
