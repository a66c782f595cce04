/*
 * Makes a data folder unwritable through ReadOnlyFolder, then uses it while it is in that state.
 * One test runs the whole game as a separate process and compares file hashes from before and
 * after; the other takes the data folder's lock twice within this process. Both must prepare the
 * folder's contents before TryMake, and both return early, without failing, when TryMake gives
 * null.
 */
using Tumblewick.Platform.Storage;

namespace Tumblewick.Tests.Robustness;

/// <summary>A data folder that cannot be written plays on a copy in memory, with the alert, and is left as it was.</summary>
public sealed class ReadOnlyFolderTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_read_only_folder_plays_on_a_copy_in_memory_and_is_left_as_it_was(bool played)
    {
        using var game = new GameFixture();
        string folder = DataFolder.Ensure(Path.Combine(game.DataPath, "data"));
        // Covers both starting points: a folder already holding what a finished round leaves
        // behind, and one no game has run on yet.
        if (played)
        {
            using GameProcess first = GameProcess.Run(TimeSpan.FromMinutes(1), "--data-dir", folder, "--headless-rounds", "1", "--seed", "3");
            Assert.True(first.ExitCode == 0, first.Describe());
        }

        string[] before = Snapshot(folder);
        using (ReadOnlyFolder? readOnly = ReadOnlyFolder.TryMake(folder))
        {
            if (readOnly is null)
            {
                return;
            }

            using GameProcess run = GameProcess.Run(TimeSpan.FromMinutes(1), "--data-dir", folder, "--headless-rounds", "2", "--seed", "3");

            Assert.True(run.ExitCode == 0, run.Describe());
            Assert.Contains("2 of 2 rounds", run.Stdout, StringComparison.Ordinal);
            Assert.Contains("Progress cannot be saved: the saved game", run.Stderr, StringComparison.Ordinal);
            Assert.Contains("is in a folder that cannot be written", run.Stderr, StringComparison.Ordinal);
        }

        // Compared only after the using block has lifted the read-only state, by file name and
        // content hash, so added, removed and changed files all show up.
        Assert.Equal(before, Snapshot(folder));
    }

    [Fact]
    public void A_lock_file_that_cannot_be_written_still_keeps_a_second_copy_out()
    {
        using var game = new GameFixture();
        string folder = DataFolder.Ensure(Path.Combine(game.DataPath, "data"));
        // Takes and releases the lock while the folder is still writable, because no lock file
        // could be created in it afterwards.
        DataFolderLock.TryAcquire(folder)!.Dispose();
        using ReadOnlyFolder? readOnly = ReadOnlyFolder.TryMake(folder);
        if (readOnly is null)
        {
            return;
        }

        using DataFolderLock? first = DataFolderLock.TryAcquire(folder);
        Assert.NotNull(first);
        Assert.True(first.Held);

        Assert.Null(DataFolderLock.TryAcquire(folder));
    }

    /// <summary>
    /// Gives one "name HASH" string per file directly in the folder; subfolders are not looked at.
    /// The names are sorted because GetFiles promises no order, and player.log is left out of the
    /// comparison.
    /// </summary>
    private static string[] Snapshot(string folder) =>
        [.. Directory.GetFiles(folder).Where(static f => Path.GetFileName(f) != "player.log").Order(StringComparer.Ordinal)
            .Select(static f => $"{Path.GetFileName(f)} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))}")];
}
