namespace Tumblewick.Platform.Core;

/// <summary>
/// Finds a system program by name as an absolute path. Only absolute PATH entries count: an empty or relative
/// entry would mean the current folder, where anyone who can write a file could plant a program of that name,
/// and .NET's own search by bare name also tries the program's and the current folder first.
/// </summary>
internal static class ExecutableSearch
{
    /// <summary>Where the system's own programs live, tried after PATH.</summary>
    public static readonly IReadOnlyList<string> SystemFolders = ["/usr/local/bin", "/usr/bin", "/bin", "/usr/local/sbin", "/usr/sbin", "/sbin"];

    /// <summary>The program <paramref name="name"/> from the absolute entries of <paramref name="searchPath"/>, then the system folders; null when none is found.</summary>
    public static string? Find(string name, string? searchPath)
    {
        foreach (string entry in (searchPath ?? string.Empty).Split(Path.PathSeparator))
        {
            if (Path.IsPathFullyQualified(entry) && Executable(Path.Combine(entry, name)) is { } found)
            {
                return found;
            }
        }

        foreach (string folder in SystemFolders)
        {
            if (Executable(Path.Combine(folder, name)) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static string? Executable(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        if (OperatingSystem.IsWindows())
        {
            return Path.GetFullPath(path);
        }

        const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        return (File.GetUnixFileMode(path) & anyExecute) != 0 ? Path.GetFullPath(path) : null;
    }
}
