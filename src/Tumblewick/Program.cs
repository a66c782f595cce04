/*
 * Turns the command line into one run of the game and returns the process's exit code. Main first
 * answers the requests that need no saved game, then chooses a data folder and goes down through
 * Run, RunGame and Play, which ends in scripted rounds, a fixed number of headless frames, or a
 * window. Run takes the folder lock, the log file and the sound recorder, and RunGame opens the
 * save; using and finally blocks close the save before the recorder, and the recorder before the
 * lock. GameStore.Current is shared static state, set only while RunGame is active, so Play must
 * be called from there. Here 2 means a request that cannot be met as given and 1 a failure while
 * carrying it out, though some modes return a code of their own.
 */
using System.Globalization;
using Tumblewick.Desktop;
using Tumblewick.Levels;
using Tumblewick.Platform.Audio;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Services;
using Tumblewick.Platform.Storage;
using Tumblewick.Settings;
using Tumblewick.State;
using Tumblewick.Survey;

namespace Tumblewick;

internal static class Program
{
    private static int Main(string[] args)
    {
        // The process's end is its context's end: quitting never unloaded the scenes, whose meshes go with the window.
#pragma warning disable CA2000
        _ = new EngineContext();
#pragma warning restore CA2000

        // Tested before GameOptions.Parse, so a survey's arguments never reach the game's own
        // option parser.
        if (SurveyCommand.Matches(args))
        {
            return SurveyCommand.Run(args, SurveyWorker.Run);
        }

        GameOptions? options = GameOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine($"Tumblewick: {error}");
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }

        if (options.WriteIcon is { } iconPath)
        {
            return WriteIcon(iconPath);
        }

        if (options.RecordFall is { } fallPath)
        {
            // Level and Figure are read without a check, so the parser must have set both whenever
            // RecordFall is set. Without a seed the tick count serves, and RecordFall prints
            // whichever seed was used.
            return RecordFall(fallPath, options.Level!.Value, options.Figure!.Value, options.Seed ?? Environment.TickCount);
        }

        if (options.Verify)
        {
            // Checking falls needs no data folder: each runs on a scratch one.
            return FallVerify.Run(options.VerifyFiles, Console.Out);
        }

        // The log file holds the diagnostics; the terminal gets errors, and everything with --verbose.
        Log.EchoToConsole = options.Verbose;
        Log.EchoErrorsToConsole = true;
        string dataPath;
        string? scratch = null;
        try
        {
            // Only rounds without a data folder get a scratch one. A HeadlessFrames run without
            // --data-dir falls through to DataFolder.Resolve, just as windowed play does.
            if (options.HeadlessRounds is not null && options.DataDir is null)
            {
                // Scripted rounds accept the start policy and buy figures: never in the player's own save.
                scratch = Directory.CreateTempSubdirectory("tumblewick-rounds-").FullName;
                Console.Error.WriteLine($"Tumblewick: no --data-dir given: playing in the temporary folder {scratch}, deleted afterwards");
            }

            dataPath = DataFolder.Ensure(scratch ?? DataFolder.Resolve(options.DataDir));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tumblewick: cannot use the data folder: {e.Message}");
            return 1;
        }

