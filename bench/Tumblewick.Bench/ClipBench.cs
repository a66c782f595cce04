using System.Diagnostics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Rendering;
using Tumblewick.Replay;
using Tumblewick.Round;
using Tumblewick.State;

namespace Tumblewick.Bench;

/// <summary>
/// Save clip on the replay of a real round (the longest of one launch on each level), in a 1280×720 window with
/// vsync off: the window's mean frame time on the paused replay, then over every frame of the save (capture and
/// encoding run together), and their 99th percentiles; the most the managed heap grew by while saving; the size of
/// the clip per 10 s; what stays of the heap (after a full collection) and of the resident memory once it is saved,
/// against before. Then the same frames, captured into memory beforehand, are encoded on a worker thread alone:
/// its seconds per 10 s of clip. Needs a display (run under xvfb-run).
/// </summary>
internal static class ClipBench
{
    private const int Seed = 5;
    private const int IdleFrames = 240;
    private const float Aim = 0.5f;
    private const float Power = 0.9f;
    private const int FramesPer10s = 250;

    public static void Run()
    {
        using var game = HeadlessGame.Start("replay-clip", Seed);
        RoundRecorder recorder = LongestRound(game.Host, out int level, out float seconds);
        if (!WindowHost.TryOpen(new WindowOptions { VSync = false, Audio = false, Title = "Tumblewick bench" }, out WindowHost? host, out string? error))
        {
            Console.Error.WriteLine($"replay: clip figures skipped: {error}");
            return;
        }

        using (host)
        {
            ClipSaver saver = SceneManager.FindObjectOfType<ClipSaver>()!;
            HeadlessRounds.CloseDialogs();
            InputState.TapKey(Key.P);
            host!.Step();
            if (SceneManager.FindObjectOfType<ReplayPlayer>() is not { IsActive: true })
            {
                throw new InvalidOperationException("P on the game-over screen did not open the replay");
            }

            // The clip at both sizes: 640×360 keeps the keys as they were, 1280×720 adds "_1280x720".
            foreach (bool large in (ReadOnlySpan<bool>)[false, true])
            {
                ClipSaver.Large = large;
                string suffix = large ? "_1280x720" : string.Empty;
                List<double> idle = Frames(host, IdleFrames, () => true);
                (long heapBefore, long rssBefore) = Settled();
                long heapMost = heapBefore;
                InputState.TapKey(Key.G);
                long start = Stopwatch.GetTimestamp();
                host.Step();
                if (!saver.IsBusy)
                {
                    throw new InvalidOperationException("G on the replay did not start a clip");
                }

                List<double> saving = Frames(host, int.MaxValue, () =>
                {
                    heapMost = Math.Max(heapMost, GC.GetTotalMemory(forceFullCollection: false));
                    return saver.IsBusy;
                });
                double saveSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
                string path = saver.LastClipPath ?? throw new InvalidOperationException("the bench's clip was not saved; see player.log");
                int frames = saver.FrameCount;
                double per10s = FramesPer10s / (double)frames;
                saver.MemoryGivenBack.GetAwaiter().GetResult();
                Frames(host, 30, () => true);
                (long heapAfter, long rssAfter) = Settled();

                BenchMath.Report("replay.clip_level" + suffix, level);
                BenchMath.Report("replay.clip_round_seconds" + suffix, seconds);
                BenchMath.Report("replay.clip_frames" + suffix, frames);
                BenchMath.Report("replay.clip_mb_per_10s" + suffix, new FileInfo(path).Length / 1048576.0 * per10s);
                BenchMath.Report("replay.clip_save_s_per_10s" + suffix, saveSeconds * per10s);
                if (!large)
                {
                    BenchMath.Report("replay.clip_encode_s_per_10s", EncodeOffMainThread(recorder, frames) * per10s);
                }

                BenchMath.Report("replay.clip_heap_growth_mb" + suffix, (heapMost - heapBefore) / 1048576.0);
                BenchMath.Report("replay.clip_live_mb_after" + suffix, (heapAfter - heapBefore) / 1048576.0);
                BenchMath.Report("replay.clip_rss_mb_after" + suffix, (rssAfter - rssBefore) / 1048576.0);
                BenchMath.Report("replay.window_frame_ms_idle" + suffix, idle.Average());
                BenchMath.Report("replay.window_frame_ms_encoding" + suffix, saving.Average());
                BenchMath.Report("replay.window_frame_ratio_encoding" + suffix, saving.Average() / idle.Average());
                BenchMath.Report("replay.window_frame_p99_ms_idle" + suffix, BenchMath.Percentile(idle, 0.99));
                BenchMath.Report("replay.window_frame_p99_ms_encoding" + suffix, BenchMath.Percentile(saving, 0.99));
            }

            ClipSaver.Large = false;
        }
    }

    /// <summary>The longest of one launch on every level, played again and left on its game-over screen.</summary>
    private static RoundRecorder LongestRound(HeadlessHost host, out int level, out float seconds)
    {
        level = 0;
        float longest = -1f;
        for (int tried = 0; tried < GameController.LevelCount; tried++)
        {
            float length = Play(host, tried);
            if (length > longest)
            {
                longest = length;
                level = tried;
            }
        }

        seconds = Play(host, level);
        return SceneManager.FindObjectOfType<RoundRecorder>()!;
    }

    private static float Play(HeadlessHost host, int level)
    {
        GameModel.LevelNumber.SetInt(level);
        GameModel.RagdollNumber.SetInt(0);
        SceneManager.FindObjectOfType<GameController>()!.OnButtonRestart();
        return HeadlessRounds.PlayRound(host, Aim, Power).Seconds;
    }

    /// <summary>The managed heap after a full collection, and the process's resident memory.</summary>
    private static (long Heap, long Rss) Settled()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        using Process self = Process.GetCurrentProcess();
        return (heap, self.WorkingSet64);
    }

    private static List<double> Frames(WindowHost host, int most, Func<bool> whileTrue)
    {
        var times = new List<double>();
        for (int i = 0; i < most && whileTrue(); i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        return times;
    }

    /// <summary>Seconds a worker thread takes to encode the clip's frames, drawn beforehand into memory.</summary>
    private static double EncodeOffMainThread(RoundRecorder recorder, int frames)
    {
        ReplayPlayer player = SceneManager.FindObjectOfType<ReplayPlayer>()!;
        int from = ClipSaver.BusiestStart(recorder, frames * ClipSaver.StepsPerFrame);
        var captured = new List<byte[]>(frames);
        for (int i = 0; i < frames; i++)
        {
            int step = Math.Min(from + (i * ClipSaver.StepsPerFrame), recorder.LastFrame);
            player.SeekFrame(step);
            recorder.PickupLooks.Show(recorder, step);
            var rgb = new byte[ClipSaver.Width * ClipSaver.Height * 3];
            Renderer.Current!.RenderSceneRgb(ClipSaver.Width, ClipSaver.Height, rgb, patternBlur: ClipSaver.PatternBlur);
            captured.Add(rgb);
        }

        return Task.Run(() =>
        {
            long t0 = Stopwatch.GetTimestamp();
            ClipEncoder.EncodeGif(captured, ClipSaver.Width, ClipSaver.Height, 4, dither: true);
            return Stopwatch.GetElapsedTime(t0).TotalSeconds;
        }).GetAwaiter().GetResult();
    }
}
