using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;

namespace Tumblewick.Platform.Host;

/// <summary>
/// Runs the frame loop without a window at a fixed frame time, with scripted input. Tests, benchmarks and
/// scripted rounds drive the game through it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(float frameTime = 1f / 60f)
    {
        if (!(frameTime > 0f) || !float.IsFinite(frameTime))
        {
            throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "the frame time must be a positive number of seconds");
        }

        FrameTime = frameTime;
        Application.IsHeadless = true;
    }

    public float FrameTime { get; }

    /// <summary>
    /// When set, each frame lasts what it returns instead of <see cref="FrameTime"/>, as a window's ragged frames do;
    /// the runs that count frames still count them by <see cref="FrameTime"/>.
    /// </summary>
    public Func<float>? FrameLengths { get; set; }

    /// <summary>Runs one frame.</summary>
    public void Step() => Engine.Tick(FrameLengths?.Invoke() ?? FrameTime);

    /// <summary>Runs <paramref name="frames"/> frames, stopping early if the game quits.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames && !Application.QuitRequested; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="maxSeconds"/> of frames pass first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            if (Application.QuitRequested)
            {
                return false;
            }

            Step();
        }

        return condition();
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of real time.</summary>
    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>Taps a key: it counts as pressed in the next frame.</summary>
    public static void PressKey(Key key) => InputState.TapKey(key);

    /// <summary>Clicks the control on the active object at <paramref name="path"/> in the next frame.</summary>
    public static void Click(string path)
    {
        GameObject target = SceneManager.Find(path)
            ?? throw new InvalidOperationException($"no active object at \"{path}\" in scene \"{SceneManager.ActiveSceneName}\"");
        InputState.Click(target);
    }

    /// <summary>Loads a scene now and runs its first frame.</summary>
    public void Load(string scene)
    {
        SceneManager.LoadSceneNow(scene);
        Step();
    }
}
