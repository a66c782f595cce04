/*
 * Starts the game as separate processes with --audio-out and examines what they leave behind: the
 * recording, the .marks.tsv file next to it, the exit code and stderr. Both tests work in a
 * temporary folder of their own, which Dispose deletes.
 */
using Tumblewick.Tests.Robustness;

namespace Tumblewick.Tests.Sound;

/// <summary>--audio-out from the real program: the same file from the same seed in another process, and no writing through a link.</summary>
public sealed class AudioOutProcessTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);
    private readonly string _folder = Directory.CreateTempSubdirectory("tumblewick-audio-").FullName;

    [Fact]
    public void Two_processes_with_one_seed_write_the_same_sound_and_marks()
    {
        // Each run gets its own data folder, so nothing the first one saves there can change the
        // second; the recording comes back as hex text and the marks as plain text.
        string[] Run(string name)
        {
            string wav = Path.Combine(_folder, name + ".wav");
            using GameProcess run = GameProcess.Run(Limit, "--headless-rounds", "2", "--seed", "4", "--data-dir", Path.Combine(_folder, name), "--audio-out", wav);
            Assert.True(run.ExitCode == 0, run.Describe());
            return [Convert.ToHexString(File.ReadAllBytes(wav)), File.ReadAllText(Path.ChangeExtension(wav, ".marks.tsv"))];
        }

        string[] first = Run("a"), second = Run("b");
        Assert.True(first[0] == second[0], "the two recordings differ");
        Assert.Equal(first[1], second[1]);
        Assert.True(first[1].Split('\n').Length > 5, "hits were marked");
        // Hex text has two characters a byte, so this asks for more than 88,000 characters or
        // 44,000 bytes, a thousand times the 44-byte header.
        Assert.True(first[0].Length > 44 * 2 * 1000, "there is sound");
    }

    [Fact]
    public void A_link_planted_as_the_file_is_refused_with_its_name_and_its_target_is_left_alone()
    {
        string target = Path.Combine(_folder, "precious.txt");
        File.WriteAllText(target, "keep");
        string link = Path.Combine(_folder, "out.wav");
        File.CreateSymbolicLink(link, target);

        using GameProcess run = GameProcess.Run(Limit, "--headless-rounds", "1", "--seed", "1", "--data-dir", Path.Combine(_folder, "d"), "--audio-out", link);

        Assert.True(run.ExitCode == 1, run.Describe());
        Assert.Contains("--audio-out", run.Stderr, StringComparison.Ordinal);
        Assert.Contains("symbolic link", run.Stderr, StringComparison.Ordinal);
        // Writing through the link would have replaced this text.
        Assert.Equal("keep", File.ReadAllText(target));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
