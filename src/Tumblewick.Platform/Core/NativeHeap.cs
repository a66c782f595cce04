using System.Runtime.InteropServices;

namespace Tumblewick.Platform.Core;

/// <summary>
/// Hands the C heap's free pages back to the system. glibc keeps what raylib and the GL driver freed (a scene's
/// meshes, a clip's off-screen pictures) in the process for reuse, so memory that is no longer used stays resident;
/// trimming after such a burst gives it back. Linux with glibc only; elsewhere it does nothing.
/// </summary>
public static partial class NativeHeap
{
    private static bool s_unavailable = !OperatingSystem.IsLinux();

    public static void GiveBack()
    {
        if (s_unavailable)
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (EntryPointNotFoundException)
        {
            // Another C library (musl) has no malloc_trim.
            s_unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
