using System.Globalization;
using Tumblewick.Platform.Storage;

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

    /// <summary>The falls folder in <paramref name="dataFolder"/>, made owner-only when missing; a link in its place is refused.</summary>
    /// <exception cref="IOException">It is a link or not a folder, or cannot be made.</exception>
    public static string Folder(string dataFolder) => DataFolder.EnsureSubfolder(Path.Combine(dataFolder, FolderName));

    /// <summary>The best fall at <paramref name="path"/>, or null when there is none or it cannot be read.</summary>
    public static Fall? ReadBest(string path)
    {
        try
        {
            return NoFollowFile.ReadAllBytes(path, FallFormat.MaxFileBytes) is { } bytes ? FallFormat.Read(bytes) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FallFileException)
        {
            return null;
        }
    }

    /// <summary>The score of the best fall at <paramref name="path"/>, or null.</summary>
    public static int? BestScore(string path) => ReadBest(path)?.Score;
}
