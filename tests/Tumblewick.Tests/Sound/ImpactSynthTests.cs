/*
 * Tests ImpactSynth by rendering hits into a buffer of MaxSamples and measuring the result for
 * brightness, peak and repetition. Render returns how many samples the hit takes, and the checks
 * read from the start of the buffer. One synth varies successive hits, while the seed fixes the
 * whole sequence, so tests that compare averages use several hits or seeds.
 */
using Tumblewick.Sound;

namespace Tumblewick.Tests.Sound;

/// <summary>The impacts' sounds: materials that can be told apart, hits that never repeat, a crunch on big ones.</summary>
public sealed class ImpactSynthTests
{
    [Fact]
    public void Materials_separate_by_spectral_centroid_metal_highest_sand_lowest()
    {
        var synth = new ImpactSynth(3);
        var buffer = new float[ImpactSynth.MaxSamples];
        var centroids = new Dictionary<SurfaceMaterial, double>();
        foreach (SurfaceMaterial m in Enum.GetValues<SurfaceMaterial>())
        {
            // The mean over a few hits, so one hit's variation cannot decide the order.
            double sum = 0;
            for (int i = 0; i < 4; i++)
            {
                int n = synth.Render(m, BodyPart.Limb, 80, buffer);
                // Measures at most the first 8192 samples; a shorter hit is cut at its own length
                // so leftovers in the reused buffer stay out.
                sum += SoundMeasure.Centroid(buffer.AsSpan(0, Math.Min(n, 8192)));
            }

            centroids[m] = sum / 4;
        }

        string table = string.Join(", ", centroids.OrderBy(c => c.Value).Select(c => $"{c.Key} {c.Value:0} Hz"));
        Assert.True(centroids.MaxBy(c => c.Value).Key == SurfaceMaterial.Metal, table);
        Assert.True(centroids.MinBy(c => c.Value).Key == SurfaceMaterial.Sand, table);
    }

    [Fact]
    public void Hits_alike_in_every_way_never_give_the_same_samples_and_a_seed_gives_the_same_round_again()
    {
        List<float[]> Round(int seed)
        {
            var synth = new ImpactSynth(seed);
            var hits = new List<float[]>();
            var buffer = new float[ImpactSynth.MaxSamples];
            for (int i = 0; i < 60; i++)
            {
                // ToArray copies the hit, since the next Render writes over the same buffer.
                hits.Add(buffer.AsSpan(0, synth.Render(SurfaceMaterial.Wood, BodyPart.Limb, 100, buffer)).ToArray());
            }

            return hits;
        }

        List<float[]> first = Round(5);
        // Compares the first 400 samples of the 60 hits as text, so one repeated pair makes the
        // distinct count 59.
        Assert.Equal(first.Count, first.Select(static h => string.Join(',', h.Take(400))).Distinct().Count());
        Assert.All(first.Zip(Round(5)), static p => Assert.Equal(p.First, p.Second));
        Assert.NotEqual(first[0], Round(6)[0]);
    }

    [Fact]
    public void From_the_big_hit_on_a_crunch_brightens_the_strike()
    {
        double Brightness(int points)
        {
            var buffer = new float[ImpactSynth.MaxSamples];
            double sum = 0;
            for (int seed = 1; seed <= 4; seed++)
            {
                new ImpactSynth(seed).Render(SurfaceMaterial.Sand, BodyPart.Torso, points, buffer);
                sum += SoundMeasure.Centroid(buffer.AsSpan(0, 4096));
            }

            return sum / 4;
        }

        // The two scores differ by one point and use the same seeds, so a ratio above 1.5 comes
        // from crossing CrunchPoints and not from a harder hit.
        Assert.True(Brightness(ImpactSynth.CrunchPoints) > 1.5 * Brightness(ImpactSynth.CrunchPoints - 1));
    }

    [Theory]
    [InlineData(SurfaceMaterial.Metal)]
    [InlineData(SurfaceMaterial.Sand)]
    public void Every_hit_fits_its_buffer_and_peaks_at_most_full_scale(SurfaceMaterial material)
    {
        var synth = new ImpactSynth(1);
        var buffer = new float[ImpactSynth.MaxSamples];
        foreach (int points in new[] { 0, 1, 149, 150, 300, 100_000 })
        {
            int n = synth.Render(material, BodyPart.Head, points, buffer);
            Assert.InRange(n, 64, buffer.Length);
            // The lower bound rejects a silent hit; the upper one leaves 0.0001 for rounding.
            Assert.InRange(SoundMeasure.Peak(buffer.AsSpan(0, n)), 0.05f, 1.0001f);
        }
    }
}
