using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tumblewick.Platform.Storage;

/// <summary>
/// Opens a file without following a symbolic link (or a Windows reparse point) at the last element of its path,
/// and only when it is a regular file: a link planted in the data folder under the name of one of our files never
/// redirects a write or feeds a read, and a FIFO or device there never blocks the game or floods its memory.
/// A file is created owner-only.
/// </summary>
public static partial class NoFollowFile
{
    private const int OwnerReadWrite = 0x180; // 0600

    /// <summary>Opens <paramref name="path"/> for writing, appending or from empty.</summary>
    /// <exception cref="IOException">The path is a link or not a regular file, or cannot be opened; the message names it.</exception>
    public static FileStream OpenWrite(string path, bool append)
    {
        string full = Path.GetFullPath(path);
        RefuseSpecial(full, "write to");
        FileStream stream = LinuxFlags.Available ? OpenLinux(full, append) : OpenChecked(full, append);
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new IOException($"{full} is not a regular file; refusing to write to it");
        }

        return stream;
    }

    /// <summary>
    /// The whole content of <paramref name="path"/>, or null when nothing is there. Only a regular file of at most
    /// <paramref name="maxBytes"/> is read: the check comes before the bytes, so a huge file costs nothing.
    /// </summary>
    /// <exception cref="IOException">A link, not a regular file, too large, or unreadable; the message names it.</exception>
    public static byte[]? ReadAllBytes(string path, int maxBytes)
    {
        string full = Path.GetFullPath(path);
        FileKind kind = FileStatus.Of(full).Kind;
        if (kind == FileKind.Missing)
        {
            return null;
        }

        RefuseSpecial(full, "read");
        try
        {
            using SafeFileHandle handle = LinuxFlags.Available ? OpenLinux(full, LinuxFlags.ReadOnly) : File.OpenHandle(full);
            if (LinuxFlags.Available)
            {
                RefuseSpecial(full, FileStatus.OfDescriptor((int)handle.DangerousGetHandle(), full).Kind, "read");
            }

            long length = RandomAccess.GetLength(handle);
            if (length > maxBytes)
            {
                throw TooLarge(full, maxBytes);
            }

            // Read one byte past the cap, in case the file grows between the length and the read.
            byte[] buffer = new byte[(int)length + 1];
            int read = 0;
            for (int n; read < buffer.Length && (n = RandomAccess.Read(handle, buffer.AsSpan(read), read)) > 0;)
            {
                read += n;
            }

            if (read > maxBytes)
            {
                throw TooLarge(full, maxBytes);
            }

            return buffer[..read];
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"cannot read {full}: {e.Message}", e);
        }
    }

    private static IOException TooLarge(string full, int maxBytes) =>
        new($"cannot read {full}: it is larger than {maxBytes / 1024} KB, far more than the game ever writes there; refusing to read it");

    /// <summary>Refuses a link, FIFO, device, socket or folder at <paramref name="full"/> before anything opens it.</summary>
    private static void RefuseSpecial(string full, string verb) => RefuseSpecial(full, FileStatus.Of(full).Kind, verb);

    private static void RefuseSpecial(string full, FileKind kind, string verb)
    {
        string? what = kind switch
        {
            FileKind.SymbolicLink => "a symbolic link",
            FileKind.Fifo => "a named pipe (FIFO)",
            FileKind.CharacterDevice or FileKind.BlockDevice => "a device",
            FileKind.Directory => "a folder",
            FileKind.Socket => "a socket",
            _ => null,
        };
        if (what is not null)
        {
            string through = kind == FileKind.SymbolicLink ? $"{verb} through it" : $"{verb} it";
            throw new IOException($"cannot open {full}: it is {what}, not a regular file; refusing to {through}");
        }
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
        SafeFileHandle handle = OpenLinux(full, LinuxFlags.WriteOnly | LinuxFlags.Create | (append ? LinuxFlags.Append : LinuxFlags.Truncate));
        try
        {
            // Checked on what was opened: the name may have been swapped since it was looked at.
            RefuseSpecial(full, FileStatus.OfDescriptor((int)handle.DangerousGetHandle(), full).Kind, "write to");
            return new FileStream(handle, FileAccess.Write, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static SafeFileHandle OpenLinux(string full, int access)
    {
        // O_NONBLOCK makes opening a FIFO fail or return at once instead of waiting; regular files ignore it.
        int flags = access | LinuxFlags.NoFollow | LinuxFlags.CloseOnExec | LinuxFlags.NonBlock;
        int fd = Open(full, flags, OwnerReadWrite);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string why = errno switch
            {
                LinuxFlags.Loop => "it is a symbolic link; refusing to open it",
                LinuxFlags.NoDeviceOrAddress => "it is not a regular file; refusing to open it",
                LinuxFlags.NoEntry => throw new FileNotFoundException($"{full} is missing", full),
                _ => Marshal.GetPInvokeErrorMessage(errno),
            };
            throw new IOException($"cannot open {full}: {why}");
        }

        return new SafeFileHandle(fd, ownsHandle: true);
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
        public const int ReadOnly = 0x0;
        public const int WriteOnly = 0x1;
        public const int Create = 0x40;
        public const int Truncate = 0x200;
        public const int Append = 0x400;
        public const int NonBlock = 0x800;
        public const int CloseOnExec = 0x80000;
        public const int NoEntry = 2;
        public const int NoDeviceOrAddress = 6;
        public const int Loop = 40;

        public static readonly bool Available = OperatingSystem.IsLinux()
            && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.X86 or Architecture.Arm64 or Architecture.Arm;

        public static readonly int NoFollow =
            RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
    }
}
