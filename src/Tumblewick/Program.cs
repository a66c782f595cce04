using Tumblewick.Feedback;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.Services;
using Tumblewick.Platform.Storage;
using Tumblewick.State;

namespace Tumblewick;

internal static class Program
{
    private static int Main(string[] args)
    {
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

        string dataPath;
        try
        {
            dataPath = DataFolder.Ensure(DataFolder.Resolve(options.DataDir));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tumblewick: cannot use the data folder: {e.Message}");
            return 1;
        }

        Engine.Reset();
        Application.PersistentDataPath = dataPath;
        Application.IsEditor = options.Editor;
        HitFeedback.ShakeEnabled = !options.NoShake;
        Log.OpenFile(Path.Combine(dataPath, "player.log"));
        if (options.Seed is int seed)
        {
            Rng.Seed(seed);
        }

        try
        {
            GameStore.Current = KeyValueStore.Open(dataPath);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"Tumblewick: cannot open the saved game: {e.Message}");
            return 1;
        }

        try
        {
            return Play(options);
        }
        finally
        {
            GameStore.Current.Dispose();
            GameStore.Current = null;
            Log.CloseFile();
        }
    }

    private static int Play(GameOptions options)
    {
        GameBoot.Install();
        RenderSample.Register();
        string scene = options.Scene ?? GameBoot.FirstScene;
        if (!SceneManager.CanLoad(scene))
        {
            Console.Error.WriteLine($"Tumblewick: there is no scene \"{scene}\"");
            return 2;
        }

        NativeDialogs.ReviewPrompt.CountLaunch();
        if (options.Keys.Count > 0)
        {
            ScriptedKeys.Run(options.Keys);
        }

        if (options.HeadlessRounds is int rounds)
        {
            return HeadlessRounds.Play(rounds, options.Seed, options.HeadlessShop);
        }

        if (options.HeadlessFrames is int frames)
        {
            var host = new HeadlessHost();
            host.Load(scene);
            host.Run(frames);
            Console.WriteLine($"ran scene \"{SceneManager.ActiveSceneName}\" for {Time.FrameCount} frames; {SceneManager.ActiveScene.RootObjects.Count} root objects");
            return 0;
        }

        var window = new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            ScreenshotPath = options.Screenshot,
            ScreenshotAfterFrames = options.ScreenshotAfter,
            ScreenshotFactor = options.ScreenshotFactor,
            VSync = options.Screenshot is null,
        };
        if (!WindowHost.TryRun(scene, window, out string? error))
        {
            Console.Error.WriteLine($"Tumblewick: cannot open the game window: {error}");
            Console.Error.WriteLine("To try it without a window: dotnet run --project src/Tumblewick -- --headless-rounds 3");
            return 1;
        }

        return 0;
    }
}
