using System.Diagnostics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Services;
using Tumblewick.Platform.Storage;
using Tumblewick.Results;
using Tumblewick.Settings;

namespace Tumblewick.Tests.Robustness;

/// <summary>
/// Something other than our own plain file under the name of one of the data folder's files — a FIFO, a device, a
/// link, a folder, a huge file — never hangs the game, never floods its memory, is never read or written through,
/// and is named in one line when the file cannot be used.
/// </summary>
public sealed class PlantedFileTests
{
    private const string TheirContent = "someone else's file";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    public enum Kind
    {
        Fifo,
        Device,
        Link,
        DanglingLink,
        Folder,
        Huge,
    }

    /// <summary>Our file, what is planted there, and whether the game must say it could not use it.</summary>
    public static TheoryData<string, Kind, bool> Cases
    {
        get
        {
            var cases = new TheoryData<string, Kind, bool>();
            foreach (string file in (string[])[PlayerSettings.FileName, LevelBests.FileName, ReviewPrompt.FileName])
            {
                foreach (Kind kind in Enum.GetValues<Kind>())
                {
                    cases.Add(file, kind, true);
                }
            }

            // Written only: a huge file there is simply replaced or appended to; a link or FIFO in a clip's place is
            // replaced by the rename, never written through.
            foreach ((string file, Kind[] silent) in (ReadOnlySpan<(string, Kind[])>)[
                (ReviewPrompt.FileName + ".tmp", [Kind.Huge]),
                ("clips", []),
                ("clips/clip-20270103-000000.gif", [Kind.Fifo, Kind.Device, Kind.Link, Kind.DanglingLink, Kind.Huge]),
                (DataFolderLock.FileName, [Kind.Huge]),
                ("player.log", [Kind.Huge])])
            {
                foreach (Kind kind in Enum.GetValues<Kind>())
                {
                    // A folder is what belongs at clips/; a huge file is just a file there.
                    if (file == "clips" && kind is Kind.Folder or Kind.Huge)
                    {
                        continue;
                    }

                    cases.Add(file, kind, !silent.Contains(kind));
                }
            }

            return cases;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Something_planted_in_place_of_our_file_is_named_and_never_used(string file, Kind kind, bool named)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var game = new GameFixture();
        string path = Path.Combine(game.DataPath, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string target = Path.Combine(game.DataPath, "theirs.txt");
        File.WriteAllText(target, TheirContent);
        if (!Plant(kind, path, target))
        {
            return;
        }

        // On a thread of its own, so a hang fails this case instead of the whole run.
        string? thrown = null;
        var use = new Thread(() => thrown = Use(file, game.DataPath)) { IsBackground = true };
        use.Start();
        Assert.True(use.Join(Limit), $"using {file} with a {kind} there did not finish within {Limit.TotalSeconds} s");

        Assert.Equal(TheirContent, File.ReadAllText(target));
        string[] said = [.. game.Errors, .. game.Warnings, .. thrown is null ? Array.Empty<string>() : [thrown]];
        if (named)
        {
            Assert.Contains(said, line => line.Contains(path, StringComparison.Ordinal));
        }

        foreach (string line in said)
        {
            Assert.True(line.Length < 600, $"a line of {line.Length} characters: {line[..Math.Min(line.Length, 200)]}…");
        }
    }

    [Theory]
    [InlineData(LevelBests.FileName, Kind.Fifo)]
    [InlineData(PlayerSettings.FileName, Kind.Link)]
    public void The_game_plays_its_rounds_over_a_planted_file_and_names_it(string file, Kind kind)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var game = new GameFixture();
        string folder = DataFolder.Ensure(Path.Combine(game.DataPath, "data"));
        string path = Path.Combine(folder, file);

        // A link to the zero device: endless bytes behind a name that looks like ours.
        Assert.True(kind == Kind.Fifo ? Run("mkfifo", path) : File.CreateSymbolicLink(path, "/dev/zero").Exists);

        using GameProcess run = GameProcess.Run(TimeSpan.FromSeconds(60), "--data-dir", folder, "--headless-rounds", "1", "--seed", "3");

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("round 1:", run.Stdout, StringComparison.Ordinal);
        Assert.Contains(path, File.ReadAllText(Path.Combine(folder, "player.log")), StringComparison.Ordinal);
    }

    /// <summary>Runs the game's own code for <paramref name="file"/>; the message of a refusal it throws, if any.</summary>
    private static string? Use(string file, string folder)
    {
        try
        {
            switch (file)
            {
                case PlayerSettings.FileName:
                    Assert.True(PlayerSettings.Load(folder).SlowMotion);
                    break;
                case LevelBests.FileName:
                    Assert.Null(LevelBests.Load(folder).Best(0));
                    break;
                case ReviewPrompt.FileName:
                    Assert.Equal(0, new ReviewPrompt(Path.Combine(folder, file), TimeProvider.System).Launches);
                    break;
                case ReviewPrompt.FileName + ".tmp":
                    new ReviewPrompt(Path.Combine(folder, ReviewPrompt.FileName), TimeProvider.System).CountLaunch();
                    break;
                case DataFolderLock.FileName:
                    DataFolderLock.TryAcquire(folder)?.Dispose();
                    break;
                case "player.log":
                    Log.OpenFile(Path.Combine(folder, file), static path => NoFollowFile.OpenWrite(path, append: true));
                    Log.Info("a line of this run");
                    Log.CloseFile();
                    break;
                default:
                    // The clip saver's way: its folder made or found, then the whole file put in place.
                    string clips = DataFolder.EnsureSubfolder(Path.Combine(folder, "clips"));
                    AtomicFile.WriteAllBytes(Path.Combine(clips, "clip-20270103-000000.gif"), "GIF89a"u8);
                    break;
            }

            return null;
        }
        catch (IOException e)
        {
            return e.Message;
        }
    }

    /// <summary>Puts <paramref name="kind"/> at <paramref name="path"/>; false when this system cannot (a device needs root).</summary>
    private static bool Plant(Kind kind, string path, string target)
    {
        switch (kind)
        {
            case Kind.Fifo:
                return Run("mkfifo", path);
            case Kind.Device:
                // The zero device: endless bytes for whoever reads it.
                return Run("mknod", path, "c", "1", "5");
            case Kind.Link:
                File.CreateSymbolicLink(path, target);
                return true;
            case Kind.DanglingLink:
                File.CreateSymbolicLink(path, target + ".gone");
                return true;
            case Kind.Folder:
                Directory.CreateDirectory(path);
                return true;
            default:
                // Sparse: 3 GB of nothing costs no disk.
                using (FileStream huge = File.Create(path))
                {
                    huge.SetLength(3L << 30);
                }

                return true;
        }
    }

    private static bool Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(start)!;
        process.WaitForExit();
        return process.ExitCode == 0;
    }
}
