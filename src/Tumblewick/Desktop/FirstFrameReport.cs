using System.Diagnostics;
using System.Globalization;
using Tumblewick.Platform.Core;
using Tumblewick.Privacy;

namespace Tumblewick.Desktop;

/// <summary>
/// For --exit-after-first-frame: once the first frame of the Game scene is on screen, prints
/// <c>first_frame_ms: N</c>, the time since the process started, and ends the game. The start bench reads it.
/// </summary>
public sealed class FirstFrameReport
{
    private bool _reported;

    /// <summary>The window host calls this after every frame it has drawn.</summary>
    public void OnFrameShown()
    {
        if (_reported || SceneManager.ActiveSceneName != PrivacyPolicy.GameScene)
        {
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
