/*
 * Rewrites files in a temporary folder through AtomicFile.WriteAllBytes and checks both the file's
 * content and what else is left in the folder.
 */
using Tumblewick.Platform.Storage;

namespace Tumblewick.Platform.Tests.Storage;

/// <summary>A whole-file rewrite leaves the old content or the new one, and never writes through a planted link.</summary>
public sealed class AtomicFileTests
{
    [Fact]
    public void The_new_content_replaces_the_old_and_no_temporary_file_is_left()
    {
        using var folder = new TempFolder();
        string name = folder.File("bests.json");

        AtomicFile.WriteAllBytes(name, "{\"0\": 1}"u8);
        AtomicFile.WriteAllBytes(name, "{\"0\": 22}"u8);

        Assert.Equal("{\"0\": 22}", File.ReadAllText(name));
        Assert.Equal(["bests.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_link_planted_as_the_temporary_file_is_refused_and_the_old_content_and_the_target_are_kept()
    {
        // On Windows the test returns at once and passes without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var folder = new TempFolder();
        string name = folder.File("settings.json");
        string target = folder.File("elsewhere");
        File.WriteAllText(name, "old");
        File.WriteAllText(target, "theirs");
        // The link must sit at the very name the writer uses for its temporary file, which is the
        // target name plus ".tmp". If that naming changes, this line has to follow, or the link is
        // no longer in the way and nothing is thrown.
        File.CreateSymbolicLink(name + ".tmp", target);

        IOException e = Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(name, "new"u8));

        Assert.Contains(name, e.Message, StringComparison.Ordinal);
        Assert.Equal("old", File.ReadAllText(name));
        Assert.Equal("theirs", File.ReadAllText(target));
    }
}
