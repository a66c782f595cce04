using System.Diagnostics;

namespace Tumblewick.Tests.Robustness;

/// <summary>
/// Makes a folder read-only for this process for one test. Root writes through any permission bits, so as root the
/// folder is bind-mounted read-only over itself instead; elsewhere its mode becomes 0555. Null when neither works.
/// </summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly string _path;
    private readonly bool _mounted;

    private ReadOnlyFolder(string path, bool mounted)
    {
        _path = path;
        _mounted = mounted;
    }

    public static ReadOnlyFolder? TryMake(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        if (Environment.UserName != "root")
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
                | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            return new ReadOnlyFolder(path, mounted: false);
        }

        if (!Run("mount", "--bind", path, path))
        {
            return null;
        }

        if (!Run("mount", "-o", "remount,ro,bind", path))
        {
            Run("umount", path);
            return null;
        }

        return new ReadOnlyFolder(path, mounted: true);
    }

    public void Dispose()
    {
        if (_mounted)
        {
            Run("umount", _path);
        }
        else if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(_path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private static bool Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(start)!;
        process.WaitForExit();
        return process.ExitCode == 0;
    }
}
