/*
 * Turns the command-line arguments into one options object and lays the options given over the
 * player's saved settings. Parse works in two passes: ParseEach walks the arguments left to right
 * and stops at the first bad one, then CheckTogether looks at combinations that no single argument
 * can show. Both report through an error message, and Parse returns an object exactly when there
 * is none. The set _given records which options were named, apart from their values, so that
 * Overlay and CheckTogether can tell a default from the same value typed by the player.
 */
using System.Globalization;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Rendering;
using Tumblewick.Settings;

namespace Tumblewick;

/// <summary>The command line of the game.</summary>
public sealed class GameOptions
{
    /// <summary>The smallest window the screens are laid out for; the window cannot be made smaller.</summary>
    public const int MinWidth = 800;

    /// <summary>
    /// The height half of the same floor: ParseSize refuses 800x599 just as it refuses 799x600.
    /// </summary>
    public const int MinHeight = 600;

    /// <summary>
    /// Defaults and ranges are spelled out by hand here, so a changed property initialiser or bound
    /// in ParseEach has to be carried over. The --survey options are listed but have no case in
    /// ParseEach, which would answer "unknown option"; a survey run has to be picked out before
    /// Parse is called. The text is a raw string, so its lines must stay indented at least as far
    /// as the closing quotes.
    /// </summary>
    public const string Usage = """
        Usage: Tumblewick [options] [FALL]
          FALL, --open FALL     check a fall file (*.twfall), then play it in the window and open its replay,
                                marked "Verified ✓" or with where it parted (nothing of the saved game changes)
          --data-dir DIR        where the saved game, the log and screenshots live
                                (default: $XDG_DATA_HOME/Tumblewick or ~/.local/share/Tumblewick)
          --scene NAME          open this scene instead of "Privacy" (for example Primitives, Sample)
          --seed N              seed the random source, for repeatable rounds
          --editor              developer mode: Z saves screenshots, R resets the primitives' gallery,
                                the "+5 stars" button shows
          --headless-rounds N   play N scripted rounds without a window and print a summary
                                (without --data-dir, in a temporary folder deleted afterwards)
          --headless-shop       with --headless-rounds: between rounds buy the cheapest figure the coins
                                cover, pick a random open level (with --editor, sometimes press +5 stars)
          --record-falls DIR    with --headless-rounds: save each round's fall file in DIR
          --ragged-frames       with --headless-rounds: each frame lasts a random 1/240 to 1/15 s (drawn
                                from --seed, apart from the game's random source), as a window's may
          --record-fall FILE    play one scripted round on --level N (0 to 7) with --figure N (0 to 4) at
                                ragged frame lengths drawn from --seed, and save its fall as FILE
          --verify FILE...      re-simulate each fall file without a window and print one line per file:
                                verified with its score, where it parted, or why it was refused; exits 0
                                only when every file was verified
          --headless-frames N   run the scene for N frames without a window and print what it holds
          --survey LEVEL|all    play a level (0-7) or all of them over a grid of aims x powers x seeds x figures
                                on every core and print the launch survey's figures (first on the command line;
                                --survey-jobs, --survey-aims, --survey-powers, --survey-seeds, --survey-figures,
                                --survey-launches: see the README)
          --no-shake            big hits do not shake the camera
          --no-effects          hits throw no particles and flash no limbs, slow motion shows no cue
          --open FILE           play this level file (from levels/ or shared by someone) instead of the
                                stored level; a file the game refuses is named with what is wrong, and nothing starts
          --size WxH            the window's size at start (default 1280x720, at least 800x600)
          --screenshot FILE     save a PNG of the window after --screenshot-after frames (default 90), then quit
          --screenshot-after N  with --screenshot: the frame of the screenshot
          --screenshot-factor N with --screenshot: save it N times the window's size, 1 to 8 (default 1)
          --audio-out FILE      write the run's mix to FILE as a 44.1 kHz stereo WAV, with or without a sound
                                device (with --screenshot, --keys and --seed the same file on any machine)
          --keys LIST           tap keys or pad buttons at frames, "FRAME:KEY,..." (for example 60:Space,100:PadA)
          --verbose             also print the log's lines (player.log) to the terminal
          --camera MODE         follow (default): the camera frames the fall itself; free: it stays where
                                you drag and zoom it
          --art MODE            full (default): patterned surfaces, fog, hills and sun; simple: plain colours
                                and a bare sky gradient, for slow machines
          --shadows QUALITY     low (a 1024 map), medium (2048, the default) or high (4096): sharper shadows
                                cost more on slow graphics
          --shadows, --art, --camera, --no-shake, --no-effects and --size win over settings.json for this run
                                and do not change it
          --exit-after-first-frame
                                print "first_frame_ms: N" (the time from the process's start to the first
                                drawn frame of the game) once it is on screen, then quit
          --write-icon FILE     write the game's icon as a PNG and quit
          --help                show this text
        """;

