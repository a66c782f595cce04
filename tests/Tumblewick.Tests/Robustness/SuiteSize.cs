namespace Tumblewick.Tests.Robustness;

/// <summary>
/// How many cases the heavy robustness suites run: a reduced count by default, so the whole test run stays short,
/// and the full count when the environment variable <see cref="Variable"/> is "1".
/// </summary>
internal static class SuiteSize
{
    public const string Variable = "TUMBLEWICK_FULL_SUITES";

    public static bool Full { get; } = Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary><paramref name="full"/> when the full suites are asked for, else <paramref name="reduced"/>.</summary>
    public static int Pick(int reduced, int full) => Full ? full : reduced;

    /// <summary>Names the count in a failure message, so a reader knows which run it was.</summary>
    public static string Describe(int count) => $"{count} ({(Full ? "full count" : $"reduced count; {Variable}=1 runs the full one")})";
}
