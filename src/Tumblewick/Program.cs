using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;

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
