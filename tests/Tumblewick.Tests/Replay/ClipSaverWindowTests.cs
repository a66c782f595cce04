using SixLabors.ImageSharp;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Replay;
using Tumblewick.Settings;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.Replay;

/// <summary>A round played headless, then G on its replay in a real window: the clip lands in clips/ and decodes.</summary>
[Collection(EngineCollection.Name)]
public sealed class ClipSaverWindowTests
{
    [WindowFact]
    public void G_on_the_replay_writes_a_gif_of_every_second_step_at_640_by_360_into_clips()
    {
        using var game = new GameFixture(seed: 7);
        GameBoot.Install();
        HeadlessHost headless = StartGame();
        PlayerSettings.Current.SetSlowMotion(false);
        AimStraightAhead(headless);
        LaunchAt(headless, 0.9f);
        RunToGameOver(headless);
        RoundRecorder recorder = SceneManager.FindObjectOfType<RoundRecorder>()!;
        int steps = recorder.LastFrame - recorder.FirstFrame + 1;
        int expected = Math.Min(ClipSaver.MaxFrames, (steps + 1) / 2);

        ClipSaver saver = SceneManager.FindObjectOfType<ClipSaver>()!;
        Assert.True(WindowHost.TryOpen(new WindowOptions { Width = 320, Height = 240, VSync = false, Audio = false, FixedFrameTime = Time.FixedDeltaTime }, out WindowHost? host, out string? error), error);
        using (host)
        {
            InputState.TapKey(Key.P);
            host!.Step();
            InputState.TapKey(Key.G);
            host.Step();
            Assert.True(saver.IsBusy, "G on the replay did not start a clip");
            for (int frame = 0; frame < 5000 && saver.IsBusy; frame++)
            {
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
    }
}
