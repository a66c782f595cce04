using System.Globalization;

namespace Tumblewick.Platform.Storage;

/// <summary>
/// Where the player's data lives: <c>--data-dir DIR</c> when given, else
/// <c>$XDG_DATA_HOME/Tumblewick</c>, else <c>~/.local/share/Tumblewick</c>.
/// </summary>
public static class DataFolder
{
    public const string AppName = "Tumblewick";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>The full path of the data folder; does not create it.</summary>
    /// <exception cref="InvalidOperationException">No option was given and no home folder can be found.</exception>
    public static string Resolve(string? dataDirOption) =>
        Resolve(dataDirOption, Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The same rule with the environment passed in, so it can be checked without touching the process.</summary>
    internal static string Resolve(string? dataDirOption, string? xdgDataHome, string? home)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOption))
        {
            return Path.GetFullPath(dataDirOption);
        }

        // The XDG rules say a relative value is invalid and must be ignored.
        if (!string.IsNullOrWhiteSpace(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome))
        {
            return Path.GetFullPath(Path.Combine(xdgDataHome, AppName));
        }

        if (string.IsNullOrWhiteSpace(home))
        {
            throw new InvalidOperationException(
                "cannot find a home folder for the player's data; pass --data-dir DIR or set XDG_DATA_HOME");
        }

        return Path.GetFullPath(Path.Combine(home, ".local", "share", AppName));
    }

    /// <summary>
    /// Creates <paramref name="path"/> (and its parents) readable by the owner only, when missing, and
    /// checks that it is the player's own (see <see cref="Check"/>). An existing folder keeps its mode.
    /// Returns the full path.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be created or is not safe to use; the message names it.</exception>
    public static string Ensure(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(full);
            }
            else
            {
                Directory.CreateDirectory(full, OwnerOnly);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot create data folder {full}: {e.Message}", e);
        }

        Check(full);
        return full;
    }

    /// <summary>
    /// Makes the folder <paramref name="path"/> inside the data folder owner-only when missing, or finds it there as
    /// a real folder. Anything else in its place, a symbolic link above all, is refused: whatever is written inside
    /// would land elsewhere. Returns the full path.
    /// </summary>
    /// <exception cref="IOException">Something other than a folder is there, or it cannot be made; the message says what to do.</exception>
    public static string EnsureSubfolder(string path)
    {
        string full = Path.GetFullPath(path);
        FileKind kind = FileStatus.Of(full).Kind;
        string? what = kind switch
        {
            FileKind.Missing or FileKind.Directory => null,
            FileKind.SymbolicLink => "a symbolic link (nothing is ever saved through a link)",
            FileKind.Regular => "a file",
            FileKind.Fifo => "a named pipe (FIFO)",
            FileKind.Socket => "a socket",
            _ => "a device",
        };
        if (what is not null)
        {
            throw new IOException($"{full} is {what}, not a folder; move it away or delete it, and the game makes the folder the next time");
        }

        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(full);
            }
            else
            {
                Directory.CreateDirectory(full, OwnerOnly);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot create the folder {full}: {e.Message}", e);
        }

        return full;
    }

    /// <summary>
    /// Refuses a data folder that another user owns or that group or others can write to: anyone who can
    /// write there can swap the saved game or plant links in place of its files.
    /// </summary>
    /// <exception cref="IOException">The folder is not safe to use; the message names it and the fix.</exception>
    public static void Check(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        FileStatus folder = FileStatus.OfTarget(path);
        if (folder.Kind != FileKind.Directory)
        {
            throw new IOException($"data folder {path} is not a folder");
        }

        long me = FileStatus.CurrentUserId;
        if (folder.OwnerId != FileStatus.UnknownOwner && me != FileStatus.UnknownOwner && folder.OwnerId != me)
        {
            throw new IOException(
                $"data folder {path} belongs to user {folder.OwnerId}, not to you (user {me}); pass --data-dir with a folder of your own");
        }

        if (folder.OthersCanWrite)
        {
            throw new IOException(string.Create(CultureInfo.InvariantCulture,
                $"data folder {path} can be written by other users (mode {Convert.ToString((int)folder.Mode, 8)}); make it private with: chmod go-w '{path}'"));
        }
    }
}
