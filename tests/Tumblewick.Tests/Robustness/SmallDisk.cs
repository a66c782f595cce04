using System.Diagnostics;

namespace Tumblewick.Tests.Robustness;

/// <summary>
/// A 1 MB memory-backed file system mounted for one test, so a full disk can be met without filling a real one.
/// Mounting needs root; elsewhere <see cref="TryMount"/> gives null and the test has nothing to check.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    public static SmallDisk? TryMount(string under)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            return null;
        }

        string path = System.IO.Path.Combine(under, "small-disk");
        Directory.CreateDirectory(path);
        return Run("mount", "-t", "tmpfs", "-o", "size=1m,mode=700", "tmpfs", path) ? new SmallDisk(path) : null;
    }

    /// <summary>Fills the disk up to <paramref name="leftKb"/> KB of free room.</summary>
    public void Fill(int leftKb)
    {
        long free = new DriveInfo(Path).AvailableFreeSpace;
        using FileStream filler = File.Create(System.IO.Path.Combine(Path, "filler"));
        filler.Write(new byte[Math.Max(0, free - (leftKb * 1024L))]);
    }

    public void Dispose() => Run("umount", "-l", Path);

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
