using System.Globalization;

namespace Tumblewick.Platform.Core;

/// <summary>
/// Plain-text diagnostics: every line goes to stderr, to the log file once one is opened,
/// and to every registered sink. Main thread only, like the rest of the engine.
/// </summary>
public static class Log
{
    private static readonly List<Action<LogLevel, string>> Sinks = [];
    private static StreamWriter? s_file;

    /// <summary>When false, lines are not echoed to stderr (tests keep their output quiet).</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warn(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Adds a sink that sees every later line; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        Sinks.Add(sink);
        return new SinkRegistration(sink);
    }

    /// <summary>Appends every later line to <paramref name="path"/> (the data folder's player.log).</summary>
    public static void OpenFile(string path)
    {
        CloseFile();
        try
        {
            s_file = new StreamWriter(path, append: true) { AutoFlush = true };
        }
        catch (IOException e)
        {
            Error($"cannot open log file {path}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Error($"cannot open log file {path}: {e.Message}");
        }
    }

    public static void CloseFile()
    {
        s_file?.Dispose();
        s_file = null;
    }

    private static void Write(LogLevel level, string message)
    {
        string line = level switch
        {
            LogLevel.Warning => "warning: " + message,
            LogLevel.Error => "error: " + message,
            _ => message,
        };
        if (EchoToConsole)
        {
            Console.Error.WriteLine(line);
        }

        s_file?.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture) + line);
        for (int i = Sinks.Count - 1; i >= 0; i--)
        {
            Sinks[i](level, message);
        }
    }

    private sealed class SinkRegistration(Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose() => Sinks.Remove(sink);
    }
}
