using System.Diagnostics;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.UI;

namespace Tumblewick.Bench;

/// <summary>
/// The UI's per-frame input dispatch on the game-over screen (the screen with the most buttons), with the focus
/// ring hidden (mouse play) and shown (keyboard play, which checks every button for reach each frame).
/// </summary>
public sealed class FocusBench : IBenchGroup
{
    private const int Calls = 4000;

    public string Name => "focus";

    public void Run()
    {
        using var game = HeadlessGame.Start("focus", 5);
        HeadlessHost host = game.Host;
        HeadlessHost.Click(HeadlessRounds.DirectionDone);
        host.Run(20);
        HeadlessHost.Click(HeadlessRounds.LaunchButton);
        host.RunUntil(() => game.Controller.IsRoundOver, HeadlessRounds.RoundLimitSeconds);
        host.Run(5);

        (double hidden, double hiddenBytes) = Measure();
        InputState.TapKey(Key.Tab);
        host.Step();
        (double shown, double shownBytes) = Measure();
        BenchMath.Report("focus.dispatch_us_median_ring_hidden", hidden);
        BenchMath.Report("focus.dispatch_us_median_ring_shown", shown);
        BenchMath.Report("focus.dispatch_bytes_per_frame_ring_hidden", hiddenBytes);
        BenchMath.Report("focus.dispatch_bytes_per_frame_ring_shown", shownBytes);
    }

    private static (double MedianMicroseconds, double BytesPerCall) Measure()
    {
        var times = new List<double>(Calls);
        for (int i = 0; i < Calls; i++)
        {
            UiInput.Process();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Calls; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            UiInput.Process();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }

        // The list of times is allocated up front, so what is left is the dispatch's own.
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Calls;
        return (BenchMath.Median(times), bytes);
    }
}