    public string? DataDir { get; private set; }

    /// <summary>
    /// Null when not given. The name is stored as typed; Parse does not check that such a scene
    /// exists.
    /// </summary>
    public string? Scene { get; private set; }

    /// <summary>
    /// Any int, negative ones included; null when not given, which HeadlessRounds.Play reports as
    /// "random".
    /// </summary>
    public int? Seed { get; private set; }

    public bool Editor { get; private set; }

    /// <summary>
    /// At least 1 when set; null means no scripted rounds were asked for, which CheckTogether
    /// relies on.
    /// </summary>
    public int? HeadlessRounds { get; private set; }

    public bool HeadlessShop { get; private set; }

    /// <summary>Where --record-falls saves the scripted rounds' falls.</summary>
    public string? RecordFalls { get; private set; }

    public bool RaggedFrames { get; private set; }

    /// <summary>The fall files of --verify.</summary>
    public List<string> VerifyFiles { get; } = [];

    /// <summary>
    /// True after a successful Parse means VerifyFiles holds at least one entry.
    /// </summary>
    public bool Verify { get; private set; }

    /// <summary>The fall file to open (--open FILE, or the one argument that is not an option).</summary>
    public string? OpenFall { get; private set; }

    /// <summary>Where --record-fall saves its round's fall.</summary>
    public string? RecordFall { get; private set; }

    /// <summary>
    /// After a successful Parse, Level, Figure and RecordFall are either all set or all null.
    /// </summary>
    public int? Level { get; private set; }

    public int? Figure { get; private set; }

    public int? HeadlessFrames { get; private set; }

    public bool Help { get; private set; }

    public bool Verbose { get; private set; }

    /// <summary>Whether the camera steers itself through the round (--camera follow) or is left to the player (free).</summary>
    public bool FollowCamera { get; private set; } = true;

    public bool NoShake { get; private set; }

    public bool NoEffects { get; private set; }

    /// <summary>Whether the art pass draws (--art full) or the plain look (simple).</summary>
    public bool FullArt { get; private set; } = true;

    /// <summary>Texels along each side of the shadow map (--shadows low, medium or high).</summary>
    public int ShadowMapSize { get; private set; } = 2048;

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    /// <summary>
    /// After a successful Parse a path here has passed ScreenCapture.Validate together with
    /// ScreenshotFactor, and no headless run was asked for.
    /// </summary>
    public string? Screenshot { get; private set; }

    /// <summary>A level file to play from the start (<c>--open FILE</c>), instead of the stored built-in level.</summary>
    public string? Open { get; private set; }

    /// <summary>
    /// Because of the default, the value cannot show whether the option was typed; CheckTogether
    /// asks _given for that.
    /// </summary>
    public int ScreenshotAfter { get; private set; } = 90;

    /// <summary>Where --audio-out writes the mix.</summary>
    public string? AudioOut { get; private set; }

    public int ScreenshotFactor { get; private set; } = 1;

    /// <summary>
    /// Filled by ScriptedKeys.TryParse from the same --keys list as PadTaps, which takes the
    /// gamepad buttons.
    /// </summary>
    public List<(int Frame, Platform.Input.Key Key)> Keys { get; } = [];

