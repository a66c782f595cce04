using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Rendering;
using Tumblewick.Round;

namespace Tumblewick.Bench;

/// <summary>
/// Frame time of the real Game scene on the busiest level (the last one) during the fall, in the render bench's
/// window, with the art pass on and then off, launched the same way each time.
/// </summary>
internal static class GameFrameBench
{
    private static readonly int BusiestLevel = GameController.LevelCount - 1;
    private const int Frames = 150;

    public static void Run(WindowHost host)
    {
        string data = Directory.CreateTempSubdirectory("tumblewick-bench-game-frame-").FullName;
        bool art = Renderer.ArtPass;
        try
        {
            BenchContext.FreshGame(data, BusiestLevel);
            double full = Median(host, artPass: true);
            double plain = Median(host, artPass: false);
            BenchMath.Report("render.game_frame_ms_median", full);
            BenchMath.Report("render.game_frame_ms_median_art_off", plain);
            BenchMath.Report("render.game_frame_art_ratio", full / plain);
        }
        finally
        {
            Renderer.ArtPass = art;
            BenchContext.Fresh();
            Directory.Delete(data, recursive: true);
        }
    }

    private static double Median(WindowHost host, bool artPass)
    {
        Renderer.ArtPass = artPass;
        SceneManager.LoadSceneNow(GameBoot.FirstScene);
        for (int i = 0; i < 600 && SceneManager.FindObjectOfType<GameController>() is not { Ragdoll: not null }; i++)
        {
            host.Step();
        }

        // Aim and power as a player's two taps would set them, then time the fall.
        WindowFrames.Tap(host, 30);
        WindowFrames.Tap(host, 70);
        return WindowFrames.MedianMs(host, Frames);
    }
}
