using System.Diagnostics;
using System.Globalization;
using Tumblewick.Platform.Core;
using Tumblewick.Privacy;

namespace Tumblewick.Desktop;

/// <summary>
/// For --exit-after-first-frame: once the first frame of the Game scene is on screen, prints
/// <c>first_frame_ms: N</c>, the time since the process started, and ends the game. The start bench reads it.
/// A saved game that has not accepted the start policy stays on the consent screen: that ends the game with an
/// error after <see cref="FrameLimit"/> frames instead of waiting for a click.
/// </summary>
public sealed class FirstFrameReport
{
    public const int FrameLimit = 600;

    private bool _reported;
    private int _frames;

    /// <summary>The window host calls this after every frame it has drawn.</summary>
    public void OnFrameShown()
    {
        if (_reported)
        {
            return;
        }

        if (SceneManager.ActiveSceneName != PrivacyPolicy.GameScene)
        {
            if (++_frames >= FrameLimit)
            {
                _reported = true;
                Application.Fail($"--exit-after-first-frame: the game did not start within {FrameLimit} frames; " +
                    "it waits on the consent screen until the start policy has been accepted in this data folder");
            }

            return;
        }

        _reported = true;
        string line = "first_frame_ms: " + SinceProcessStart().TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture);
        Console.WriteLine(line);
        Log.Info(line);
        Application.Quit();
    }

    /// <summary>From the moment the system started this process, before the runtime loaded.</summary>
    public static TimeSpan SinceProcessStart()
    {
        using Process self = Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }
}
