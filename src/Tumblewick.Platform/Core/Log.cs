using System.Globalization;

namespace Tumblewick.Platform.Core;

/// <summary>
/// Plain-text diagnostics: every line goes to the log file once one is opened, to every registered sink, and to
/// stderr as the echo switches say (the game keeps its terminal to errors unless asked to be verbose).
/// Main thread only, like the rest of the engine.
/// </summary>
public static class Log
{
    /// <summary>When false, lines are not echoed to stderr (tests keep their output quiet).</summary>
    public static bool EchoToConsole
    {
        get => S.EchoToConsole;
        set => S.EchoToConsole = value;
    }

    /// <summary>When true, error lines reach stderr even with <see cref="EchoToConsole"/> off.</summary>
    public static bool EchoErrorsToConsole
    {
        get => S.EchoErrorsToConsole;
        set => S.EchoErrorsToConsole = value;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warn(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Adds a sink that sees every later line; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        S.Sinks.Add(sink);
        return new SinkRegistration(sink);
    }

    /// <summary>
    /// Appends every later line to <paramref name="path"/> (the data folder's player.log), opened for appending by
    /// <paramref name="open"/>: the storage's own open, which refuses a link there, from above the log's layer.
    /// </summary>
    public static void OpenFile(string path, Func<string, Stream> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        CloseFile();
        try
        {
            S.File = new StreamWriter(open(path)) { AutoFlush = true };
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
        if (S.File is { } file)
        {
            S.File = null;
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
        for (int i = S.Sinks.Count - 1; i >= 0; i--)
        {
            S.Sinks[i](level, message);
        }
    }

    /// <summary>Appends every later line to <paramref name="stream"/>, as to the log file (tests hand in a failing one).</summary>
    internal static void OpenStream(Stream stream)
    {
        CloseFile();
        S.File = new StreamWriter(stream) { AutoFlush = true };
    }

    private static void WriteToFile(string line)
    {
        if (S.File is not { } file)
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
            S.File = null;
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
        public void Dispose() => S.Sinks.Remove(sink);
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly List<Action<LogLevel, string>> Sinks = [];
        public StreamWriter? File;
        public bool EchoToConsole = true;
        public bool EchoErrorsToConsole;
    }
}
