using System.Diagnostics;
using System.Text;

namespace Tumblewick.Tests.Robustness;

/// <summary>
/// The real game program as a child process: the Tumblewick.dll the test project's build copies beside the tests,
/// run by the same dotnet host that runs the tests. Its output is drained as it comes so a chatty child never blocks.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();

    private GameProcess(Process process)
    {
        _process = process;
    }

    /// <summary>Output so far (the log's console echo goes to standard error).</summary>
    public string Stdout
    {
        get
        {
            lock (_stdout)
            {
                return _stdout.ToString();
            }
        }
    }

    public string Stderr
    {
        get
        {
            lock (_stderr)
            {
                return _stderr.ToString();
            }
        }
    }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public static GameProcess Start(params string[] args) => Launch(GamePath(), null, args);

    /// <summary>Starts the game with these environment variables changed (a null value removes one).</summary>
    public static GameProcess Start(IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        Launch(GamePath(), environment, args);

    /// <summary>Starts the game in <paramref name="gameDll"/>, e.g. a <see cref="GameCopy"/> with changed resources.</summary>
    public static GameProcess StartFrom(string gameDll, params string[] args) => Launch(gameDll, null, args);

    private static GameProcess Launch(string gameDll, IReadOnlyDictionary<string, string?>? environment, string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach ((string name, string? value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(gameDll);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        Process process = Process.Start(start) ?? throw new InvalidOperationException("could not start the game");
        var game = new GameProcess(process);
        process.OutputDataReceived += (_, e) => Append(game._stdout, e.Data);
        process.ErrorDataReceived += (_, e) => Append(game._stderr, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return game;
    }

    /// <summary>Runs the game to its end; throws when it takes longer than <paramref name="limit"/>.</summary>
    public static GameProcess Run(TimeSpan limit, params string[] args) => Finish(Start(args), limit, args);

    /// <summary>As <see cref="Run(TimeSpan, string[])"/>, with these environment variables changed.</summary>
    public static GameProcess Run(TimeSpan limit, IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        Finish(Start(environment, args), limit, args);

    /// <summary>Runs the game in <paramref name="gameDll"/> to its end; throws when it takes longer than <paramref name="limit"/>.</summary>
    public static GameProcess RunFrom(string gameDll, TimeSpan limit, params string[] args) =>
        Finish(StartFrom(gameDll, args), limit, args);

    private static GameProcess Finish(GameProcess game, TimeSpan limit, string[] args)
    {
        if (!game._process.WaitForExit(limit))
        {
            game.Kill();
            string output = game.Describe();
            game.Dispose();
            throw new TimeoutException($"the game ({string.Join(' ', args)}) was still running after {limit.TotalSeconds:0} s\n{output}");
        }

        // The parameterless wait also waits for the output to be drained.
        game._process.WaitForExit();
        return game;
    }

    /// <summary>Kills the process outright (SIGKILL on Unix: no handler, no disposal, no flush) and waits for it.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }

        _process.WaitForExit();
    }

    /// <summary>Exit code and both outputs, for a failure message.</summary>
    public string Describe()
    {
        string code = _process.HasExited ? _process.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture) : "still running";
        return $"exit code {code}\n--- stdout ---\n{Tail(Stdout)}\n--- stderr ---\n{Tail(Stderr)}";
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Kill();
        }

        _process.Dispose();
    }

    private static void Append(StringBuilder into, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (into)
        {
            into.Append(line).Append('\n');
        }
    }

    private static string Tail(string text) => text.Length <= 4000 ? text : "...\n" + text[^4000..];

    internal static string GamePath()
    {
        // The test project references the game, so the build copies Tumblewick.dll and its Resources beside the tests.
        string path = Path.Combine(AppContext.BaseDirectory, "Tumblewick.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException($"missing {path}; build the test project so the game is copied next to it");
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        string? self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
