/*
 * Starts the game as a child process through GameProcess.Run and judges it from outside by its
 * exit code, its two output streams and the files it leaves. A test passes command-line arguments,
 * and sometimes environment variables, and uses run.Describe() as the failure message for exit
 * codes. xUnit creates a new instance for each test case, so the temporary folder is private to
 * the case and Dispose removes it afterwards.
 */
using System.Globalization;
using Tumblewick.Platform.Storage;
using Tumblewick.Privacy;
using Tumblewick.Tests.Robustness;

namespace Tumblewick.Tests.CommandLine;

/// <summary>The real program as a child process: what reaches the terminal, and how it ends when it cannot run.</summary>
public sealed class CommandLineProcessTests : IDisposable
{
    /// <summary>
    /// The time allowed to a child process, and also the upper bound for the reported first-frame
    /// time.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);
    private readonly string _folder = Directory.CreateTempSubdirectory("tumblewick-cli-").FullName;

    /// <summary>
    /// A row holds the arguments, the expected exit code and a fragment that must appear on
    /// standard error.
    /// </summary>
    public static TheoryData<string[], int, string> Refusals => new()
    {
        { ["--scene", "Nope"], 2, "there is no scene \"Nope\"; the scenes are Game, Primitives, Privacy, Sample" },
        { ["--data-dir", " "], 2, "--data-dir needs a path" },
        { ["--keys", "1:99999"], 2, "\"99999\" is not a key" },
        { ["--screenshot-factor", "9"], 2, "--screenshot-factor needs a whole number from 1 to 8" },
        { ["--headless-shop"], 2, "--headless-shop needs --headless-rounds N" },
        { ["--open", "/nowhere/castle.json"], 2, "--open: castle.json: does not exist" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_command_line_names_the_problem_and_opens_nothing(string[] args, int code, string expected)
    {
        // Rows without a --data-dir of their own get this one, which keeps the child away from the
        // user's real data; rows that test the option keep their value.
        string data = Path.Combine(_folder, "data");
        using GameProcess run = GameProcess.Run(Limit, [.. args, .. args.Contains("--data-dir") ? Array.Empty<string>() : ["--data-dir", data]]);

        Assert.True(run.ExitCode == code, run.Describe());
        Assert.Contains(expected, run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_display_that_does_not_answer_exits_1_with_the_no_display_message()
    {
        // Takes the first display number from 99 to 998 without an X socket, so that nothing can
        // answer on it.
        int free = Enumerable.Range(99, 900).First(static n => !File.Exists($"/tmp/.X11-unix/X{n}"));
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = ":" + free.ToString(CultureInfo.InvariantCulture),
            ["WAYLAND_DISPLAY"] = null,
        };

        using GameProcess run = GameProcess.Run(Limit, environment, "--data-dir", _folder);

        Assert.True(run.ExitCode == 1, run.Describe());
        Assert.Contains("there is no display", run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Rounds_without_a_data_folder_play_in_a_temporary_one_that_is_said_and_deleted()
    {
        // The folder is not created here, so finding it after the run means the child wrote to the
        // default data location.
        string xdg = Path.Combine(_folder, "xdg");
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg };

        using GameProcess run = GameProcess.Run(Limit, environment, "--headless-rounds", "1", "--seed", "1");

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.False(Directory.Exists(xdg), "the player's own data folder was used");
        // Single also fails if the temporary folder is announced twice.
        string said = run.Stderr.Split('\n').Single(static l => l.Contains("temporary folder", StringComparison.Ordinal));
        // Cuts out the path between "folder " and the first comma: "folder /tmp/abc, ..." gives
        // /tmp/abc.
        string scratch = said[(said.IndexOf("folder ", StringComparison.Ordinal) + "folder ".Length)..said.IndexOf(',', StringComparison.Ordinal)];
        // Guards the next check, since a badly cut path would not exist either and would pass it.
        Assert.True(Path.IsPathFullyQualified(scratch), said);
        Assert.False(Directory.Exists(scratch), $"{scratch} was left behind");
    }

    [Fact]
    public void Open_plays_the_level_file_in_every_round_and_stores_none_of_it_in_the_saved_game()
    {
        string level = Path.Combine(_folder, "tiny.json");
        File.WriteAllBytes(level, Levels.TinyLevel.Bytes);
        string data = Path.Combine(_folder, "data");

        using GameProcess run = GameProcess.Run(Limit, "--data-dir", data, "--headless-rounds", "2", "--seed", "1", "--open", level);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Equal(2, run.Stdout.Split('\n').Count(static l => l.Contains("level \"Tiny\" (custom)", StringComparison.Ordinal)));
        using KeyValueStore store = KeyValueStore.Open(data);
        // The fallback -1 comes back only if the key is absent; a stored level 0 would return 0
        // and fail.
        Assert.Equal(-1, store.GetInt("INT_PREFSLevelNumber", -1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Diagnostics_go_to_the_log_and_reach_the_terminal_only_with_verbose(bool verbose)
    {
        string[] args = ["--headless-rounds", "2", "--seed", "4", "--data-dir", _folder];
        using GameProcess run = GameProcess.Run(Limit, verbose ? [.. args, "--verbose"] : args);

        Assert.True(run.ExitCode == 0, run.Describe());
        string[] lines = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two round lines and one summary, so any diagnostic that strayed onto standard output
        // would break the count.
        Assert.Equal(3, lines.Length);
        Assert.All(lines[..2], static l => Assert.StartsWith("round ", l, StringComparison.Ordinal));
        Assert.StartsWith("2 of 2 rounds", lines[2], StringComparison.Ordinal);
        // A piece of diagnostic text the run is known to write; it must be in player.log with or
        // without --verbose.
        const string freeze = "\t_rigidBodies[rigidN].maxDepenetrationVelocity =";
        Assert.Contains(freeze, File.ReadAllText(Path.Combine(_folder, "player.log")), StringComparison.Ordinal);
        if (verbose)
        {
            Assert.Contains(freeze, run.Stderr, StringComparison.Ordinal);
        }
        else
        {
            // Without --verbose standard error must be completely empty, not merely lack this one
            // message.
            Assert.True(run.Stderr.Length == 0, run.Describe());
        }
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Exit_after_first_frame_reports_the_start_of_a_returning_player_and_refuses_to_wait_on_consent(bool accepted)
    {
        // Agreement is stored before the child starts, and the store is closed at the end of the
        // block, so the child reads a finished file. Without it the game waits for consent, gives
        // up after 600 frames and exits with 1.
        if (accepted)
        {
            using KeyValueStore store = KeyValueStore.Open(_folder);
            store.SetInt(PrivacyPolicy.AGREED_START_POLICY, 1);
        }

        using GameProcess run = GameProcess.Run(Limit, "--data-dir", _folder, "--exit-after-first-frame");

        if (accepted)
        {
            Assert.True(run.ExitCode == 0, run.Describe());
            string line = Assert.Single(run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("first_frame_ms: ", line, StringComparison.Ordinal);
            // Parsed with the invariant culture so that the decimal point is read alike on any
            // machine.
            double ms = double.Parse(line["first_frame_ms: ".Length..], CultureInfo.InvariantCulture);
            Assert.InRange(ms, 1, Limit.TotalMilliseconds);
        }
        else
        {
            Assert.True(run.ExitCode == 1, run.Describe());
            Assert.Contains("the game did not start within 600 frames", run.Stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("first_frame_ms", run.Stdout, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Write_icon_writes_the_drawn_icon_as_a_png()
    {
        string png = Path.Combine(_folder, "icon.png");

        using GameProcess run = GameProcess.Run(Limit, "--write-icon", png);

        Assert.True(run.ExitCode == 0, run.Describe());
        // Decoding the file and comparing pixels, four bytes each, leaves PNG compression out of
        // the comparison; the format is lossless, so the match must be exact.
        using var image = SixLabors.ImageSharp.Image.Load<SixLabors.ImageSharp.PixelFormats.Rgba32>(png);
        var pixels = new byte[image.Width * image.Height * 4];
        image.CopyPixelDataTo(pixels);
        Assert.Equal(Desktop.WindowIcon.Draw().Pixels, pixels);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
