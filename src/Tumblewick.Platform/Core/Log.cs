using System.Globalization;
using Tumblewick.Platform.Storage;

namespace Tumblewick.Platform.Core;

/// <summary>
/// Plain-text diagnostics: every line goes to the log file once one is opened, to every registered sink, and to
/// stderr as the echo switches say (the game keeps its terminal to errors unless asked to be verbose).
/// Main thread only, like the rest of the engine.
/// </summary>
public static class Log
{
    private static readonly List<Action<LogLevel, string>> Sinks = [];
    private static StreamWriter? s_file;

    /// <summary>When false, lines are not echoed to stderr (tests keep their output quiet).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>When true, error lines reach stderr even with <see cref="EchoToConsole"/> off.</summary>
    public static bool EchoErrorsToConsole { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warn(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Adds a sink that sees every later line; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        Sinks.Add(sink);
        return new SinkRegistration(sink);
    }

    /// <summary>Appends every later line to <paramref name="path"/> (the data folder's player.log); a link there is refused.</summary>
    public static void OpenFile(string path)
    {
        CloseFile();
        try
        {
            s_file = new StreamWriter(NoFollowFile.OpenWrite(path, append: true)) { AutoFlush = true };
        }
        catch (IOException e)
        {
            // The message names the file and why.
            Error($"log file: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Error($"cannot open log file {path}: {e.Message}");
        }
    }

    public static void CloseFile()
    {
        if (s_file is { } file)
        {
            s_file = null;
            DisposeQuietly(file);
        }
    }

    private static void Write(LogLevel level, string message)
    {
        string line = level switch
        {
            LogLevel.Warning => "warning: " + message,
            LogLevel.Error => "error: " + message,
            _ => message,
        };
        if (EchoToConsole || (EchoErrorsToConsole && level == LogLevel.Error))
        {
            Console.Error.WriteLine(line);
        }

        WriteToFile(line);
        for (int i = Sinks.Count - 1; i >= 0; i--)
        {
            Sinks[i](level, message);
        }
    }

    /// <summary>Appends every later line to <paramref name="stream"/>, as to the log file (tests hand in a failing one).</summary>
    internal static void OpenStream(Stream stream)
    {
        CloseFile();
        s_file = new StreamWriter(stream) { AutoFlush = true };
    }

    private static void WriteToFile(string line)
    {
        if (s_file is not { } file)
        {
            return;
        }

        try
        {
            file.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture) + line);
        }
        catch (IOException e)
        {
            // A full disk or a lost drive: the diagnostics are not worth the game. Told once; later lines skip the file.
            s_file = null;
            DisposeQuietly(file);
            Error($"log file: cannot be written ({e.Message}); the log is left as it is for the rest of this run and play goes on");
        }
    }

    private static void DisposeQuietly(StreamWriter file)
    {
        try
        {
            file.Dispose();
        }
        catch (IOException)
        {
            // Its last buffered bytes had nowhere to go either.
        }
    }

    private sealed class SinkRegistration(Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose() => Sinks.Remove(sink);
    }
}
