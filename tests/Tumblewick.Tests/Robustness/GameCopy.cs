namespace Tumblewick.Tests.Robustness;

/// <summary>
/// A copy of the built game in a temporary folder, with resources of its own to damage: the game reads its
/// resources beside its executable. The native libraries are linked, not copied. Dispose it to delete the folder.
/// </summary>
internal sealed class GameCopy : IDisposable
{
    private GameCopy(string folder, string dataFolder)
    {
        Folder = folder;
        DataFolder = dataFolder;
    }

    public string Folder { get; }

    /// <summary>An empty data folder for the copy's runs; deleted with the copy.</summary>
    public string DataFolder { get; }

    public string GameDll => Path.Combine(Folder, "Tumblewick.dll");

    public static GameCopy Make()
    {
        string source = Path.GetDirectoryName(GameProcess.GamePath())!;
        var copy = new GameCopy(Directory.CreateTempSubdirectory("tumblewick-copy-").FullName,
            Directory.CreateTempSubdirectory("tumblewick-copy-data-").FullName);
        foreach (string file in Directory.EnumerateFiles(source))
        {
            File.Copy(file, Path.Combine(copy.Folder, Path.GetFileName(file)));
        }

        CopyTree(Path.Combine(source, "Resources"), Path.Combine(copy.Folder, "Resources"));
        Directory.CreateSymbolicLink(Path.Combine(copy.Folder, "runtimes"), Path.Combine(source, "runtimes"));
        return copy;
    }

    /// <summary>The file of a resource in the copy, "Scenes/Privacy.json".</summary>
    public string Resource(string file) => Path.Combine(Folder, "Resources", file);

    /// <summary>Cuts the resource file to half its length, so its JSON breaks off mid-way.</summary>
    public void CutShort(string file)
    {
        string path = Resource(file);
        string text = File.ReadAllText(path);
        File.WriteAllText(path, text[..(text.Length / 2)]);
    }

    public void Dispose()
    {
        Delete(Folder);
        Delete(DataFolder);
    }

    private static void Delete(string folder)
    {
        try
        {
            // The link to the native libraries goes, not what it points to.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (string folder in Directory.EnumerateDirectories(from))
        {
            CopyTree(folder, Path.Combine(to, Path.GetFileName(folder)));
        }
    }
}
