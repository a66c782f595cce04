using System.Diagnostics;

namespace Tumblewick.Bench;

/// <summary>
/// Runs one measurement in a new bench process, for figures that only mean something in a process that has done
/// nothing yet (the first loads, the first rounds): the other groups would have warmed the JIT and the heap.
/// </summary>
public static class FreshProcess
{
    public const string Flag = "--fresh";

    /// <summary>Runs <c>Tumblewick.Bench --fresh <paramref name="measurement"/></c> and echoes its figures; false when it failed.</summary>
    public static bool Run(string measurement)
    {
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("the bench cannot find its own executable");
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };

        // Run through "dotnet Tumblewick.Bench.dll", the child needs the assembly too.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(FreshProcess).Assembly.Location);
        }

        start.ArgumentList.Add(Flag);
        start.ArgumentList.Add(measurement);
        using Process child = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {self}");
        Task<string> errors = child.StandardError.ReadToEndAsync();
        while (child.StandardOutput.ReadLine() is { } line)
        {
            Console.WriteLine(line);
        }

        child.WaitForExit();
        if (child.ExitCode != 0)
        {
            Console.Error.WriteLine($"fresh {measurement}: the child process failed ({child.ExitCode}): {errors.Result.Trim()}");
            return false;
        }

        return true;
    }
}
