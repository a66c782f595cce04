using System.Globalization;

namespace Tumblewick.Falls;

/// <summary>Where falls are kept and what they are called.</summary>
public static class FallFiles
{
    public const string Extension = ".twfall";

    /// <summary>The folder of saved falls inside the data folder.</summary>
    public const string FolderName = "falls";

    public const string MimeType = "application/x-tumblewick-fall";

    /// <summary>The best fall of a level (0 the first), kept by the game.</summary>
    public static string BestName(int level) => string.Create(CultureInfo.InvariantCulture, $"best-level{level + 1}{Extension}");

    /// <summary>The falls folder in <paramref name="dataFolder"/>, made when missing; a link in its place is refused.</summary>
    /// <exception cref="IOException">It is a link or not a folder, or cannot be made.</exception>
    public static string Folder(string dataFolder)
    {
        string folder = Path.Combine(dataFolder, FolderName);
        var info = new DirectoryInfo(folder);
        if (info.LinkTarget is not null)
        {
            throw new IOException($"{folder} is a symbolic link; refusing to write falls through it");
        }

        if (File.Exists(folder))
        {
            throw new IOException($"{folder} is a file, not a folder");
        }

        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>The best fall at <paramref name="path"/>, or null when there is none or it cannot be read.</summary>
    public static Fall? ReadBest(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.LinkTarget is null && info.Length <= FallFormat.MaxFileBytes
                ? FallFormat.Read(File.ReadAllBytes(path))
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FallFileException)
        {
            return null;
        }
    }

    /// <summary>The score of the best fall at <paramref name="path"/>, or null.</summary>
    public static int? BestScore(string path) => ReadBest(path)?.Score;
}
