using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Tumblewick.Platform.Host;

/// <summary>
/// Connects to the display named by the environment before any raylib call, since the window library kills the
/// process when the display it is given does not answer. X11 through libX11 (when it cannot be loaded, a set
/// DISPLAY is trusted as before); Wayland through its socket.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Null when a display answers; otherwise why there is none.</summary>
    public static string? Problem(string? x11Display, string? waylandDisplay, string? runtimeDir)
    {
        if (!string.IsNullOrEmpty(x11Display))
        {
            return X11Answers(x11Display) ? null : $"there is no display (the X server DISPLAY={x11Display} does not answer): run it in a desktop session, or under xvfb-run";
        }

        if (!string.IsNullOrEmpty(waylandDisplay))
        {
            return WaylandAnswers(waylandDisplay, runtimeDir) ? null : $"there is no display (the Wayland compositor WAYLAND_DISPLAY={waylandDisplay} does not answer): run it in a desktop session, or under xvfb-run";
        }

        return "there is no display (DISPLAY and WAYLAND_DISPLAY are unset): run it in a desktop session, or under xvfb-run";
    }

    private static unsafe bool X11Answers(string name)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint library))
        {
            return true;
        }

        // The library stays loaded: the window library uses it right after.
        if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out nint open) || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out nint close))
        {
            return true;
        }

        byte[] utf8 = new byte[System.Text.Encoding.UTF8.GetByteCount(name) + 1];
        System.Text.Encoding.UTF8.GetBytes(name, utf8);
        nint display;
        fixed (byte* text = utf8)
        {
            display = ((delegate* unmanaged<byte*, nint>)open)(text);
        }

        if (display == 0)
        {
            return false;
        }

        _ = ((delegate* unmanaged<nint, int>)close)(display);
        return true;
    }

    private static bool WaylandAnswers(string name, string? runtimeDir)
    {
        string socket = Path.IsPathFullyQualified(name) ? name
            : string.IsNullOrEmpty(runtimeDir) ? string.Empty : Path.Combine(runtimeDir, name);
        if (socket.Length == 0)
        {
            return false;
        }

        try
        {
            using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            client.Connect(new UnixDomainSocketEndPoint(socket));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
