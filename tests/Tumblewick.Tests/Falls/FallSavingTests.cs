/*
 * Plays whole rounds headlessly and checks what FallSaver leaves on disk and what the status text
 * says. When a round ends, the saver keeps the level's best fall through the task in Keeping,
 * while pressing F saves a separate file named fall-*. The tests step once after a round and await
 * Keeping before they look at the folder, because the best fall may still be being written until
 * then.
 */
using Tumblewick.Falls;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.UI;

namespace Tumblewick.Tests.Falls;

/// <summary>
/// "Save fall (F)" writes the round's fall into falls/ and says where; the best round of a level is kept as its
/// best fall and only a better one replaces it; a link planted as falls/ is never written through.
/// </summary>
public sealed class FallSavingTests
{
    private const string Status = "Canvas/FallStatus";

    [Fact]
    public async Task F_on_the_game_over_screen_saves_a_fall_that_verifies_and_the_best_is_kept()
    {
        using var game = new GameFixture(seed: 51);
        GameBoot.Install();
        HeadlessHost host = game.Host;
        host.Load(GameBoot.FirstScene);
        HeadlessRounds.AcceptStartPolicy(host);
        HeadlessRounds.RoundResult first = HeadlessRounds.PlayRound(host, 0.3f, 0.8f);
        host.Step();
        FallSaver saver = SceneManager.FindObjectOfType<FallSaver>()!;
        await saver.Keeping!;
        string folder = Path.Combine(game.DataPath, FallFiles.FolderName);
        string best = Path.Combine(folder, FallFiles.BestName(first.Level));
        Assert.Equal(first.Score, FallFiles.BestScore(best));

        // The key press takes effect in the following Step, so the step has to come before the
        // folder is read.
        HeadlessHost.PressKey(Key.F);
        host.Step();
        string saved = Assert.Single(Directory.GetFiles(folder, "fall-*"));
        Assert.Equal(saved, saver.LastSavedPath);
        Assert.Equal("Fall saved to " + saved, SceneManager.Find(Status)!.GetComponent<Text>()!.Value);
        FallVerdict verdict = FallVerify.Check(saved);
        Assert.True(verdict.Verified, verdict.Message);
        Assert.Equal(first.Score, verdict.Score);

        // The next round shows the best launch beside the arrow, plays as if it did not, and only a better round
        // replaces the best.
        Fall kept = FallFiles.ReadBest(best)!;
        // The best fall is already in memory as kept, since the round below may replace its file.
        HeadlessRounds.NextRound(host);
        host.Step();
        Transform bestArrow = SceneManager.Find("ArrowBest")!.Transform;
        Assert.True(bestArrow.GameObject.ActiveInHierarchy, "the best launch does not show while aiming");
        Assert.Equal(kept.Aim, bestArrow.Rotation);
        HeadlessRounds.RoundResult second = HeadlessRounds.PlayRound(host, 0.5f, 0.0f);
        host.Step();
        await SceneManager.FindObjectOfType<FallSaver>()!.Keeping!;
        // Either round may score higher, and the maximum holds for both outcomes.
        Assert.Equal(Math.Max(first.Score, second.Score), FallFiles.BestScore(best));
        FallVerdict again = FallVerify.Check(SceneManager.FindObjectOfType<FallRecorder>()!.Fall!);
        Assert.True(again.Verified, again.Message);
    }

    [Fact]
    public async Task A_link_planted_as_the_falls_folder_is_refused_and_said()
    {
        using var game = new GameFixture(seed: 52);
        string elsewhere = Directory.CreateTempSubdirectory("tumblewick-elsewhere-").FullName;
        try
        {
            // The link has to exist before the game is installed and a round is played, so both
            // the automatic save and the F save meet it.
            Directory.CreateSymbolicLink(Path.Combine(game.DataPath, FallFiles.FolderName), elsewhere);
            GameBoot.Install();
            HeadlessHost host = game.Host;
            host.Load(GameBoot.FirstScene);
            HeadlessRounds.AcceptStartPolicy(host);
            HeadlessRounds.PlayRound(host, 0.3f, 0.8f);
            host.Step();
            // Awaiting also rethrows a failure of the task, so refusing the link must not surface
            // as an exception. Once it completes, the empty folder below speaks for the automatic
            // save as well.
            await SceneManager.FindObjectOfType<FallSaver>()!.Keeping!;
            HeadlessHost.PressKey(Key.F);
            host.Step();
            Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
            Assert.Contains("is a symbolic link (nothing is ever saved through a link), not a folder", SceneManager.Find(Status)!.GetComponent<Text>()!.Value, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(elsewhere, recursive: true);
        }
    }
}
