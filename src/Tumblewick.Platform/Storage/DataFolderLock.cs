namespace Tumblewick.Platform.Storage;

/// <summary>
/// An exclusive hold on a data folder for as long as the process keeps it: two games on one saved game would
/// each count what the other stored. The hold is a lock on <c>.lock</c> in the folder, which the system
/// releases when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>
    /// False when the folder cannot be written at all and had no lock file to hold: then nothing can be saved there
    /// by anyone this process could disturb, so there is nothing to guard.
    /// </summary>
    public bool Held => _file is not null;

    /// <summary>
    /// Takes the folder, or returns null when another process holds it. A lock file we may not write (a read-only
    /// folder, a 0444 file) is held through a read-only handle, which locks just the same.
    /// </summary>
    /// <exception cref="IOException">The lock file cannot be made or is not a plain file; the message names it.</exception>
    public static DataFolderLock? TryAcquire(string folder)
    {
        string path = Path.Combine(folder, FileName);
        FileKind kind = FileStatus.Of(path).Kind;
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            throw new IOException($"the lock file {path} is not a plain file ({kind}); remove it");
        }

        bool writable = FileStatus.CanWriteIn(folder);
        if (kind == FileKind.Missing && !writable)
        {
            return new DataFolderLock(null);
        }

        try
        {
            // FileShare.None is an exclusive lock the system holds for us (flock on Unix).
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (UnauthorizedAccessException) when (kind == FileKind.Regular)
        {
            return TryAcquireReadOnly(path);
        }
        catch (IOException) when (kind == FileKind.Regular && !writable)
        {
            return TryAcquireReadOnly(path);
        }
        catch (IOException) when (File.Exists(path) && IsHeld(path))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot lock the data folder through {path}: {e.Message}", e);
        }
    }

    public void Dispose() => _file?.Dispose();

    private static DataFolderLock? TryAcquireReadOnly(string path)
    {
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None));
        }
        catch (IOException) when (IsHeld(path))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot lock the data folder through {path}: {e.Message}", e);
        }
    }

    // Told apart from other failures by asking again for a share that only an exclusive holder refuses.
    private static bool IsHeld(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }
}
