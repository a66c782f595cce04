using System.Globalization;

namespace Tumblewick.Survey;

/// <summary>
/// The fixed grid a survey plays: every level × figure × aim × power × seed. Aims are spread evenly over the
/// sweep's full width, powers over the bar's full fill; seeds count from 1.
/// </summary>
public sealed record SurveyGrid(IReadOnlyList<int> Levels, IReadOnlyList<int> Figures, int Aims, int Powers, int Seeds)
{
    /// <summary>How far the sweep turns to either side of straight ahead.</summary>
    public const float SweepHalfWidth = 90f;

    public int Count => Levels.Count * Figures.Count * Aims * Powers * Seeds;

    public float Yaw(int aimIndex) => Aims == 1 ? 0f : -SweepHalfWidth + (2f * SweepHalfWidth * aimIndex / (Aims - 1));

    public float Power(int powerIndex) => Powers == 1 ? 1f : powerIndex / (float)(Powers - 1);

    /// <summary>The launch at position <paramref name="n"/> of the grid, 0 to <see cref="Count"/> - 1.</summary>
    public SurveyLaunch this[int n]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(n);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(n, Count);
            int seed = n % Seeds;
            n /= Seeds;
            int power = n % Powers;
            n /= Powers;
            int aim = n % Aims;
            n /= Aims;
            int figure = n % Figures.Count;
            int level = n / Figures.Count;
            return new SurveyLaunch(Levels[level], Figures[figure], aim, power, seed + 1, Yaw(aim), Power(power));
        }
    }

    /// <summary>The grid as one argument, "levels=0,1 figures=0,1,2,3,4 aims=21 powers=11 seeds=2", read back by <see cref="TryParse"/>.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"levels={string.Join(',', Levels)} figures={string.Join(',', Figures)} aims={Aims} powers={Powers} seeds={Seeds}");

    /// <summary>Reads <see cref="ToString"/>'s form; null with a line saying what is wrong.</summary>
    public static SurveyGrid? TryParse(string text, out string? error)
    {
        List<int>? levels = null;
        List<int>? figures = null;
        int aims = 0, powers = 0, seeds = 0;
        foreach (string part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=', StringComparison.Ordinal);
            string key = eq < 0 ? part : part[..eq];
            string value = eq < 0 ? "" : part[(eq + 1)..];
            bool ok = key switch
            {
                "levels" => TryList(value, out levels),
                "figures" => TryList(value, out figures),
                "aims" => TryCount(value, out aims),
                "powers" => TryCount(value, out powers),
                "seeds" => TryCount(value, out seeds),
                _ => false,
            };
            if (!ok)
            {
                error = $"survey grid \"{text}\": cannot read \"{part}\"";
                return null;
            }
        }

        if (levels is not { Count: > 0 } || figures is not { Count: > 0 } || aims == 0 || powers == 0 || seeds == 0)
        {
            error = $"survey grid \"{text}\": needs levels, figures, aims, powers and seeds";
            return null;
        }

        error = null;
        return new SurveyGrid(levels, figures, aims, powers, seeds);
    }

    private static bool TryList(string value, out List<int>? list)
    {
        list = [];
        foreach (string item in value.Split(','))
        {
            if (!int.TryParse(item, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            {
                return false;
            }

            list.Add(n);
        }

        return true;
    }

    private static bool TryCount(string value, out int count) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out count) && count is > 0 and <= 1000;
}
