using Tumblewick.Falls;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Round;
using Tumblewick.Settings;

namespace Tumblewick.Bench;

/// <summary>
/// What the ghost of your best costs a window frame: the median frame of a fall on the best fall's level with the
/// ghost shown over the same with it switched off, launched the same way each time.
/// </summary>
internal static class GhostFrameBench
{
    private const int Frames = 150;

    public static void Run(Fall best)
    {
        if (!WindowHost.TryOpen(new WindowOptions { VSync = false, Audio = false, Title = "Tumblewick bench" }, out WindowHost? host, out string? error))
        {
            Console.WriteLine($"falls.ghost_frame_cost_ratio: skipped ({error})");
            return;
        }

        string data = Directory.CreateTempSubdirectory("tumblewick-bench-ghost-").FullName;
        using (host)
        {
            try
            {
                BenchContext.FreshGame(data, best.Level);
                BestFalls.Offer(best);
                double with = Median(host!, ghost: true);
                double without = Median(host!, ghost: false);
                BenchMath.Report("falls.ghost_frame_ms_median", with);
                BenchMath.Report("falls.ghost_off_frame_ms_median", without);
                BenchMath.Report("falls.ghost_frame_cost_ratio", with / without);
            }
            finally
            {
                BenchContext.Fresh();
                Directory.Delete(data, recursive: true);
            }
        }
    }

    private static double Median(WindowHost host, bool ghost)
    {
        PlayerSettings.Current.Override(v => v with { Ghost = ghost });
        SceneManager.LoadSceneNow(GameBoot.FirstScene);
        for (int i = 0; i < 600 && SceneManager.FindObjectOfType<GameController>() is not { Ragdoll: not null }; i++)
        {
            host.Step();
        }

        GhostFigure figure = SceneManager.FindObjectOfType<GhostFigure>()!;
        for (int i = 0; ghost && i < 1000 && figure.ShownStep < 0; i++)
        {
            // Its track is simulated on another thread.
            Thread.Sleep(5);
            host.Step();
        }

        if (ghost && figure.ShownStep < 0)
        {
            throw new InvalidOperationException("the ghost never showed");
        }

        WindowFrames.Tap(host, 30);
        WindowFrames.Tap(host, 70);
        return WindowFrames.MedianMs(host, Frames);
    }
}
