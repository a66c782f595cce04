using Tumblewick.Platform.Storage;

namespace Tumblewick.Platform.Tests.Storage;

public sealed class DataFolderTests
{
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
        Assert.Contains("--data-dir", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Ensure_creates_nested_folders_for_the_owner_only()
    {
        using var temp = new TempFolder();
        string nested = Path.Combine(temp.Path, "a", "b");

        string full = DataFolder.Ensure(nested + "/");

        Assert.True(Directory.Exists(nested));
        Assert.Equal(Path.GetFullPath(nested + "/"), full);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
                File.GetUnixFileMode(nested));
        }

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
        var e = Assert.Throws<IOException>(() => DataFolder.Ensure(Path.Combine(blocker, "sub")));
        Assert.Contains(blocker, e.Message, StringComparison.Ordinal);
    }
}
