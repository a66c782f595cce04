/*
 * Turns spans of samples into single numbers that a test can compare: pitch, peak, added loudness,
 * and how well two series agree in order. The methods hold no state; AddedRms builds on
 * MeanSquare, and RankCorrelation on Ranks. Silent or empty sound gives 0 rather than an error.
 */
namespace Tumblewick.Tests.Sound;

/// <summary>Measures of rendered sound for the tests: spectral centroid, peak, onsets.</summary>
internal static class SoundMeasure
{
    public const int Rate = 44100;

    /// <summary>The power-weighted mean frequency over windows of 1024 samples (a plain DFT: tests only).</summary>
    public static double Centroid(ReadOnlySpan<float> s)
    {
        const int n = 1024;
        double weighted = 0, total = 0;
        // The start == 0 case lets a sound shorter than one window be measured once, as if padded
        // with zeros. In a longer sound an incomplete last window is left out: of 2500 samples
        // only the first 2048 count.
        for (int start = 0; start + n <= s.Length || start == 0; start += n)
        {
            int len = Math.Min(n, s.Length - start);
            // Bin 0 is skipped because a constant offset has no pitch. Bin k stands for k * 44100
            // / 1024 Hz, so bin 10 is about 431 Hz.
            for (int k = 1; k < n / 2; k++)
            {
                double re = 0, im = 0, w = 2 * Math.PI * k / n;
                for (int i = 0; i < len; i++)
                {
                    // The Hann window fades both edges to keep the cut from smearing power into
                    // other bins.
                    double hann = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / n));
                    re += s[start + i] * hann * Math.Cos(w * i);
                    im -= s[start + i] * hann * Math.Sin(w * i);
                }

                double p = (re * re) + (im * im);
                weighted += p * k * Rate / (double)n;
                total += p;
            }

            if (start + n >= s.Length)
            {
                break;
            }
        }

        return total > 0 ? weighted / total : 0;
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        float peak = 0f;
        foreach (float v in s)
        {
            peak = Math.Max(peak, MathF.Abs(v));
        }

        return peak;
    }

    /// <summary>The loudness a sound adds over what came before it: the root of the rise in mean power.</summary>
    public static double AddedRms(ReadOnlySpan<float> before, ReadOnlySpan<float> after) =>
        Math.Sqrt(Math.Max(0, MeanSquare(after) - MeanSquare(before)));

    /// <summary>
    /// An empty span counts as 0, which is why AddedRms with an empty first span gives the plain
    /// RMS of the second.
    /// </summary>
    private static double MeanSquare(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s)
        {
            sum += v * v;
        }

        return s.Length == 0 ? 0 : sum / s.Length;
    }

    /// <summary>Spearman's rank correlation of two equal-length series.</summary>
    public static double RankCorrelation(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        // Takes the ordinary correlation of the ranks. For 10, 30, 20 against 1, 2, 3 the ranks
        // are 0, 2, 1 and 0, 1, 2, which gives 1 / 2 = 0.5. A series of equal values gives NaN,
        // which fails a >= check.
        double[] ra = Ranks(a), rb = Ranks(b);
        double ma = ra.Average(), mb = rb.Average(), num = 0, da = 0, db = 0;
        for (int i = 0; i < ra.Length; i++)
        {
            num += (ra[i] - ma) * (rb[i] - mb);
            da += (ra[i] - ma) * (ra[i] - ma);
            db += (rb[i] - mb) * (rb[i] - mb);
        }

        return num / Math.Sqrt(da * db);
    }

    /// <summary>
    /// Ranks count from 0, and equal values share the mean of their positions: 5, 2, 5 becomes 1.5,
    /// 0, 1.5.
    /// </summary>
    private static double[] Ranks(IReadOnlyList<double> v)
    {
        int[] order = Enumerable.Range(0, v.Count).OrderBy(i => v[i]).ToArray();
        var ranks = new double[v.Count];
        for (int i = 0; i < order.Length;)
        {
            int j = i;
            while (j + 1 < order.Length && v[order[j + 1]] == v[order[i]])
            {
                j++;
            }

            for (int k = i; k <= j; k++)
            {
                ranks[order[k]] = (i + j) / 2.0;
            }

            i = j + 1;
        }

        return ranks;
    }
}