    /// <summary>The gamepad buttons of <c>--keys</c> (PadA, PadStart…).</summary>
    public List<(int Frame, Platform.Input.PadButton Button)> PadTaps { get; } = [];
    /// <summary>Print the start time once the Game scene's first frame is drawn, then quit (--exit-after-first-frame).</summary>
    public bool ExitAfterFirstFrame { get; private set; }

    /// <summary>Where --write-icon puts the icon's PNG.</summary>
    public string? WriteIcon { get; private set; }

    /// <summary>
    /// Needed because several properties start at a real value: "--art full" leaves FullArt at
    /// true, the same as no option at all, yet it must override a saved simple look.
    /// </summary>
    private readonly HashSet<string> _given = [];

    /// <summary>Whether the command line named <paramref name="option"/> ("--art"), so it overrides the saved setting.</summary>
    public bool Gave(string option) => _given.Contains(option);

    /// <summary>These options laid over the player's settings for this run: each option given replaces its setting.</summary>
    public SettingsValues Overlay(SettingsValues v)
    {
        // Naming either option also moves Quality to Manual. The one not named keeps what v holds:
        // "--shadows high" alone leaves v.FullArt as the player saved it.
        if (Gave("--shadows") || Gave("--art"))
        {
            v = v with { Quality = QualityMode.Manual };
        }

        if (Gave("--shadows"))
        {
            // Turns the texel count back into the setting's enum. ParseEach stores 1024, 2048 or
            // 4096, so the last arm stands for 2048; a new size needs an arm of its own here or it
            // would come out as Medium.
            v = v with { Shadows = ShadowMapSize switch { 1024 => ShadowQuality.Low, 4096 => ShadowQuality.High, _ => ShadowQuality.Medium } };
        }

        if (Gave("--art"))
        {
            // Without the check on Gave, the default of true would replace a saved simple look on
            // every run.
            v = v with { FullArt = FullArt };
        }

        if (Gave("--camera"))
        {
            v = v with { FollowCamera = FollowCamera };
        }

        // No check on Gave is needed for the two "no" flags: they start false and can be switched
        // on but not off, so false means "leave the setting alone".
        if (NoShake)
        {
            v = v with { CameraShake = false };
        }

        if (NoEffects)
        {
            v = v with { HitEffects = false };
        }

        if (Gave("--size"))
        {
            // A size also forces windowed mode, whatever display mode was saved. Both dimensions
            // are valid here because ParseSize sets them together or not at all.
            v = v with { DisplayMode = WindowMode.Windowed, WindowWidth = Width, WindowHeight = Height };
        }

        // Each "with" above made a copy, so the settings the caller passed in keep their values.
        return v;
    }

    /// <summary>
    /// Parses and checks the arguments, before anything opens; <paramref name="error"/> names the offending argument
    /// when it fails. Scene names are checked later, once the scenes are installed.
    /// </summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // A non-null result comes with a null error, so the second pass can overwrite error
        // without losing a message.
        GameOptions? options = ParseEach(args, out error);
        if (options is not null)
        {
            error = options.CheckTogether();
        }

