using Tumblewick.Platform.Storage;
using Tumblewick.Privacy;

namespace Tumblewick.Tests.Robustness;

/// <summary>
/// The real game with a scene or template file cut short, one with no replacement: it ends with the file's
/// message (where the file breaks off) and exit code 1, never an unhandled exception, with or without a window.
/// </summary>
public sealed class BrokenFileTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public static TheoryData<string, string[]> Headless => new()
    {
        { "Scenes/Privacy.json", ["--headless-frames", "5"] },
        { "UI/Consent.json", ["--headless-frames", "5"] },
        { "Scenes/Primitives.json", ["--scene", "Primitives", "--headless-frames", "5"] },
        { "Scenes/Game.json", ["--headless-rounds", "1"] },
        { "Levels/Level0.json", ["--headless-rounds", "1"] },
    };

    [Theory]
    [MemberData(nameof(Headless))]
    public void A_broken_file_ends_the_headless_game_with_its_message_and_exit_code_1(string file, string[] args)
    {
        using var copy = GameCopy.Make();
        copy.CutShort(file);
        string data = copy.DataFolder;

        using GameProcess run = GameProcess.RunFrom(copy.GameDll, Limit, [.. args, "--data-dir", data]);

        AssertEndedWithMessage(file, run);
    }

    [WindowTheory]
    [InlineData("Scenes/Privacy.json", false)]
    [InlineData("Scenes/Game.json", true)]
    public void A_broken_file_ends_the_windowed_game_with_its_message_and_exit_code_1(string file, bool accepted)
    {
        using var copy = GameCopy.Make();
        copy.CutShort(file);
        string data = copy.DataFolder;
        if (accepted)
        {
            // Accepted in an earlier run: the consent scene hands over to "Game" at the end of its first frame.
            using KeyValueStore store = KeyValueStore.Open(data);
            store.SetInt(PrivacyPolicy.AGREED_START_POLICY, 1);
        }

        using GameProcess run = GameProcess.RunFrom(copy.GameDll, Limit,
            "--data-dir", data, "--screenshot", Path.Combine(data, "shot.png"), "--screenshot-after", "30");

        AssertEndedWithMessage(file, run);
        Assert.False(File.Exists(Path.Combine(data, "shot.png")), "the game ran on to its screenshot");
    }

    private static void AssertEndedWithMessage(string file, GameProcess run)
    {
        Assert.True(run.ExitCode == 1, $"expected exit code 1\n{run.Describe()}");
        Assert.DoesNotContain("Unhandled exception", run.Stderr, StringComparison.Ordinal);
        Assert.Single(run.Stderr.Split('\n'), l => l.Contains($"{file}: malformed JSON at line ", StringComparison.Ordinal));
        Assert.Contains("Tumblewick: ", run.Stderr, StringComparison.Ordinal);
    }
}
