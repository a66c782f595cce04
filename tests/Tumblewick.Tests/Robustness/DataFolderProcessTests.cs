/*
 * Prepares a data folder in one of four unusable states, runs the game on it as a child process
 * and checks exit code, message and that no round was played. The setup names in the theory data
 * double as the keys that choose the preparation, so both must be spelled alike. A second test
 * takes and drops the lock first and expects a normal round.
 */
using System.Diagnostics;
using Tumblewick.Platform.Storage;

namespace Tumblewick.Tests.Robustness;

/// <summary>
/// The real game started on a data folder it must not use — held by another copy, open to other users, with
/// something other than a file where its saved game belongs — says why in one line and exits 1, at once.
/// </summary>
public sealed class DataFolderProcessTests
{
    /// <summary>
    /// A game that hangs, for instance by opening a FIFO nobody writes to, is killed after this
    /// time and fails the test with a TimeoutException.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);

    public static TheoryData<string, string> Refusals => new()
    {
        { "held by another copy", "another copy of the game is already using the data folder" },
        { "writable by others", "can be written by other users" },
        { "a FIFO for prefs.db", "is a named pipe (FIFO), not a plain file" },
        { "a symlink for prefs.db", "is a symbolic link, not a plain file" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_folder_the_game_must_not_use_is_refused_with_exit_1(string setup, string message)
    {
        if (OperatingSystem.IsWindows())
        {
            // On Windows the cases pass without checking anything, as Unix file modes and mkfifo
            // don't exist there.
            return;
        }

        using var game = new GameFixture();
        string folder = Path.Combine(game.DataPath, "data");
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string target = Path.Combine(game.DataPath, "target");
        File.WriteAllText(target, "someone else's file");
        using DataFolderLock? held = setup == "held by another copy" ? DataFolderLock.TryAcquire(folder) : null;
        // The lock case has no branch here: its lock is already taken above and held until the
        // method ends, so it outlasts the game's run.
        switch (setup)
        {
            case "writable by others":
                // Adds one bit to the owner-only mode, so 0700 becomes 0720.
                File.SetUnixFileMode(folder, File.GetUnixFileMode(folder) | UnixFileMode.GroupWrite);
                break;
            case "a FIFO for prefs.db":
                using (Process mkfifo = Process.Start("mkfifo", Path.Combine(folder, KeyValueStore.FileName)))
                {
                    mkfifo.WaitForExit();
                }

                break;
            case "a symlink for prefs.db":
                File.CreateSymbolicLink(Path.Combine(folder, KeyValueStore.FileName), target);
                break;
        }

        using GameProcess run = GameProcess.Run(Limit, "--data-dir", folder, "--headless-rounds", "1", "--seed", "3");

        Assert.True(run.ExitCode == 1, run.Describe());
        Assert.Contains(message, run.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("round 1:", run.Stdout, StringComparison.Ordinal);
        // The target lies outside the data folder, so changed text would mean the game wrote
        // through the symlink.
        Assert.Equal("someone else's file", File.ReadAllText(target));
        if (setup == "held by another copy")
        {
            Assert.False(File.Exists(Path.Combine(folder, KeyValueStore.FileName)), "the second copy touched the saved game");
        }
    }

    [Fact]
    public void Once_the_other_copy_has_gone_the_folder_can_be_used_again()
    {
        using var game = new GameFixture();
        string folder = Path.Combine(game.DataPath, "data");
        DataFolder.Ensure(folder);
        DataFolderLock.TryAcquire(folder)!.Dispose();

        using GameProcess run = GameProcess.Run(Limit, "--data-dir", folder, "--headless-rounds", "1", "--seed", "3");

        Assert.True(run.ExitCode == 0, run.Describe());
    }
}
