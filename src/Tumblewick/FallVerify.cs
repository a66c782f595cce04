using Tumblewick.Falls;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Storage;
using Tumblewick.State;

namespace Tumblewick;

/// <summary>
/// Checks fall files: each is read with its size capped before a byte is read, then re-simulated in a context of
/// its own on a scratch data folder that is deleted afterwards, so the player's folder is never touched.
/// </summary>
public static class FallVerify
{
    /// <summary>Prints one line per file; 0 only when every file was verified.</summary>
    public static int Run(IReadOnlyList<string> files, TextWriter output)
    {
        int verified = 0;
        foreach (string file in files)
        {
            FallVerdict verdict = Check(file);
            verified += verdict.Verified ? 1 : 0;
            output.WriteLine($"{file}: {verdict.Message}");
        }

        return verified == files.Count ? 0 : 1;
    }

    /// <summary>Reads the fall file at <paramref name="path"/>, its size capped before a byte is read.</summary>
    /// <exception cref="FallFileException">It is no fall or holds what no round could be.</exception>
    /// <exception cref="IOException">It cannot be read.</exception>
    public static Fall Read(string path) => FallFormat.Read(ReadCapped(path));

    /// <summary>Reads and re-simulates the fall file at <paramref name="path"/>.</summary>
    public static FallVerdict Check(string path)
    {
        Fall fall;
        try
        {
            fall = Read(path);
        }
        catch (FallFileException e)
        {
            return FallVerdict.Refused(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FallVerdict.Refused(e.Message);
        }

        return Check(fall);
    }

    /// <summary>
    /// Re-simulates <paramref name="fall"/> in a fresh context; see <see cref="FallSimulation.Run"/>.
    /// <paramref name="prepare"/> runs once the game is installed (tests point it at other resources).
    /// </summary>
    public static FallVerdict Check(Fall fall, Action<double>? progress = null, Action? afterFirstFrame = null, Action? prepare = null)
    {
        string scratch = Directory.CreateTempSubdirectory("tumblewick-verify-").FullName;
        try
        {
            using var context = new EngineContext();
            Log.EchoToConsole = false;
            Log.EchoErrorsToConsole = false;
            Application.PersistentDataPath = scratch;
            using KeyValueStore store = KeyValueStore.Open(scratch);
            GameStore.Current = store;
            try
            {
                GameBoot.Install();
                prepare?.Invoke();
                return FallSimulation.Run(fall, progress, afterFirstFrame);
            }
            finally
            {
                // The scenes unload while the store they write to is still open.
                context.Dispose();
            }
        }
        finally
        {
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
                // A leftover scratch folder in the temporary folder harms nothing.
            }
        }
    }

    /// <summary>A regular file of at most a fall's size; a link, FIFO, device or folder is refused before it opens.</summary>
    private static byte[] ReadCapped(string path) =>
        NoFollowFile.ReadAllBytes(path, FallFormat.MaxFileBytes) ?? throw new IOException($"there is no file {path}");
}
