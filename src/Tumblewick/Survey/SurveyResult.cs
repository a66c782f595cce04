using System.Globalization;

namespace Tumblewick.Survey;

/// <summary>
/// What one launch did. <see cref="Seconds"/> runs from the launch to the game-over screen; <see cref="Distance"/>
/// is how far (across the ground) the hips ended from where they started; <see cref="Airtime"/> the seconds the
/// hips spent with no level surface close below them. The pickups are bit masks by index.
/// </summary>
public sealed record SurveyResult(
    SurveyLaunch Launch,
    int Score,
    float Seconds,
    float Distance,
    float Airtime,
    bool OnStart,
    bool Brake,
    bool Ended,
    int Coins,
    int Stars)
{
    /// <summary>The line prefix a worker streams each result under.</summary>
    public const string Prefix = "survey-result ";

    /// <summary>A round that ends this soon after the launch left the course through a game-over volume.</summary>
    public const float EarlyFallSeconds = 2f;

    public bool OffEarly => Ended && Seconds <= EarlyFallSeconds;

    public string ToLine() => string.Create(CultureInfo.InvariantCulture,
        $"{Prefix}{Launch.Level} {Launch.Figure} {Launch.AimIndex} {Launch.PowerIndex} {Launch.Seed} {Launch.Yaw:0.###} {Launch.Power:0.###} {Score} {Seconds:0.###} {Distance:0.###} {Airtime:0.###} {Bit(OnStart)} {Bit(Brake)} {Bit(Ended)} {Coins} {Stars}");

    /// <summary>Reads a line of <see cref="ToLine"/>; null when it is not one.</summary>
    public static SurveyResult? TryParse(string line)
    {
        if (!line.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return null;
        }

        string[] f = line[Prefix.Length..].Split(' ');
        if (f.Length != 16)
        {
            return null;
        }

        try
        {
            var launch = new SurveyLaunch(I(f[0]), I(f[1]), I(f[2]), I(f[3]), I(f[4]), F(f[5]), F(f[6]));
            return new SurveyResult(launch, I(f[7]), F(f[8]), F(f[9]), F(f[10]), f[11] == "1", f[12] == "1", f[13] == "1", I(f[14]), I(f[15]));
        }
        catch (FormatException)
        {
            return null;
        }
        catch (OverflowException)
        {
            return null;
        }

        static int I(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
        static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    private static char Bit(bool b) => b ? '1' : '0';
}
