using System.Text;
using Tumblewick.Platform.Storage;

namespace Tumblewick.Levels;

/// <summary>
/// The player's levels: one file each in <c>levels/</c> in the data folder. A level is checked before it is
/// written, written atomically and never through a link; files are read only when they are regular files of at
/// most <see cref="LevelFile.MaxBytes"/>.
/// </summary>
public static class CustomLevelFolder
{
    public const string FolderName = "levels";

    public static string Of(string dataPath) => Path.Combine(dataPath, FolderName);

    /// <summary>Every level file in the folder, sorted by file name; an unreadable or refused one carries its error.</summary>
    public static IReadOnlyList<CustomLevelEntry> List(string dataPath)
    {
        string folder = Of(dataPath);
        if (!Directory.Exists(folder) || new DirectoryInfo(folder).LinkTarget is not null)
        {
            return [];
        }

        var files = Directory.EnumerateFiles(folder, "*.json").ToList();
        files.Sort(StringComparer.Ordinal);
        var entries = new List<CustomLevelEntry>(files.Count);
        foreach (string file in files)
        {
            try
            {
                entries.Add(new CustomLevelEntry(file, Open(file), null));
            }
            catch (LevelRejectedException e)
            {
                entries.Add(new CustomLevelEntry(file, null, e.Message));
            }
        }

        return entries;
    }

    /// <summary>Reads a level file from anywhere (the folder, <c>--open</c>, a file dropped on the window).</summary>
    public static CustomLevel Open(string path)
    {
        string name = Path.GetFileName(path);
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            throw LevelRejectedException.At(name, null, null, null, "is a symbolic link; open the file it points to instead");
        }

        if (!info.Exists)
        {
            throw LevelRejectedException.At(name, null, null, null, Directory.Exists(path) ? "is a folder, not a level file" : "does not exist");
        }

        if (info.Length > LevelFile.MaxBytes)
        {
            throw LevelRejectedException.At(name, null, null, null, $"is larger than {LevelFile.MaxBytes / 1024} KB");
        }

        byte[]? bytes;
        try
        {
            // Refuses a pipe or device in the file's place, and a link swapped in after the checks above.
            bytes = NoFollowFile.ReadAllBytes(path, LevelFile.MaxBytes);
        }
        catch (IOException e)
        {
            throw LevelRejectedException.At(name, null, null, null, $"cannot be read ({e.Message})");
        }

        return bytes is not null ? LevelFile.Read(name, bytes) : throw LevelRejectedException.At(name, null, null, null, "does not exist");
    }

    /// <summary>
    /// Checks <paramref name="bytes"/> (named <paramref name="source"/> in errors) as a level and writes them as a new file named after the level, or over
    /// <paramref name="replacing"/> (a file of the folder). Returns the file's path. A refused level writes nothing.
    /// </summary>
    /// <exception cref="LevelRejectedException">The level is refused.</exception>
    /// <exception cref="IOException">The folder or file cannot be written; the message names it.</exception>
    public static string Save(string dataPath, byte[] bytes, string source, string? replacing = null)
    {
        CustomLevel level = LevelFile.Read(source, bytes);
        string folder = DataFolder.EnsureSubfolder(Of(dataPath));
        if (replacing is null && Same(folder, level.Bytes) is string kept)
        {
            return kept;
        }

        string path = replacing is not null && Path.GetDirectoryName(Path.GetFullPath(replacing)) == Path.GetFullPath(folder)
            ? replacing
            : FreeName(folder, level.Info.Name);
        AtomicFile.WriteAllBytes(path, level.Bytes);
        return path;
    }

    /// <summary>The file of the folder that already holds exactly <paramref name="bytes"/> (a code pasted twice), or null.</summary>
    private static string? Same(string folder, byte[] bytes)
    {
        foreach (string file in Directory.EnumerateFiles(folder, "*.json"))
        {
            var info = new FileInfo(file);
            if (info.LinkTarget is null && info.Length == bytes.Length && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes))
            {
                return file;
            }
        }

        return null;
    }

    /// <summary>"My Castle!" becomes "my-castle.json", or "my-castle-2.json" when that is taken.</summary>
    public static string FreeName(string folder, string levelName)
    {
        var stem = new StringBuilder();
        foreach (char c in levelName.ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(c))
            {
                stem.Append(c);
            }
            else if (stem.Length > 0 && stem[^1] != '-')
            {
                stem.Append('-');
            }
        }

        string name = stem.ToString().Trim('-');
        if (name.Length == 0)
        {
            name = "level";
        }

        string path = Path.Combine(folder, name + ".json");
        for (int n = 2; File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null; n++)
        {
            path = Path.Combine(folder, $"{name}-{n}.json");
        }

        return path;
    }
}
