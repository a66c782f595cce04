namespace Tumblewick.Platform.Storage;

/// <summary>
/// Replaces a file's whole content so that a crash leaves either the old file or the new one, never half of
/// each: the bytes go to a temporary file beside it (never through a link), reach the disk, and are renamed over it.
/// </summary>
public static class AtomicFile
{
    /// <summary>Makes <paramref name="bytes"/> the content of <paramref name="path"/>.</summary>
    /// <exception cref="IOException">The file cannot be written; the message names it. The old content is kept.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string temp = full + ".tmp";
        try
        {
            using (FileStream stream = NoFollowFile.OpenWrite(temp, append: false))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw new IOException($"cannot write {full}: {e.Message}", e);
        }
    }

    private static void TryDelete(string temp)
    {
        try
        {
            File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless: the next write truncates it.
        }
    }
}
