/*
 * Starts the game as a separate process and judges a launch by the review prompt's file in the
 * data directory: no file means nothing was counted, and a windowed run must leave Launches at 1.
 * Each test passes its own temporary directory, checks the exit code before the file, and deletes
 * the directory in a finally block.
 */
using System.Text.Json;
using Tumblewick.Platform.Services;
using Tumblewick.Tests.Robustness;

namespace Tumblewick.Tests.Services;

/// <summary>Only the player's own starts, in a window, count as launches for the review prompt: scripted runs leave its file alone.</summary>
public sealed class ReviewLaunchTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    [Theory]
    [InlineData("--headless-frames", "3")]
    [InlineData("--headless-rounds", "1")]
    public void A_run_without_a_window_counts_no_launch(string option, string value)
    {
        string data = Directory.CreateTempSubdirectory("tumblewick-launches-").FullName;
        try
        {
            using GameProcess run = GameProcess.Run(Limit, option, value, "--data-dir", data, "--seed", "3");
            // A run that crashed early could also leave no file, so the exit code comes first to
            // give the missing file its meaning.
            Assert.True(run.ExitCode == 0, run.Describe());
            Assert.False(File.Exists(Path.Combine(data, ReviewPrompt.FileName)), "a scripted run counted as a launch");
        }
        finally
        {
            // The process is declared inside the try block, so it is disposed before this delete,
            // also when an assertion fails.
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_start_that_finds_no_display_counts_no_launch()
    {
        string data = Directory.CreateTempSubdirectory("tumblewick-launches-").FullName;
        try
        {
            // X11 and Wayland each have their own variable, and one left set could let the window
            // open, so both are given as null.
            var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
            using GameProcess run = GameProcess.Run(Limit, noDisplay, "--data-dir", data);
            Assert.True(run.ExitCode == 1, run.Describe());
            // Exit code 1 alone could have another cause; the message ties it to the window.
            Assert.Contains("cannot open the game window", run.Stderr, StringComparison.Ordinal);
            Assert.False(File.Exists(Path.Combine(data, ReviewPrompt.FileName)), "a start without a window counted as a launch");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [WindowFact]
    public void A_windowed_start_counts_one_launch_and_keeps_the_sound_library_off_the_terminal()
    {
        string data = Directory.CreateTempSubdirectory("tumblewick-launches-").FullName;
        try
        {
            using GameProcess run = GameProcess.Run(Limit, "--data-dir", data, "--screenshot", Path.Combine(data, "shot.png"), "--screenshot-after", "5");
            Assert.True(run.ExitCode == 0, run.Describe());
            using JsonDocument file = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, ReviewPrompt.FileName)));
            // The directory was empty before the run, so 1 means that this start was counted once.
            Assert.Equal(1, file.RootElement.GetProperty("Launches").GetInt32());

            // Without a sound card, ALSA complains on stderr by itself; those lines belong in the log.
            Assert.DoesNotContain("ALSA lib", run.Stderr, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
