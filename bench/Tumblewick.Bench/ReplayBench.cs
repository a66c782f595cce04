using System.Diagnostics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Replay;
using Tumblewick.Round;
using Tumblewick.State;

namespace Tumblewick.Bench;

/// <summary>
/// What recording costs a fixed step, on the level with the most moving things (figure parts and spinning hazards,
/// pickups' models included): the time and the bytes allocated per frame taken, over two laps of the ring so its
/// wrap is in, and the memory the recording holds per 10 s of round. Headless, in the real Game scene, right
/// after a launch. Then, in a window, what saving a clip costs the window and the worker.
/// </summary>
public sealed class ReplayBench : IBenchGroup
{
    private const int Seed = 5;
    private const int Laps = 2;
    private const int Batches = 7;

    public string Name => "replay";

    public void Run()
    {
        using (var game = HeadlessGame.Start("replay", Seed))
        {
            Measure(game.Host);
        }

        ClipBench.Run();
    }

    private static void Measure(HeadlessHost host)
    {
        int busiest = 0, mostTracks = -1;
        for (int level = 0; level < GameController.LevelCount; level++)
        {
            int tracks = Launch(host, level).Tracks.Count;
            if (tracks > mostTracks)
            {
                mostTracks = tracks;
                busiest = level;
            }
        }

        RoundRecorder recorder = Launch(host, busiest);
        int frames = recorder.CapacityFrames * Laps;
        var perStep = new List<double>(Batches);
        long allocated = 0;
        for (int batch = 0; batch < Batches + 1; batch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
            {
                recorder.TakeFrame();
            }

            long ticks = Stopwatch.GetTimestamp() - start;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            // The first batch warms the code up.
            if (batch > 0)
            {
                perStep.Add(BenchMath.Ms(ticks) * 1000.0 / frames);
                allocated += bytes;
            }
        }

        double framesPer10s = 10.0 / Time.FixedDeltaTime;
        BenchMath.Report("replay.busiest_level", busiest);
        BenchMath.Report("replay.tracks", mostTracks);
        BenchMath.Report("replay.record_us_per_step", BenchMath.Median(perStep));
        BenchMath.Report("replay.memory_kb_per_10s", recorder.BytesPerFrame * framesPer10s / 1024.0);
        BenchMath.Report("replay.ring_seconds", recorder.CapacityFrames * Time.FixedDeltaTime);
        BenchMath.Report("replay.alloc_bytes_per_step", allocated / (double)(frames * Batches));
    }

    /// <summary>A new round on <paramref name="level"/>, launched; its recorder is then taking frames.</summary>
    private static RoundRecorder Launch(HeadlessHost host, int level)
    {
        GameModel.LevelNumber.SetInt(level);
        GameModel.RagdollNumber.SetInt(0);
        SceneManager.FindObjectOfType<GameController>()!.OnButtonRestart();
        host.Run(2);
        HeadlessHost.Click(HeadlessRounds.DirectionDone);
        host.Run(5);
        HeadlessHost.Click(HeadlessRounds.LaunchButton);
        host.Run(3);
        RoundRecorder recorder = SceneManager.FindObjectOfType<RoundRecorder>()!;
        if (!recorder.IsRecording)
        {
            throw new InvalidOperationException($"level {level}: the launch did not start the recording");
        }

        return recorder;
    }
}
