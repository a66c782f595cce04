/*
 * Runs the game, and the atomic file writer directly, on a small mounted disk filled to a chosen
 * remainder. Where no such disk can be mounted, both tests return early and pass without checking
 * anything. The disk is declared after the fixture, so it is disposed first.
 */
using Tumblewick.Platform.Storage;

namespace Tumblewick.Tests.Robustness;

/// <summary>A data folder on a disk that runs full: the log stops, a clip leaves nothing, and play goes on.</summary>
public sealed class FullDiskTests
{
    [Fact]
    public void Rounds_go_on_when_the_log_no_longer_fits()
    {
        using var game = new GameFixture();
        using SmallDisk? disk = SmallDisk.TryMount(game.DataPath);
        if (disk is null)
        {
            return;
        }

        string folder = DataFolder.Ensure(Path.Combine(disk.Path, "data"));
        using (GameProcess first = GameProcess.Run(TimeSpan.FromMinutes(1), "--data-dir", folder, "--headless-rounds", "1", "--seed", "3"))
        {
            Assert.True(first.ExitCode == 0, first.Describe());
        }

        // Filled only after the first run, which had room to create its files; the 150 rounds then
        // share about 100 KB.
        disk.Fill(leftKb: 100);

        using GameProcess run = GameProcess.Run(TimeSpan.FromMinutes(3), "--data-dir", folder, "--headless-rounds", "150", "--seed", "3");

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("150 of 150 rounds", run.Stdout, StringComparison.Ordinal);
        // Exactly one line may report the failure, however many later writes fail.
        Assert.Single(run.Stderr.Split('\n'), static l => l.Contains("log file: cannot be written", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_does_not_fit_leaves_nothing_behind()
    {
        using var game = new GameFixture();
        using SmallDisk? disk = SmallDisk.TryMount(game.DataPath);
        if (disk is null)
        {
            return;
        }

        string clips = DataFolder.EnsureSubfolder(Path.Combine(disk.Path, "clips"));
        disk.Fill(leftKb: 200);

        // 888,832 bytes are 868 KB, over four times the 200 KB left.
        Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(Path.Combine(clips, "clip-20270103-000000.gif"), new byte[888_832]));

        // Counts entries of any name, so a partial or temporary file would fail too.
        Assert.Empty(Directory.GetFileSystemEntries(clips));
    }
}
