using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tumblewick.Platform.Storage;

/// <summary>
/// Opens a file for writing without following a symbolic link (or a Windows reparse point) at the last element of
/// its path, and only when it is a regular file: a link planted in the data folder under the name of the log or a
/// screenshot never redirects the write, and a FIFO there never blocks the game. The file is created owner-only.
/// </summary>
public static partial class NoFollowFile
{
    private const int OwnerReadWrite = 0x180; // 0600

    /// <summary>Opens <paramref name="path"/> for writing, appending or from empty.</summary>
    /// <exception cref="IOException">The path is a link or not a regular file, or cannot be opened; the message names it.</exception>
    public static FileStream OpenWrite(string path, bool append)
    {
        string full = Path.GetFullPath(path);
        FileStream stream = LinuxFlags.Available ? OpenLinux(full, append) : OpenChecked(full, append);
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new IOException($"{full} is not a regular file; refusing to write to it");
        }

        return stream;
    }

    /// <summary>Writes <paramref name="bytes"/> as the whole content of <paramref name="path"/>.</summary>
    /// <exception cref="IOException">As <see cref="OpenWrite"/>, or the write failed.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        using FileStream stream = OpenWrite(path, append: false);
        stream.Write(bytes);
    }

    private static FileStream OpenLinux(string full, bool append)
    {
        // O_NONBLOCK makes opening a FIFO without a reader fail at once instead of waiting; regular files ignore it.
        int flags = LinuxFlags.WriteOnly | LinuxFlags.Create | LinuxFlags.NoFollow | LinuxFlags.CloseOnExec | LinuxFlags.NonBlock
            | (append ? LinuxFlags.Append : LinuxFlags.Truncate);
        int fd = Open(full, flags, OwnerReadWrite);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string why = errno switch
            {
                LinuxFlags.Loop => "it is a symbolic link; refusing to write through it",
                LinuxFlags.NoDeviceOrAddress => "it is not a regular file; refusing to write to it",
                _ => Marshal.GetPInvokeErrorMessage(errno),
            };
            throw new IOException($"cannot open {full}: {why}");
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            return new FileStream(handle, FileAccess.Write, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Elsewhere: refuse a link before opening, and check again once the file is open.</summary>
    private static FileStream OpenChecked(string full, bool append)
    {
        RefuseLink(full);
        FileStream stream;
        try
        {
            stream = new FileStream(full, append ? FileMode.Append : FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"cannot open {full}: {e.Message}", e);
        }

        try
        {
            RefuseLink(full);
            if (!append && stream.CanSeek)
            {
                stream.SetLength(0);
            }

            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private static void RefuseLink(string full)
    {
        var info = new FileInfo(full);
        if (info.Exists && (info.LinkTarget is not null || info.Attributes.HasFlag(FileAttributes.ReparsePoint)))
        {
            throw new IOException($"cannot open {full}: it is a symbolic link; refusing to write through it");
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    /// <summary>The open(2) flags and errno values of Linux, which differ between its architectures.</summary>
    private static class LinuxFlags
    {
        public const int WriteOnly = 0x1;
        public const int Create = 0x40;
        public const int Truncate = 0x200;
        public const int Append = 0x400;
        public const int NonBlock = 0x800;
        public const int CloseOnExec = 0x80000;
        public const int NoDeviceOrAddress = 6;
        public const int Loop = 40;

        public static readonly bool Available = OperatingSystem.IsLinux()
            && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.X86 or Architecture.Arm64 or Architecture.Arm;

        public static readonly int NoFollow =
            RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
    }
}
