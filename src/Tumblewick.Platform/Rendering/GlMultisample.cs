using System.Runtime.InteropServices;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// Switches multisampling of a window opened with it on and off between frames (GL_MULTISAMPLE): raylib makes the
/// multisampled window only at its creation and has no call for the switch, so it comes from the GL library itself.
/// Off, edges are drawn with one sample; the window keeps its multisampled buffer until the next start.
/// </summary>
internal static unsafe class GlMultisample
{
    private const uint Multisample = 0x809D;

    private static delegate* unmanaged<uint, void> s_enable;
    private static delegate* unmanaged<uint, void> s_disable;
    private static bool s_looked;

    /// <summary>Sets the switch; false when the GL library could not be found (said once in the log).</summary>
    public static bool Set(bool on)
    {
        if (!s_looked)
        {
            s_looked = true;
            Find();
        }

        if (s_enable is null || s_disable is null)
        {
            return false;
        }

        if (on)
        {
            s_enable(Multisample);
        }
        else
        {
            s_disable(Multisample);
        }

        return true;
    }

    private static void Find()
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(name, out nint library)
            && NativeLibrary.TryGetExport(library, "glEnable", out nint enable)
            && NativeLibrary.TryGetExport(library, "glDisable", out nint disable))
        {
            s_enable = (delegate* unmanaged<uint, void>)enable;
            s_disable = (delegate* unmanaged<uint, void>)disable;
            return;
        }

        Log.Warn($"render: {name} has no glEnable/glDisable, so smooth edges change only at the next start");
    }
}
