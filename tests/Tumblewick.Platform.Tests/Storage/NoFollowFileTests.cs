/*
 * Checks that NoFollowFile refuses to write when a symbolic link or a fifo sits at the requested
 * path, and that ordinary files still work. Plant sets up the obstacle, and the theory then
 * compares the target's bytes from before and after the attempt. The other tests cover appending
 * and rewriting a plain file, and the same refusal reached through Log.
 */
using System.Diagnostics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Storage;

namespace Tumblewick.Platform.Tests.Storage;

/// <summary>Writes to the data folder's own files never go through something planted under their name.</summary>
public sealed class NoFollowFileTests
{
    public static TheoryData<string, bool> Planted => new()
    {
        { "link to a file", true },
        { "link to a file", false },
        { "dangling link", true },
        { "dangling link", false },
        { "link to a folder", true },
        { "fifo", true },
        { "fifo", false },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void Something_planted_under_the_name_is_refused_and_its_target_left_alone(string planted, bool append)
    {
        using var folder = new TempFolder();
        string name = folder.File("player.log");
        string target = folder.File("elsewhere");
        Plant(planted, name, target);
        // File.Exists is false for a missing path and for a folder, so this is null for all but
        // the link to a file. With the dangling link, null again afterwards proves that the open
        // did not create the target.
        byte[]? before = File.Exists(target) ? File.ReadAllBytes(target) : null;

        // Assert.Throws wants exactly IOException, so a derived type such as FileNotFoundException
        // fails the test.
        IOException e = Assert.Throws<IOException>(() => NoFollowFile.OpenWrite(name, append).Dispose());

        Assert.Contains(name, e.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.Exists(target) ? File.ReadAllBytes(target) : null);
    }

    [Fact]
    public void A_regular_file_is_appended_to_or_rewritten_and_a_new_one_is_owner_only()
    {
        using var folder = new TempFolder();
        string name = folder.File("player.log");

        NoFollowFile.WriteAllBytes(name, "one\n"u8);
        using (FileStream log = NoFollowFile.OpenWrite(name, append: true))
        {
            log.Write("two\n"u8);
        }

        Assert.Equal("one\ntwo\n", File.ReadAllText(name));
        // Six bytes replace eight, so a rewrite that did not truncate would leave the old tail and
        // read back as "three\no\n".
        NoFollowFile.WriteAllBytes(name, "three\n"u8);
        Assert.Equal("three\n", File.ReadAllText(name));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(name));
        }
    }

    [Fact]
    public void A_planted_log_link_never_receives_a_line_and_the_refusal_is_an_error()
    {
        using var engine = new EngineFixture();
        using var folder = new TempFolder();
        string target = folder.File("victim.txt");
        File.WriteAllText(target, "keep\n");
        string log = folder.File("player.log");
        File.CreateSymbolicLink(log, target);

        // The refusal must not escape from OpenFile, or the test would end here; it has to turn up
        // in engine.Errors instead.
        Log.OpenFile(log, static path => NoFollowFile.OpenWrite(path, append: true));
        Log.Info("a line that must not land in the victim");
        Log.CloseFile();

        Assert.Equal("keep\n", File.ReadAllText(target));
        Assert.Contains(engine.Errors, static e => e.Contains("symbolic link", StringComparison.Ordinal));
    }

    private static void Plant(string kind, string name, string target)
    {
        switch (kind)
        {
            case "link to a file":
                File.WriteAllText(target, "the target's own content\n");
                File.CreateSymbolicLink(name, target);
                break;
            case "dangling link":
                File.CreateSymbolicLink(name, target);
                break;
            case "link to a folder":
                Directory.CreateDirectory(target);
                Directory.CreateSymbolicLink(name, target);
                break;
            default:
                // Any kind not named above becomes a fifo. The exit code is checked because a
                // failed mkfifo would leave nothing planted.
                using (Process mkfifo = Process.Start("mkfifo", [name]))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }

                break;
        }
    }
}
