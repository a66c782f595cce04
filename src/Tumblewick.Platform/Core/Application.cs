using System.Diagnostics;

namespace Tumblewick.Platform.Core;

/// <summary>Process-level services: quitting, links, the data folder, editor mode.</summary>
public static class Application
{
    /// <summary>The folder that holds the store, the log and screenshots.</summary>
    public static string PersistentDataPath
    {
        get => S.PersistentDataPath;
        set => S.PersistentDataPath = value;
    }

    /// <summary>True with --editor: developer aids on, editor-only paths of the game run.</summary>
    public static bool IsEditor
    {
        get => S.IsEditor;
        set => S.IsEditor = value;
    }

    /// <summary>True when no window exists (tests, benchmarks, scripted rounds).</summary>
    public static bool IsHeadless
    {
        get => S.IsHeadless;
        set => S.IsHeadless = value;
    }

    /// <summary>Set by <see cref="Quit"/>; the host ends the loop after the frame.</summary>
    public static bool QuitRequested
    {
        get => S.QuitRequested;
        private set => S.QuitRequested = value;
    }

    /// <summary>
    /// Why the game cannot go on, set by <see cref="Fail"/>; null while it can. The host's caller reports it and
    /// exits with an error.
    /// </summary>
    public static string? FatalError
    {
        get => S.FatalError;
        private set => S.FatalError = value;
    }

    /// <summary>Opens an accepted link; replaced by tests and stand-ins so nothing is launched.</summary>
    public static Action<Uri> UrlOpener
    {
        get => S.UrlOpener;
        set => S.UrlOpener = value;
    }

    public static void Quit() => QuitRequested = true;

    /// <summary>Ends the game after this frame because it cannot go on (a scene or template that cannot be loaded); the first reason is kept.</summary>
    public static void Fail(string reason)
    {
        FatalError ??= reason;
        QuitRequested = true;
    }

    /// <summary>Opens an http or https link in the browser; anything else is refused with a log line.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warn($"refused to open \"{url}\": only http and https links are opened");
            return false;
        }

        UrlOpener(uri);
        return true;
    }

    private static void LaunchBrowser(Uri uri) => LaunchBrowser(uri, Environment.GetEnvironmentVariable("PATH"));

    /// <summary>Starts the system's link opener, found by absolute path from <paramref name="searchPath"/> or the system folders.</summary>
    internal static void LaunchBrowser(Uri uri, string? searchPath)
    {
        string opener = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        string? program = ExecutableSearch.Find(opener, searchPath);
        if (program is null)
        {
            Log.Warn($"cannot open {uri.AbsoluteUri}: no {opener} in the absolute PATH entries or the system folders");
            return;
        }

        try
        {
            // Started by absolute path and without a shell: the address is one argument and never interpreted.
            var info = new ProcessStartInfo(program) { UseShellExecute = false };
            info.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"cannot open {uri.AbsoluteUri}: {e.Message}");
        }
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public string PersistentDataPath = System.IO.Path.GetTempPath();
        public bool IsEditor;
        public bool IsHeadless = true;
        public bool QuitRequested;
        public string? FatalError;
        public Action<Uri> UrlOpener = LaunchBrowser;
    }
}
