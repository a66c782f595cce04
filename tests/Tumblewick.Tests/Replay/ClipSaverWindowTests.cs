using SixLabors.ImageSharp;
using Tumblewick.Feedback;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Replay;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.Replay;

/// <summary>
/// A round played headless, then G on its replay in a real window: the clip lands in clips/ and decodes, its
/// progress climbs steadily to the end, leaving the replay while it is drawn writes nothing, and a clip that cannot
/// be written is named in the log while the replay plays on.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ClipSaverWindowTests
{
    [WindowFact]
    public void G_on_the_replay_writes_a_gif_of_every_second_step_at_640_by_360_into_clips()
    {
        using var game = new GameFixture(seed: 7);
        RoundRecorder recorder = PlayRound();
        int steps = recorder.LastFrame - recorder.FirstFrame + 1;
        int expected = Math.Min(ClipSaver.MaxFrames, (steps + 1) / 2);

        ClipSaver saver = SceneManager.FindObjectOfType<ClipSaver>()!;
        var progress = new List<float>();
        using (WindowHost host = OpenWindow())
        {
            InputState.TapKey(Key.P);
            host.Step();
            InputState.TapKey(Key.G);
            host.Step();
            Assert.True(saver.IsBusy, "G on the replay did not start a clip");
            for (int frame = 0; frame < 5000 && saver.IsBusy; frame++)
            {
                progress.Add(saver.Progress);
                host.Step();
            }

            Assert.False(saver.IsBusy, "the clip never finished");
        }

        string path = saver.LastClipPath ?? throw new Xunit.Sdk.XunitException("no clip was written; see player.log");
        Assert.Equal(Path.Combine(game.DataPath, "clips"), Path.GetDirectoryName(path));
        using Image gif = Image.Load(path);
        Assert.Equal((ClipSaver.Width, ClipSaver.Height), (gif.Width, gif.Height));
        Assert.Equal(expected, gif.Frames.Count);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
        }

        // A few megabytes for ten seconds of clip. The follow camera moving over Level 1's patterned staircase
        // changes about a third of the pixels every frame, which GIF can only store whole: 9.5 MB per 10 s was
        // measured there, so the bound is what a busy level costs, not what a quiet one does (3 MB).
        Assert.InRange(new FileInfo(path).Length * 250.0 / expected, 0, 12 * 1024 * 1024);

        // Each drawn frame adds one capture, and the encoder at most a chunk and the frames waiting for it.
        float steadiest = (1f + ClipEncoder.FramesPerChunk + ClipSaver.FramesInFlight) / (2f * expected);
        Assert.Equal(1f, saver.Progress);
        for (int i = 1; i < progress.Count; i++)
        {
            Assert.InRange(progress[i] - progress[i - 1], 0f, steadiest + 1e-6f);
        }
    }

    [WindowFact]
    public void Leaving_the_replay_while_the_clip_is_drawn_writes_no_clip()
    {
        using var game = new GameFixture(seed: 7);
        PlayRound();
        ClipSaver saver = SceneManager.FindObjectOfType<ClipSaver>()!;
        using (WindowHost host = OpenWindow())
        {
            InputState.TapKey(Key.P);
            host.Step();
            InputState.TapKey(Key.G);
            host.Step();
            host.Step();
            InputState.TapKey(Key.P);
            host.Step();
            for (int frame = 0; frame < 600 && saver.IsBusy; frame++)
            {
                host.Step();
            }

            Assert.False(saver.IsBusy, "the abandoned clip never stopped");
        }

        Assert.Null(saver.LastClipPath);
        // An empty folder is allowed; its existence is tested first because EnumerateFiles throws
        // on a missing one.
        Assert.False(Directory.Exists(Path.Combine(game.DataPath, "clips")) && Directory.EnumerateFiles(Path.Combine(game.DataPath, "clips")).Any(), "an abandoned clip left a file");
        Assert.Contains("clip: not saved: the replay was left before the clip was drawn", game.Errors);
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_clip_saver_leaves_the_heap_where_it_found_it_whether_the_clip_is_saved_or_dropped(bool saved)
    {
        using var game = new GameFixture(seed: 7);
        PlayRound();
        ClipSaver saver = SceneManager.FindObjectOfType<ClipSaver>()!;
        using (WindowHost host = OpenWindow())
        {
            InputState.TapKey(Key.P);
            host.Step();
            host.Step();
            long before = SettledHeap();
            InputState.TapKey(Key.G);
            host.Step();
            host.Step();
            if (!saved)
            {
                InputState.TapKey(Key.P);
                host.Step();
            }

            for (int frame = 0; frame < 5000 && saver.IsBusy; frame++)
            {
                host.Step();
            }

            Assert.False(saver.IsBusy, "the clip never finished");
            Assert.Equal(saved, saver.LastClipPath is not null);
            Assert.True(saver.MemoryGivenBack.Wait(TimeSpan.FromSeconds(30)), "the clip's memory was never given back");
            Assert.InRange((SettledHeap() - before) / 1048576.0, double.NegativeInfinity, 2.0);
        }

        static long SettledHeap()
        {
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            return GC.GetTotalMemory(forceFullCollection: true);
        }
    }

    [WindowFact]
    public void A_clips_folder_that_cannot_be_made_is_named_and_the_replay_plays_on()
    {
        using var game = new GameFixture(seed: 7);
        // A plain file already holding the folder's name makes creating the folder fail, whatever
        // rights the test runs with.
        File.WriteAllText(Path.Combine(game.DataPath, "clips"), "not a folder");
        PlayRound();
        ClipSaver saver = SceneManager.FindObjectOfType<ClipSaver>()!;
        ReplayPlayer player = SceneManager.FindObjectOfType<ReplayPlayer>()!;
        using (WindowHost host = OpenWindow())
        {
            InputState.TapKey(Key.P);
            host.Step();
            InputState.TapKey(Key.G);
            host.Step();
            for (int frame = 0; frame < 5000 && saver.IsBusy; frame++)
            {
                host.Step();
            }

            Assert.False(saver.IsBusy, "the clip never finished");
            InputState.TapKey(Key.Right);
            // Two steps follow but the replay moves by one: the first handles the tap, the second
            // must add nothing.
            int before = player.Frame;
            host.Step();
            host.Step();
            Assert.Equal(before + 1, player.Frame);
        }

        Assert.Null(saver.LastClipPath);
        Assert.Contains(game.Errors, e => e.StartsWith("clip: not saved: ", StringComparison.Ordinal) && e.Contains("clips", StringComparison.Ordinal));
    }

    /// <summary>A headless round on the fixture's seed, left on its game-over screen; its recorder.</summary>
    private static RoundRecorder PlayRound()
    {
        GameBoot.Install();
        HeadlessHost headless = StartGame();
        SlowMotion.SwitchedOn = false;
        AimStraightAhead(headless);
        LaunchAt(headless, 0.9f);
        RunToGameOver(headless);
        return SceneManager.FindObjectOfType<RoundRecorder>()!;
    }

    private static WindowHost OpenWindow()
    {
        // FixedFrameTime makes each host step advance the game by one fixed step whatever the real
        // time, so the loops' frame limits do not depend on the machine's speed. Without VSync,
        // thousands of steps need not wait for the display.
        Assert.True(WindowHost.TryOpen(new WindowOptions { Width = 320, Height = 240, VSync = false, Audio = false, FixedFrameTime = Time.FixedDeltaTime }, out WindowHost? host, out string? error), error);
        return host!;
    }
}