        // The scratch folder is deleted only after Run has returned and its using has given up the
        // folder lock. An exception from Run passes through here too, so the folder is still
        // removed.
        try
        {
            return Run(options, dataPath);
        }
        finally
        {
            if (scratch is not null)
            {
                DeleteScratch(scratch);
            }
        }
    }

    private static int Run(GameOptions options, string dataPath)
    {
        using DataFolderLock? folderLock = LockDataFolder(dataPath);
        if (folderLock is null)
        {
            return 1;
        }

        Application.PersistentDataPath = dataPath;
        Application.IsEditor = options.Editor;
        // Opened for append, so the log carries on from earlier runs, while the sound file below
        // starts afresh each time.
        Log.OpenFile(Path.Combine(dataPath, "player.log"), static path => NoFollowFile.OpenWrite(path, append: true));
        // The test is for null, not zero: a seed of 0 is a seed like any other, and only a missing
        // one leaves Rng as it was.
        if (options.Seed is int seed)
        {
            Rng.Seed(seed);
        }

        WavRecorder? recorder = null;
        if (options.AudioOut is { } audioPath)
        {
            try
            {
                // Opened before the saved game, so a path that cannot be written ends the run
                // before the save is touched.
                recorder = new WavRecorder(NoFollowFile.OpenWrite(audioPath, append: false));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Tumblewick: --audio-out: cannot write the sound: {e.Message}");
                return 1;
            }

            AudioMixer.Record(recorder);
        }

        try
        {
            return RunGame(options, dataPath);
        }
        finally
        {
            if (recorder is not null)
            {
                // The mixer lets go of the recorder before it is disposed, so no sound is sent to
                // a closed file. The marks are read after Dispose and are skipped if Dispose
                // throws. An IOException here is only reported: the exit code stays the one
                // RunGame returned.
                AudioMixer.Record(null);
                try
                {
                    recorder.Dispose();
                    WriteMarks(recorder, options.AudioOut!);
                }
                catch (IOException e)
                {
                    Console.Error.WriteLine($"Tumblewick: --audio-out {options.AudioOut}: {e.Message}");
                }
            }
        }
    }

    private static int RunGame(GameOptions options, string dataPath)
    {
        try
        {
            GameStore.Current = KeyValueStore.Open(dataPath);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"Tumblewick: cannot open the saved game: {e.Message}");
            return 1;
        }

        // A notice does not stop the run. It is printed here for the terminal, and Play hands the
        // same text to SavedGameNotice for a player at the window.
        if (GameStore.Current.Notice is string notice)
        {
            Console.Error.WriteLine($"Tumblewick: {notice}");
        }

        try
        {
            int code = Play(options);
            // A fatal error recorded during play overrides Play's own result: even a 0 becomes 1.
            if (Application.FatalError is { } fatal)
            {
                Console.Error.WriteLine($"Tumblewick: {fatal}");
                return 1;
            }

            return code;
        }
        catch (SceneLoadException e)
        {
            // The first scene, read before any frame runs.
            Console.Error.WriteLine($"Tumblewick: {e.Message}");
            return 1;
        }
        finally
        {
            // The log is closed last, so anything logged while the store is being disposed still
            // has its file.
            GameStore.Current.Dispose();
            GameStore.Current = null;
            Log.CloseFile();
        }
    }

    /// <summary>Holds the data folder for this process, or says why not and returns null.</summary>
    private static DataFolderLock? LockDataFolder(string dataPath)
    {
        // Two games on one saved game would each count what the other stored.
        try
        {
            // Null means another process holds the folder; an IOException means the lock could not
            // be tried at all. The caller treats both as null, since each has already printed its
            // own message.
            DataFolderLock? held = DataFolderLock.TryAcquire(dataPath);
            if (held is null)
            {
                Console.Error.WriteLine($"Tumblewick: another copy of the game is already using the data folder {dataPath}; close it first, or pass --data-dir with another folder");
            }

            return held;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"Tumblewick: cannot use the data folder: {e.Message}");
            return null;
        }
    }

    private static int Play(GameOptions options)
    {
        GameBoot.Install();
        SettingsValues settings = SettingsApplier.Install(options.Overlay).Values;
        string scene = options.Scene ?? GameBoot.FirstScene;
        // Checked before any host or window exists, so a mistyped name costs only a message
        // listing the valid ones.
        if (!SceneManager.CanLoad(scene))
        {
            Console.Error.WriteLine($"Tumblewick: there is no scene \"{scene}\"; the scenes are {string.Join(", ", SceneNames())}");
            return 2;
        }

        // Only the player's own starts, in a window, are launches for the review prompt.
        bool windowed = options.HeadlessRounds is null && options.HeadlessFrames is null;
        NativeDialogs.ReviewPromptActive = windowed;

        if (options.Open is string open)
        {
            try
            {
                // The level is started before a scene is loaded, under its file name without
                // folder or extension: a path a/b.x gives the name b.
                CustomPlay.Start(CustomLevelFolder.Open(open), Path.GetFileNameWithoutExtension(open));
            }
            catch (LevelRejectedException e)
            {
                Console.Error.WriteLine($"Tumblewick: --open: {e.Message}");
                return 2;
            }
        }

        // Called ahead of the branches below, so scripted input applies to headless and windowed
        // runs alike.
        if (options.Keys.Count > 0 || options.PadTaps.Count > 0)
        {
            ScriptedKeys.Run(options.Keys, options.PadTaps);
        }

        // Rounds win over HeadlessFrames when both are given, because this branch returns first.
        if (options.HeadlessRounds is int rounds)
        {
            return HeadlessRounds.Play(rounds, options.Seed, options.HeadlessShop, options.RecordFalls, options.RaggedFrames);
        }

        if (options.HeadlessFrames is int frames)
        {
            var host = new HeadlessHost();
            host.Load(scene);
            host.Run(frames);
            Console.WriteLine($"ran scene \"{SceneManager.ActiveSceneName}\" for {Time.FrameCount} frames; {SceneManager.ActiveScene.RootObjects.Count} root objects");
            return 0;
        }

        OpenedFall? fall = null;
        if (options.OpenFall is { } fallPath)
        {
            fall = OpenedFall.Prepare(fallPath);
            if (fall is null)
            {
                return 1;
            }

            // An opened fall replaces whatever scene was asked for. It is disposed when Play
            // returns, after the window, because the running window draws its frame lengths from
            // the fall's playback.
            scene = Falls.FallSimulation.Scene;
        }

        using OpenedFall? closing = fall;
        // With a screenshot, VSync is off whatever the settings say and each frame counts as 1/60
        // second, so 120 frames are 2 seconds of game time. Otherwise a FixedFrameTime of 0 is
        // passed.
        var window = new WindowOptions
        {
            FrameLengths = fall is null ? null : fall.Playback.NextFrame,
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
            Mode = settings.DisplayMode,
            Monitor = settings.Monitor,
            Msaa = SettingsApplier.SmoothEdgesAtStart(settings),
            MinWidth = GameOptions.MinWidth,
            MinHeight = GameOptions.MinHeight,
            ScreenshotPath = options.Screenshot,
            ScreenshotAfterFrames = options.ScreenshotAfter,
            ScreenshotFactor = options.ScreenshotFactor,
            VSync = options.Screenshot is null && settings.VSync,

            // A screenshot run is a script: 60 frames a second of game time, however fast it really draws.
            FixedFrameTime = options.Screenshot is null ? 0f : 1f / 60f,
            Icon = WindowIcon.Draw,
            FrameShown = options.ExitAfterFirstFrame ? new FirstFrameReport().OnFrameShown : null,
        };
        // Quality adapts only in ordinary play. Screenshot, first-frame and scripted-input runs
        // are left out, so their frame times never reach the quality remembered after the window
        // closes.
        bool adapting = options.Screenshot is null && !options.ExitAfterFirstFrame && options.Keys.Count == 0 && options.PadTaps.Count == 0;
        if (adapting)
        {
            SettingsApplier.AdaptToFrames(window.Msaa);
        }

        SavedGameNotice.ShowOverFirstScene(GameStore.Current.Notice);
        if (!WindowHost.TryOpen(window, out WindowHost? opened, out string? error))
        {
            return NoWindow(error);
        }

        using (opened)
        {
            // Counted once the window is there: a start that could not open one is not a launch, nor is watching a fall.
            if (fall is null)
            {
                NativeDialogs.ReviewPrompt.CountLaunch();
            }
            // TryOpen returned true, so opened is not null here. Run reuses the error variable,
            // and a false result is reported just like a window that never opened.
            bool ran = opened!.Run(scene, out error);
            if (adapting)
            {
                SettingsApplier.RememberAutoQuality(PlayerSettings.Current);
            }

            return ran ? 0 : NoWindow(error);
        }
    }

    private static int NoWindow(string? error)
    {
        Console.Error.WriteLine($"Tumblewick: cannot open the game window: {error}");
        Console.Error.WriteLine("To try it without a window: dotnet run --project src/Tumblewick -- --headless-rounds 3");
        return 1;
    }

    // Beside FILE.wav, FILE.marks.tsv: the second and label of every mark, for the spectrogram tool.
    private static void WriteMarks(WavRecorder recorder, string wavPath)
    {
        // Five columns are named, but each row writes only the seconds and the label, so a label
        // must bring its own tabs to fill the other four.
        var text = new System.Text.StringBuilder("seconds\tevent\tpoints\tmaterial\tpart\n");
        foreach ((long sample, string label) in recorder.Marks)
        {
            // Dividing by the sample rate as a double keeps the fraction: a mark half a second's
            // samples in is written 0.50000. The invariant culture keeps the decimal point
            // whatever the system's language.
            text.Append(CultureInfo.InvariantCulture, $"{sample / (double)MixEngine.SampleRate:0.00000}\t{label}\n");
        }

        NoFollowFile.WriteAllBytes(Path.ChangeExtension(wavPath, ".marks.tsv"), System.Text.Encoding.UTF8.GetBytes(text.ToString()));
    }

    private static int RecordFall(string path, int level, int figure, int seed)
    {
        try
        {
            Falls.Fall fall = HeadlessFalls.Record(level, figure, seed);
            // Written only once the whole fall has been recorded and formatted, so a failed
            // recording leaves the target path alone.
            AtomicFile.WriteAllBytes(path, Falls.FallFormat.Write(fall));
            Console.WriteLine($"{path}: level {level}, figure {figure}, seed {seed}, score {fall.Score}, {fall.Frames.Length} frames");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Tumblewick: cannot record the fall: {e.Message}");
            return 1;
        }
    }

    private static int WriteIcon(string path)
    {
        try
        {
            WindowIcon.WritePng(path);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tumblewick: cannot write the icon to {path}: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Joins scenes that have files with those registered in code, naming a scene found in both
    /// once. Comparison is ordinal, so names differing only in case stay separate and the order is
    /// the same on every system.
    /// </summary>
    private static IEnumerable<string> SceneNames() =>
        SceneFiles.Names().Concat(SceneManager.RegisteredNames).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal);

    /// <summary>
    /// Called from Main's finally block, so the expected failures are reported rather than thrown:
    /// an exception here would replace the game's exit code or hide an earlier exception.
    /// </summary>
    private static void DeleteScratch(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tumblewick: could not delete the temporary folder {folder}: {e.Message}");
        }
    }
}
