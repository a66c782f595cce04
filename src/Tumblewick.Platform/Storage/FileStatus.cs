using System.Runtime.InteropServices;

namespace Tumblewick.Platform.Storage;

/// <summary>
/// The kind, owner and permission bits of a path. On Linux these come from <c>statx</c>, so a FIFO or a device is
/// told apart from a file without opening it (opening a FIFO would wait for a writer). Elsewhere the kind is judged
/// from .NET's file information and the owner is unknown.
/// </summary>
internal readonly partial record struct FileStatus(FileKind Kind, UnixFileMode Mode, long OwnerId, ulong Device, ulong Inode)
{
    /// <summary>The owner is not known on this system.</summary>
    public const long UnknownOwner = -1;

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxBasicStats = 0x7ff;
    private const int StatxSize = 256;
    private const int AccessSearch = 1;
    private const int AccessWrite = 2;
    private const int EAccess = 13;
    private const int EReadOnlyFs = 30;

    /// <summary>The user id this process runs as, or <see cref="UnknownOwner"/>.</summary>
    public static long CurrentUserId => OperatingSystem.IsLinux() ? GetEuid() : UnknownOwner;

    /// <summary>Whether the group or other bits let anyone but the owner write.</summary>
    public bool OthersCanWrite => (Mode & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0;

    /// <summary>The status of <paramref name="path"/> itself: a symbolic link is reported as one, not followed.</summary>
    /// <exception cref="IOException">The path cannot be examined (a folder on the way is not searchable, say).</exception>
    public static FileStatus Of(string path) => Read(path, followLink: false);

    /// <summary>The status of what <paramref name="path"/> leads to, following symbolic links.</summary>
    public static FileStatus OfTarget(string path) => Read(path, followLink: true);

    /// <summary>The status of an open Linux file descriptor: what was opened, whatever its name leads to now.</summary>
    public static FileStatus OfDescriptor(int fd, string path) => ReadLinux(fd, string.Empty, AtEmptyPath, path);

    /// <summary>
    /// Whether this process may create and replace files in the folder <paramref name="path"/>: false on a
    /// read-only mount or for a folder without write permission for us. True where it cannot be told.
    /// </summary>
    public static bool CanWriteIn(string path) =>
        OperatingSystem.IsWindows() || Access(path, AccessWrite | AccessSearch) == 0 || Marshal.GetLastPInvokeError() is not (EAccess or EReadOnlyFs);

    private static FileStatus Read(string path, bool followLink) =>
        OperatingSystem.IsLinux() ? ReadLinux(AtFdCwd, path, followLink ? 0 : AtSymlinkNoFollow, path) : ReadPortable(path, followLink);

    private static unsafe FileStatus ReadLinux(int dirFd, string path, int flags, string name)
    {
        byte* buffer = stackalloc byte[StatxSize];
        if (Statx(dirFd, path, flags, StatxBasicStats, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();

            // ENOENT, ENOTDIR: nothing there.
            if (errno is 2 or 20)
            {
                return new FileStatus(FileKind.Missing, 0, UnknownOwner, 0, 0);
            }

            throw new IOException($"cannot examine {name}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }

        // struct statx: uid at 20, mode (16 bits) at 28, inode at 32, device major/minor at 136 and 140.
        uint uid = *(uint*)(buffer + 20);
        ushort mode = *(ushort*)(buffer + 28);
        ulong inode = *(ulong*)(buffer + 32);
        ulong device = ((ulong)*(uint*)(buffer + 136) << 32) | *(uint*)(buffer + 140);
        FileKind kind = (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.SymbolicLink,
            0x1000 => FileKind.Fifo,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            _ => FileKind.Socket,
        };
        return new FileStatus(kind, (UnixFileMode)(mode & 0xFFF), uid, device, inode);
    }

    private static FileStatus ReadPortable(string path, bool followLink)
    {
        FileSystemInfo info = new FileInfo(path);
        if (!info.Exists && Directory.Exists(path))
        {
            info = new DirectoryInfo(path);
        }

        if (!info.Exists && info.LinkTarget is null)
        {
            return new FileStatus(FileKind.Missing, 0, UnknownOwner, 0, 0);
        }

        if (info.LinkTarget is not null && followLink)
        {
            info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
        }

        FileKind kind = info.LinkTarget is not null ? FileKind.SymbolicLink
            : info is DirectoryInfo ? FileKind.Directory : FileKind.Regular;
        UnixFileMode mode = OperatingSystem.IsWindows() ? 0 : info.UnixFileMode;
        return new FileStatus(kind, mode, UnknownOwner, 0, 0);
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirFd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "access", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Access(string path, int mode);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEuid();
}
