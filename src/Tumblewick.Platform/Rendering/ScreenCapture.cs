using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// Screenshots to PNG. The picture is drawn again off-screen at the factor times the window's size (so factor 2
/// of a 1280×720 window is 2560×1440, sharp rather than upscaled) and written to exactly the caller's path,
/// nowhere else. Main thread only.
/// </summary>
public static class ScreenCapture
{
    public const int MaxFactor = 8;

    /// <summary>
    /// Asks for a screenshot of the next drawn frame. False, with a log line, when there is no window or the path or
    /// factor is unusable; the write itself is reported in the log.
    /// </summary>
    public static bool CaptureScreenshot(string path, int factor = 1)
    {
        string? error = Validate(path, factor, out string full);
        if (error is not null)
        {
            Log.Error("screenshot: " + error);
            return false;
        }

        if (Renderer.Current is null)
        {
            Log.Warn($"screenshot: {full} not taken: nothing is drawn without a window");
            return false;
        }

        S.Pending = (full, factor);
        return true;
    }

    /// <summary>A screenshot request waiting for the next frame.</summary>
    public static bool IsPending => S.Pending is not null;

    internal static (string Path, int Factor)? TakePending()
    {
        (string Path, int Factor)? request = S.Pending;
        S.Pending = null;
        return request;
    }

    /// <summary>Null when the path and factor are usable; otherwise what is wrong.</summary>
    public static string? Validate(string path, int factor, out string fullPath)
    {
        fullPath = string.Empty;
        if (string.IsNullOrWhiteSpace(path))
        {
            return "no file name given";
        }

        if (factor < 1 || factor > MaxFactor)
        {
            return $"size factor {factor} is outside 1..{MaxFactor}";
        }

        try
        {
            fullPath = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"\"{path}\" is not a usable file name: {e.Message}";
        }

        if (!fullPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            return $"{fullPath} must end in .png";
        }

        if (new FileInfo(fullPath).LinkTarget is not null)
        {
            return $"{fullPath} is a symbolic link; refusing to write through it";
        }

        string? folder = Path.GetDirectoryName(fullPath);
        if (folder is null || !Directory.Exists(folder))
        {
            return $"the folder of {fullPath} does not exist";
        }

        return null;
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public (string Path, int Factor)? Pending;
    }
}
