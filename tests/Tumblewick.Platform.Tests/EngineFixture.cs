using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;

namespace Tumblewick.Platform.Tests;

/// <summary>
/// A fresh engine for one test: its own <see cref="EngineContext"/> (no scene, timer, input or pad binding of any other
/// test), a seeded random source, a temporary data folder, and the log captured. Dispose it at the end of the test.
/// </summary>
public sealed class EngineFixture : IDisposable
{
    private readonly IDisposable _sink;

    public EngineFixture(int seed = 1234)
    {
        Context = new EngineContext();
        Rng.Seed(seed);
        Log.EchoToConsole = false;
        DataPath = Directory.CreateTempSubdirectory("tumblewick-test-").FullName;
        Application.PersistentDataPath = DataPath;
        Application.UrlOpener = uri => OpenedUrls.Add(uri.AbsoluteUri);
        _sink = Log.AddSink((level, line) => Lines.Add((level, line)));
        Host = new HeadlessHost(1f / 60f);
    }

    public EngineContext Context { get; }

    public HeadlessHost Host { get; }

    public string DataPath { get; }

    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    public List<string> OpenedUrls { get; } = [];

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public void Dispose()
    {
        _sink.Dispose();
        Context.Dispose();
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
