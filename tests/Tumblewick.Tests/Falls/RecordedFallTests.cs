using Tumblewick.Falls;

namespace Tumblewick.Tests.Falls;

/// <summary>
/// The committed falls (every level, every figure, ragged frame lengths) still play out exactly: a change that
/// alters any round shows here. A change meant to alter physics re-records them with tools/record-test-falls.sh.
/// </summary>
public sealed class RecordedFallTests
{
    public static TheoryData<string> Files => [.. Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Falls", "Recorded"), "*" + FallFiles.Extension)
        .Select(static f => Path.GetFileName(f)).Order(StringComparer.Ordinal)];

    [Theory]
    [MemberData(nameof(Files))]
    public void A_committed_fall_verifies(string file)
    {
        FallVerdict verdict = FallVerify.Check(Path.Combine(AppContext.BaseDirectory, "Falls", "Recorded", file));
        Assert.True(verdict.Verified, $"{file}: {verdict.Message} (if physics changed on purpose, run tools/record-test-falls.sh)");
    }
}
