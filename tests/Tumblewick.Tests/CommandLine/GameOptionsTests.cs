/*
 * Feeds argument lists straight to GameOptions.Parse, without starting the game. Parse returns
 * options and a null error on success, or null and a message on refusal, and the tests check both
 * halves of that contract. Refusals are table-driven, accepted values are checked property by
 * property, and the symbolic link case needs a real file system entry.
 */
namespace Tumblewick.Tests.CommandLine;

/// <summary>Every value is checked when the command line is read, before a data folder, a store or a window opens.</summary>
public sealed class GameOptionsTests
{
    /// <summary>
    /// A row pairs the arguments with a fragment of the message, since the full text may be longer.
    /// Limits are probed one step outside: 799x600 and 800x599 against a minimum of 800x600,
    /// factors 0 and 9 against 1 to 8, level 8 against 0 to 7. Numeric keys such as 99999 and -3
    /// are there because .NET enum parsing accepts plain numbers. In the row with --verify and
    /// --seed, an option following --verify must not be taken as a fall file.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--data-dir", ""], "--data-dir needs a path" },
        { ["--data-dir", " "], "--data-dir needs a path" },
        { ["--data-dir"], "--data-dir needs a value" },
        { ["--keys", "1:99999"], "\"99999\" is not a key; the keys are Escape, Space" },
        { ["--keys", "1:-3"], "\"-3\" is not a key" },
        { ["--keys", "1:None"], "\"None\" is not a key" },
        { ["--keys", "1:Spacebar"], "\"Spacebar\" is not a key" },
        { ["--keys", "x:Space"], "is not FRAME:KEY" },
        { ["--keys", "1:PadQ"], "\"PadQ\" is not a key; the keys are Escape, Space" },
        { ["--keys", "1:PadNone"], "and the pad buttons PadA, PadB, PadX, PadY, PadStart, PadUp, PadDown, PadLeft, PadRight" },
        { ["--keys", "1:Pad1"], "\"Pad1\" is not a key" },
        { ["--screenshot", ""], "--screenshot needs a path" },
        { ["--screenshot", "shot.txt"], "must end in .png" },
        { ["--screenshot", "/no/such/folder/shot.png"], "the folder of /no/such/folder/shot.png does not exist" },
        { ["--screenshot", "shot.png", "--screenshot-factor", "9"], "--screenshot-factor needs a whole number from 1 to 8, got \"9\"" },
        { ["--screenshot", "shot.png", "--screenshot-factor", "0"], "--screenshot-factor needs a whole number from 1 to 8" },
        { ["--screenshot-factor", "2"], "--screenshot-factor needs --screenshot FILE" },
        { ["--screenshot-after", "5"], "--screenshot-after needs --screenshot FILE" },
        { ["--screenshot", "shot.png", "--headless-frames", "3"], "--screenshot needs a window" },
        { ["--headless-shop"], "--headless-shop needs --headless-rounds N" },
        { ["--headless-rounds", "2", "--headless-frames", "3"], "cannot be used together" },
        { ["--headless-rounds", "0"], "--headless-rounds needs a whole number of at least 1" },
        { ["--size", "10x10"], "--size needs WIDTHxHEIGHT" },
        { ["--size", "799x600"], "--size needs WIDTHxHEIGHT between 800x600 and 7680x4320, got \"799x600\"" },
        { ["--size", "800x599"], "--size needs WIDTHxHEIGHT between 800x600" },
        { ["--seed", "seven"], "--seed needs a whole number" },
        { ["--nope"], "unknown option \"--nope\"" },
        { ["--exit-after-first-frame", "--headless-rounds", "1"], "--exit-after-first-frame times a window's start" },
        { ["--exit-after-first-frame", "--screenshot", "shot.png"], "it cannot be used with --screenshot" },
        { ["--write-icon", "icon.bmp"], "--write-icon: " },
        { ["--write-icon"], "--write-icon needs a value" },
        { ["--verify"], "--verify needs at least one fall file" },
        { ["--verify", "--seed", "3"], "--verify needs at least one fall file" },
        { ["--record-falls", "falls"], "--record-falls needs --headless-rounds N" },
        { ["--ragged-frames"], "--ragged-frames needs --headless-rounds N" },
        { ["--record-fall", "a.twfall"], "--record-fall FILE, --level N and --figure N go together" },
        { ["--record-fall", "a.twfall", "--level", "8", "--figure", "0"], "--level needs a whole number from 0 to 7" },
        { ["a.twfall", "b.twfall"], "one fall opens at a time; got \"a.twfall\" and \"b.twfall\"" },
        { ["a.twfall", "--headless-rounds", "1"], "a fall opens in the window" },
        { ["--open", "a.twfall", "--verify", "b.twfall"], "a fall opens in the window" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_is_refused_with_what_is_wrong(string[] args, string expected)
    {
        // The message comes back through the out parameter, so a refusal is a normal return and
        // not an exception.
        GameOptions? options = GameOptions.Parse(args, out string? error);

        Assert.Null(options);
        Assert.NotNull(error);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Good_values_are_kept()
    {
        // The name ends in .png and its folder exists, as Parse demands of a screenshot path; the
        // file itself need not exist.
        string shot = Path.Combine(Path.GetTempPath(), "tumblewick-options.png");
        GameOptions? options = GameOptions.Parse(
            ["--keys", "40:space, 50:Enter,45:PadA,30:padstart", "--screenshot", shot, "--screenshot-factor", "8", "--screenshot-after", "3", "--verbose"], out string? error);

        Assert.Null(error);
        Assert.NotNull(options);
        // The list mixes cases and has a space after a comma: "40:space, 50:Enter" must still give
        // Space at frame 40 and Enter at 50. The pad entries are split off into PadTaps.
        Assert.Equal([(40, Platform.Input.Key.Space), (50, Platform.Input.Key.Enter)], options.Keys);
        // The pad taps were given as frame 45, then 30, and must come back ordered by frame.
        Assert.Equal([(30, Platform.Input.PadButton.Start), (45, Platform.Input.PadButton.A)], options.PadTaps);
        // Eight is the highest factor allowed, so this checks that the upper limit is inclusive.
        Assert.Equal(8, options.ScreenshotFactor);
        Assert.Equal(3, options.ScreenshotAfter);
        Assert.True(options.Verbose);
    }

    [Fact]
    public void A_screenshot_name_that_is_a_symbolic_link_is_refused()
    {
        string folder = Directory.CreateTempSubdirectory("tumblewick-options-").FullName;
        try
        {
            // The target is never created, so the link dangles; the refusal therefore has to come
            // from looking at the link itself, not at what it points to.
            string target = Path.Combine(folder, "elsewhere.png");
            string shot = Path.Combine(folder, "shot.png");
            File.CreateSymbolicLink(shot, target);

            // The link has a .png name in an existing folder, which leaves its being a link as the
            // reason to refuse it.
            Assert.Null(GameOptions.Parse(["--screenshot", shot], out string? error));
            Assert.Contains("is a symbolic link", error, StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when an assertion fails, so the link and its folder do not stay behind in
            // the temporary directory.
            Directory.Delete(folder, recursive: true);
        }
    }
}
