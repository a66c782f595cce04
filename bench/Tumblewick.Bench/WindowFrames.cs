using System.Diagnostics;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;

namespace Tumblewick.Bench;

/// <summary>What the window benches do alike: a player's tap after some frames, and the median time of frames.</summary>
internal static class WindowFrames
{
    /// <summary>Runs <paramref name="framesBefore"/> frames, then one frame with Space tapped.</summary>
    public static void Tap(WindowHost host, int framesBefore)
    {
        for (int i = 0; i < framesBefore; i++)
        {
            host.Step();
        }

        InputState.TapKey(Key.Space);
        host.Step();
    }

    /// <summary>The median wall time in milliseconds of the next <paramref name="frames"/> frames.</summary>
    public static double MedianMs(WindowHost host, int frames)
    {
        var times = new List<double>(frames);
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        return BenchMath.Median(times);
    }
}
