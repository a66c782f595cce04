using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Storage;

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

        Engine.Reset();
        if (options.Seed is int seed)
        {
            Rng.Seed(seed);
        }

        Application.IsEditor = options.Editor;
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

        Application.PersistentDataPath = dataPath;
        Log.OpenFile(Path.Combine(dataPath, "player.log"));
        SampleScene.Register();
        string scene = options.Scene ?? SampleScene.Name;
        if (!SceneManager.CanLoad(scene))
        {
            Console.Error.WriteLine($"Tumblewick: there is no scene \"{scene}\"");
            return 2;
        }

        var host = new HeadlessHost();
        host.Load(scene);
        host.Run(options.HeadlessFrames ?? 120);
        Console.WriteLine($"ran scene \"{SceneManager.ActiveSceneName}\" for {Time.FrameCount} frames; {SceneManager.ActiveScene.RootObjects.Count} root objects");
        return 0;
    }
}