        // Keeps the contract for callers: either options and no error, or an error and no options,
        // even when CheckTogether is what objected.
        return error is null ? options : null;
    }

    /// <summary>
    /// Reads each argument by itself. The helpers take i by reference and leave it on the last
    /// argument they used, so the loop's own increment moves to the next option.
    /// </summary>
    private static GameOptions? ParseEach(IReadOnlyList<string> args, out string? error)
    {
        var options = new GameOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Recorded before the argument is known to be valid, which does no harm since a failed
            // parse drops the whole object. Values do not land here, because the helpers step i
            // past them.
            options._given.Add(arg);
            switch (arg)
            {
                case "--help" or "-h":
                    // Parsing goes on after this, so a bad argument later in the line still yields
                    // an error instead of options.
                    options.Help = true;
                    break;
                case "--editor":
                    options.Editor = true;
                    break;
                case "--verbose":
                    options.Verbose = true;
                    break;
                case "--data-dir":
                    options.DataDir = PathValue(args, ref i, out error);
                    break;
                case "--scene":
                    options.Scene = Value(args, ref i, out error);
                    break;
                case "--seed":
                    // int.MinValue as the lower bound means "no bound", which also selects the
                    // plainest of Number's messages.
                    options.Seed = Number(args, ref i, int.MinValue, out error);
                    break;
                case "--headless-rounds":
                    options.HeadlessRounds = Number(args, ref i, 1, out error);
                    break;
                case "--headless-shop":
                    options.HeadlessShop = true;
                    break;
                case "--record-falls":
                    options.RecordFalls = PathValue(args, ref i, out error);
                    break;
                case "--record-fall":
                    options.RecordFall = PathValue(args, ref i, out error);
                    break;
                case "--level":
                    // The upper bound follows the game's level count, while Usage spells the range
                    // out as 0 to 7; a change in the count has to be carried there.
                    options.Level = Number(args, ref i, 0, out error, Round.GameController.LevelCount - 1);
                    break;
                case "--figure":
                    // HeadlessFalls.Record uses a figure number as an index into
                    // StoreRegistry.RagdollsInfo, so this bound must not pass that list's last
                    // index.
                    options.Figure = Number(args, ref i, 0, out error, 4);
                    break;
                case "--ragged-frames":
                    options.RaggedFrames = true;
                    break;
                case "--verify":
                    options.Verify = true;
                    // Takes everything up to the next argument starting with "--": "--verify
                    // a.twfall b.twfall --verbose" gives two files, then the loop reads --verbose.
                    // A name starting with a single dash counts as a file.
                    while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        options.VerifyFiles.Add(args[++i]);
                    }

                    if (options.VerifyFiles.Count == 0)
                    {
                        error = "--verify needs at least one fall file";
                    }

                    break;
                case "--exit-after-first-frame":
                    options.ExitAfterFirstFrame = true;
                    break;
                case "--write-icon":
                    options.WriteIcon = PathValue(args, ref i, out error);
                    break;
                case "--no-shake":
                    options.NoShake = true;
                    break;
                case "--no-effects":
                    options.NoEffects = true;
                    break;
                case "--headless-frames":
                    options.HeadlessFrames = Number(args, ref i, 1, out error);
                    break;
                case "--screenshot":
                    options.Screenshot = PathValue(args, ref i, out error);
                    break;
                case "--open":
                    // A fall file opens as a fall; anything else is a level file.
                    string? opened = PathValue(args, ref i, out error);
                    // The ending decides, in any letter case, so "RUN.TWFALL" is a fall too. When
                    // PathValue failed, opened is null and the other branch stores null, which is
                    // discarded with the options below.
                    if (opened is not null && opened.EndsWith(Falls.FallFiles.Extension, StringComparison.OrdinalIgnoreCase))
                    {
                        options.OpenFall = opened;
                    }
                    else
                    {
                        options.Open = opened;
                    }

                    break;
                case "--audio-out":
                    options.AudioOut = PathValue(args, ref i, out error);
                    break;
                case "--screenshot-after":
                    // Number returns null just when it has set error, so the 0 never reaches a
                    // caller.
                    options.ScreenshotAfter = Number(args, ref i, 1, out error) ?? 0;
                    break;
                case "--screenshot-factor":
                    options.ScreenshotFactor = Number(args, ref i, 1, out error, ScreenCapture.MaxFactor) ?? 1;
                    break;
                case "--size":
                    // Arguments are evaluated left to right, so Value has already set error when
                    // ParseSize receives it by reference.
                    ParseSize(options, Value(args, ref i, out error), ref error);
                    break;
                case "--camera":
                    string? mode = Value(args, ref i, out error);
                    // The match is exact, so "Free" is refused. A null mode means Value has
                    // already set its own message, which the second branch must not replace.
                    if (mode is "follow" or "free")
                    {
                        options.FollowCamera = mode == "follow";
                    }
                    else if (mode is not null)
                    {
                        error = $"--camera needs \"follow\" or \"free\", got \"{mode}\"";
                    }

                    break;
                case "--art":
                    string? art = Value(args, ref i, out error);
                    if (art is "full" or "simple")
                    {
                        options.FullArt = art == "full";
                    }
                    else if (art is not null)
                    {
                        error = $"--art needs \"full\" or \"simple\", got \"{art}\"";
                    }

                    break;
                case "--shadows":
                    string? quality = Value(args, ref i, out error);
                    switch (quality)
                    {
                        case "low":
                            options.ShadowMapSize = 1024;
                            break;
                        case "medium":
                            options.ShadowMapSize = 2048;
                            break;
                        case "high":
                            options.ShadowMapSize = 4096;
                            break;
                        // Leaves null out on purpose: with no value given, the message from Value
                        // has to survive.
                        case not null:
                            error = $"--shadows needs \"low\", \"medium\" or \"high\", got \"{quality}\"";
                            break;
                    }

                    break;
                case "--keys":
                    string? script = Value(args, ref i, out error);
                    // The guard protects the message from Value, since passing error as an out
                    // argument again would overwrite it.
                    if (script is not null)
                    {
                        ScriptedKeys.TryParse(script, options.Keys, options.PadTaps, out error);
                    }

                    break;
                // Taken as a fall whatever its extension, unlike --open. An empty argument, or one
                // with an unknown leading dash, drops to the default arm and is refused.
                case not "" when !arg.StartsWith('-'):
                    // A file the desktop hands over: "Tumblewick FILE".
                    if (options.OpenFall is not null)
                    {
                        // A fall named earlier through --open trips this too, since both ways
                        // write OpenFall.
                        error = $"one fall opens at a time; got \"{options.OpenFall}\" and \"{arg}\"";
                    }

                    options.OpenFall = arg;
                    break;
                default:
                    error = $"unknown option \"{arg}\"";
                    break;
            }

            // Has to run after each argument, because the helpers reset error to null when they
            // succeed: in "--nope --scene Sample" the second option would otherwise wipe out the
            // complaint about the first.
            if (error is not null)
            {
                return null;
            }
        }

        return options;
    }

    /// <summary>Null when the options fit together and the screenshot can be written; otherwise what is wrong.</summary>
    private string? CheckTogether()
    {
        // The checks run in order and the first failure is the one reported.
        if (HeadlessShop && HeadlessRounds is null)
        {
            return "--headless-shop needs --headless-rounds N";
        }

        foreach (string needsRounds in (ReadOnlySpan<string>)["--record-falls", "--ragged-frames"])
        {
            // Looks the names up in _given so that one loop serves both a path option and a plain
            // flag.
            if (_given.Contains(needsRounds) && HeadlessRounds is null)
            {
                return $"{needsRounds} needs --headless-rounds N";
            }
        }

        // Passes when all three are set or all three are missing. With "--level 3" alone,
        // RecordFall is null and Level is not, so the first comparison differs and the message is
        // returned.
        if ((RecordFall is null) != (Level is null) || (RecordFall is null) != (Figure is null))
        {
            return "--record-fall FILE, --level N and --figure N go together";
        }

        if (OpenFall is not null && (HeadlessRounds is not null || HeadlessFrames is not null || Verify))
        {
            return "a fall opens in the window; it cannot be used with --headless-rounds, --headless-frames or --verify";
        }

        if (HeadlessRounds is not null && HeadlessFrames is not null)
        {
            return "--headless-rounds and --headless-frames cannot be used together; choose one";
        }

        foreach (string needsShot in (ReadOnlySpan<string>)["--screenshot-after", "--screenshot-factor"])
        {
            // ScreenshotAfter and ScreenshotFactor hold defaults, so their values could not show
            // that the option was typed.
            if (_given.Contains(needsShot) && Screenshot is null)
            {
                return $"{needsShot} needs --screenshot FILE";
            }
        }

        bool headless = HeadlessRounds is not null || HeadlessFrames is not null;
        if (ExitAfterFirstFrame && (headless || Screenshot is not null))
        {
            return "--exit-after-first-frame times a window's start; it cannot be used with --screenshot, --headless-rounds or --headless-frames";
        }

        if (WriteIcon is not null)
        {
            // Checked at factor 1, since --screenshot-factor does not apply to the icon; the
            // message gets the option's name in front.
            string? iconProblem = ScreenCapture.Validate(WriteIcon, 1, out _);
            if (iconProblem is not null)
            {
                return "--write-icon: " + iconProblem;
            }
        }

        // Everything below concerns --screenshot, so a new check on any other option belongs above
        // this return or it would be skipped in most runs.
        if (Screenshot is null)
        {
            return null;
        }

        if (headless)
        {
            return "--screenshot needs a window; it cannot be used with --headless-rounds or --headless-frames";
        }

        string? problem = ScreenCapture.Validate(Screenshot, ScreenshotFactor, out _);
        return problem is null ? null : "--screenshot: " + problem;
    }

    /// <summary>
    /// Takes error by reference, not as an out parameter, so that a null text leaves the message
    /// from Value in place.
    /// </summary>
    private static void ParseSize(GameOptions options, string? text, ref string? error)
    {
        if (text is null)
        {
            return;
        }

        string[] parts = text.Split('x');
        // The split is on a lower-case x, so "1280X720" stays one part and fails, as does
        // "1280x720x2" with three. The limits themselves are allowed. The tests must keep this
        // order: the length guards the indexing, and parsing fills w and h before their ranges are
        // compared.
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h)
            || w is < MinWidth or > 7680 || h is < MinHeight or > 4320)
        {
            error = $"--size needs WIDTHxHEIGHT between {MinWidth}x{MinHeight} and 7680x4320, got \"{text}\"";
            return;
        }

        // Reached when both numbers have passed, so a refused size never leaves one dimension
        // changed.
        options.Width = w;
        options.Height = h;
    }

    /// <summary>
    /// Returns the argument after the option at i and moves i onto it; on failure i stays on the
    /// option.
    /// </summary>
    private static string? Value(IReadOnlyList<string> args, ref int i, out string? error)
    {
        // Refusing "--" catches a forgotten value: "--scene --verbose" reports that --scene needs
        // one instead of opening a scene called "--verbose". A single dash passes, which "--seed
        // -5" depends on.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            error = $"{args[i]} needs a value";
            return null;
        }

        error = null;
        return args[++i];
    }

    /// <summary>A value that names a file or folder: an empty or blank one is refused rather than read as "here".</summary>
    private static string? PathValue(IReadOnlyList<string> args, ref int i, out string? error)
    {
        // Saved first because Value moves i, after which args[i] would be the path and not the
        // option's name.
        string name = args[i];
        string? text = Value(args, ref i, out error);
        if (text is not null && string.IsNullOrWhiteSpace(text))
        {
            error = $"{name} needs a path, got \"{text}\"";
            return null;
        }

        return text;
    }

    /// <summary>
    /// Both bounds are inclusive. A null result goes with a non-null error, either from Value or
    /// from the range check here.
    /// </summary>
    private static int? Number(IReadOnlyList<string> args, ref int i, int min, out string? error, int max = int.MaxValue)
    {
        string name = args[i];
        string? text = Value(args, ref i, out error);
        if (text is null)
        {
            return null;
        }

        // A number too large for an int, such as 3000000000, fails to parse and gets the same
        // message as one out of range.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
        {
            // The wording follows which bounds the caller gave: "--figure 7" is told "from 0 to
            // 4", "--headless-rounds 0" is told "at least 1", and "--seed x" just that a whole
            // number is needed.
            error = max < int.MaxValue ? $"{name} needs a whole number from {min} to {max}, got \"{text}\""
                : min > int.MinValue ? $"{name} needs a whole number of at least {min}, got \"{text}\"" : $"{name} needs a whole number, got \"{text}\"";
            return null;
        }

        return value;
    }
}
