namespace Tumblewick.Platform.Storage;

/// <summary>
/// An exclusive hold on a data folder for as long as the process keeps it: two games on one saved game would
/// each count what the other stored. The hold is a lock on <c>.lock</c> in the folder, which the system
/// releases when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the folder, or returns null when another process holds it.</summary>
    /// <exception cref="IOException">The lock file cannot be made or is not a plain file; the message names it.</exception>
    public static DataFolderLock? TryAcquire(string folder)
    {
        string path = Path.Combine(folder, FileName);
        FileKind kind = FileStatus.Of(path).Kind;
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            throw new IOException($"the lock file {path} is not a plain file ({kind}); remove it");
        }

        try
        {
            // FileShare.None is an exclusive lock the system holds for us (flock on Unix).
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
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

    public void Dispose() => _file.Dispose();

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
