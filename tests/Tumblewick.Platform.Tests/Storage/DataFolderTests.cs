/*
 * Covers how the data folder is chosen, created, checked and locked. DataFolder.Resolve only works
 * out a path from its three inputs, Ensure creates the folder or refuses it, and DataFolderLock
 * admits one holder at a time. KeyValueStore.Open is included because it has to create a missing
 * folder and refuse an unacceptable one just as Ensure does.
 */
using Tumblewick.Platform.Storage;

namespace Tumblewick.Platform.Tests.Storage;

public sealed class DataFolderTests
{
    /// <summary>
    /// An explicit option is used as it stands, while the xdg and home results get Tumblewick
    /// appended. An empty string counts as not set, just like null, and a relative xdg path is
    /// passed over in favour of home.
    /// </summary>
    [Theory]
    [InlineData("/opt/data", "/xdg", "/home/p", "/opt/data")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/Tumblewick")]
    [InlineData("", "/xdg", "/home/p", "/xdg/Tumblewick")]
    [InlineData(null, null, "/home/p", "/home/p/.local/share/Tumblewick")]
    [InlineData(null, "", "/home/p", "/home/p/.local/share/Tumblewick")]
    [InlineData(null, "relative/xdg", "/home/p", "/home/p/.local/share/Tumblewick")]
    public void The_option_wins_then_xdg_then_home(string? option, string? xdg, string home, string expected)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        Assert.Equal(expected, DataFolder.Resolve(option, xdg, home));
    }

    [Fact]
    public void A_relative_option_is_made_absolute()
    {
        Assert.Equal(Path.GetFullPath("saves"), DataFolder.Resolve("saves", null, "/home/p"));
    }

    [Fact]
    public void No_home_and_no_option_is_a_clear_error()
    {
        var e = Assert.Throws<InvalidOperationException>(() => DataFolder.Resolve(null, null, ""));
        // The message has to name the command-line option, which is the way out for a user who has
        // no home folder.
        Assert.Contains("--data-dir", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Ensure_creates_nested_folders_for_the_owner_only()
    {
        using var temp = new TempFolder();
        string nested = Path.Combine(temp.Path, "a", "b");

        // The trailing slash is deliberate: the folder must still be created, and the returned
        // path is compared with GetFullPath of the same text, which keeps the slash.
        string full = DataFolder.Ensure(nested + "/");

        Assert.True(Directory.Exists(nested));
        Assert.Equal(Path.GetFullPath(nested + "/"), full);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
                File.GetUnixFileMode(nested));
        }

        // A second call finds the folder already there and must accept it with the same result.
        Assert.Equal(full, DataFolder.Ensure(nested + "/"));
    }

    [Fact]
    public void Open_creates_its_folder_and_ensure_names_a_blocked_path()
    {
        using var temp = new TempFolder();
        string folder = Path.Combine(temp.Path, "new");
        using (KeyValueStore.Open(folder))
        {
            Assert.True(File.Exists(Path.Combine(folder, "prefs.db")));
        }

        string blocker = temp.File("a-file");
        File.WriteAllText(blocker, "x");
        // The parent is an ordinary file, so no folder can be created under it, and the error has
        // to include that path.
        var e = Assert.Throws<IOException>(() => DataFolder.Ensure(Path.Combine(blocker, "sub")));
        Assert.Contains(blocker, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reading by the group is allowed, as 750 shows; write permission is what counts, for the
    /// group in 770 and for everyone else in 702.
    /// </summary>
    [Theory]
    [InlineData("700", null)]
    [InlineData("750", null)]
    [InlineData("770", "can be written by other users (mode 770)")]
    [InlineData("702", "can be written by other users (mode 702)")]
    [InlineData("700 owned by another user", "belongs to user 65534")]
    public void A_folder_others_own_or_can_write_is_refused(string setup, string? refusal)
    {
        if (OperatingSystem.IsWindows() || (setup.Contains("owned", StringComparison.Ordinal) && FileStatus.CurrentUserId != 0))
        {
            // Only root can give a folder away.
            return;
        }

        using var temp = new TempFolder();
        string folder = Path.Combine(temp.Path, "data");
        Directory.CreateDirectory(folder);
        // The first three characters are read as octal, so "700 owned by another user" still gives
        // mode 700 and only the owner is wrong. Setting the mode explicitly keeps the process's
        // umask out of the result.
        File.SetUnixFileMode(folder, (UnixFileMode)Convert.ToInt32(setup[..3], 8));
        if (setup.Contains("owned", StringComparison.Ordinal))
        {
            using var chown = System.Diagnostics.Process.Start("chown", ["65534", folder]);
            // The owner must have changed before Ensure looks at the folder.
            chown.WaitForExit();
        }

        Exception? e = Record.Exception(() => DataFolder.Ensure(folder));

        if (refusal is null)
        {
            Assert.Null(e);
        }
        else
        {
            Assert.IsType<IOException>(e);
            Assert.Contains($"data folder {folder} ", e.Message, StringComparison.Ordinal);
            Assert.Contains(refusal, e.Message, StringComparison.Ordinal);
            // Opening a store must hit the same refusal before it creates its database file in the
            // folder.
            Assert.Throws<IOException>(() => KeyValueStore.Open(folder));
            Assert.False(File.Exists(Path.Combine(folder, KeyValueStore.FileName)));
        }
    }

    [Fact]
    public void A_folder_lock_is_held_until_released()
    {
        using var temp = new TempFolder();
        using (DataFolderLock? first = DataFolderLock.TryAcquire(temp.Path))
        {
            Assert.NotNull(first);
            // A second attempt gets null, not an exception, even from the same process; leaving
            // the using block releases the lock for the next caller.
            Assert.Null(DataFolderLock.TryAcquire(temp.Path));
        }

        using DataFolderLock? again = DataFolderLock.TryAcquire(temp.Path);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_lock_file_that_is_a_link_is_refused()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var temp = new TempFolder();
        File.CreateSymbolicLink(temp.File(DataFolderLock.FileName), temp.File("elsewhere"));

        var e = Assert.Throws<IOException>(() => DataFolderLock.TryAcquire(temp.Path));

        Assert.Contains(temp.File(DataFolderLock.FileName), e.Message, StringComparison.Ordinal);
        // Opening the lock through the link could have created the file it points to, so its
        // absence shows the link was not followed.
        Assert.False(File.Exists(temp.File("elsewhere")));
    }
}
