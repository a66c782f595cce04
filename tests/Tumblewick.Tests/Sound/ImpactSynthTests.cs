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
                sum += SoundMeasure.Centroid(buffer.AsSpan(0, Math.Min(n, 8192)));
            }

            centroids[m] = sum / 4;
        }

        string table = string.Join(", ", centroids.OrderBy(c => c.Value).Select(c => $"{c.Key} {c.Value:0} Hz"));
        Assert.True(centroids.MaxBy(c => c.Value).Key == SurfaceMaterial.Metal, table);
        Assert.True(centroids.MinBy(c => c.Value).Key == SurfaceMaterial.Sand, table);
    }
}
