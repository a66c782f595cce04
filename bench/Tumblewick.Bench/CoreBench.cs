/*
 * Times 2,000 engine ticks over a scene of 1,000 idle behaviours after an untimed warm-up, then
 * resets the context and hands over to the scene load figures.
 */
using System.Diagnostics;
using Tumblewick.Platform.Core;

namespace Tumblewick.Bench;

/// <summary>The frame loop's own cost: 1,000 behaviours with an empty Update, and what a frame allocates.</summary>
public sealed class CoreBench : IBenchGroup
{
    public string Name => "core";

    public void Run()
    {
        BenchContext.Fresh();
        for (int i = 0; i < 1000; i++)
        {
            new GameObject($"b{i}").AddComponent<EmptyUpdate>();
        }

        // These ticks go unmeasured, so that JIT compilation and first-tick work stay out of the
        // samples.
        for (int i = 0; i < 200; i++)
        {
            Engine.Tick(1f / 60f);
        }

        // Sized up front because the list is filled inside the allocation window, where its growth
        // would count as the frame's own.
        var samples = new List<double>(2000);
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Engine.Tick(1f / 60f);
            samples.Add(BenchMath.Ms(Stopwatch.GetTimestamp() - t0));
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        BenchMath.Report("core.frame_1000_behaviours_ms", BenchMath.Median(samples));
        BenchMath.Report("core.alloc_bytes_per_frame", allocated / 2000.0);
        BenchContext.Fresh();
        SceneLoadBench.Report();
    }

    private sealed class EmptyUpdate : Behaviour
    {
        protected internal override void Update()
        {
        }
    }
}
