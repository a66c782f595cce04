using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Audio;

/// <summary>
/// The Linux sound library (ALSA) writes its complaints straight to stderr, some thirty lines on a machine without a
/// sound card. While the device opens, those lines are caught instead and go to the log; with --verbose they are left
/// to reach the terminal as they always did. Where the library is not installed nothing changes.
/// </summary>
internal static unsafe class AlsaMessages
{
    private const int MaxKept = 64;

    private static readonly ConcurrentQueue<string> Caught = new();
    private static delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int> s_setHandler;
    private static bool s_looked;

    /// <summary>From now on the library's messages are caught; false when there is no such library here.</summary>
    public static bool Catch()
    {
        if (!Find())
        {
            return false;
        }

        s_setHandler(&OnMessage);
        return true;
    }

    /// <summary>The library's own printing again, and every caught line into the log.</summary>
    public static void Release()
    {
        if (s_setHandler is not null)
        {
            s_setHandler(null);
        }

        while (Caught.TryDequeue(out string? line))
        {
            Log.Info("audio: " + line);
        }
    }

    private static bool Find()
    {
        if (!s_looked)
        {
            s_looked = true;

            // The same library raylib's audio loads by this name; it stays loaded for the process.
            if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out nint library)
                && NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out nint set))
            {
                s_setHandler = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set;
            }
        }

        return s_setHandler is not null;
    }

    // The library's handler is variadic; the values after the format are not read, which every C calling
    // convention it runs on allows. Its format text alone says what went wrong.
    [UnmanagedCallersOnly]
    private static void OnMessage(nint file, int line, nint function, int error, nint format)
    {
        try
        {
            if (Caught.Count < MaxKept)
            {
                Caught.Enqueue($"ALSA lib {Marshal.PtrToStringUTF8(file)}:{line}:({Marshal.PtrToStringUTF8(function)}) {Marshal.PtrToStringUTF8(format)}");
            }
        }
        catch (Exception)
        {
            // Nothing may unwind into the C library.
        }
    }
}
