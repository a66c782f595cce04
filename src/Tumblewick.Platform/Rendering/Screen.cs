using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// The size of what is drawn, in pixels: the window's, or 1280×720 without one. The window host updates it every
/// frame; tests set it to lay out the UI at other sizes. Main thread only.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int Width
    {
        get => S.Width;
        private set => S.Width = value;
    }

    public static int Height
    {
        get => S.Height;
        private set => S.Height = value;
    }

    public static float Aspect => Width / (float)Height;

    /// <summary>Sets the size; anything below 1×1 is taken as 1×1.</summary>
    public static void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public int Width = DefaultWidth;
        public int Height = DefaultHeight;
    }
}
