using System.Globalization;

namespace Tumblewick.Survey;

/// <summary>
/// One launch of the survey grid: a level, a figure's catalogue row, the arrow's yaw in degrees (0 straight ahead,
/// positive to the right) and the bar's fill (0 to 1), and the seed of the round's random source.
/// </summary>
public readonly record struct SurveyLaunch(int Level, int Figure, int AimIndex, int PowerIndex, int Seed, float Yaw, float Power)
{
    /// <summary>A short name for the launch's line: "level3 figure2 yaw-45 power0.6 seed1".</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"level{Level} figure{Figure} yaw{Yaw:0.#} power{Power:0.##} seed{Seed}");
}
