using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Storage;
using Tumblewick.State;

namespace Tumblewick.Tests;

/// <summary>
/// A fresh game for one test: its own <see cref="EngineContext"/> (so every front of the engine and the game starts
/// at its defaults, whatever other tests run beside it), a seeded random source, a temporary data folder, a fresh
/// store installed as the game's store, the log captured and links recorded instead of opened. Start a test with
/// <c>using var game = new GameFixture();</c>.
/// </summary>
public sealed class GameFixture : IDisposable
{
    private readonly int _seed;
    private bool _disposed;

    public GameFixture(int seed = 1234)
    {
        _seed = seed;
        DataPath = Directory.CreateTempSubdirectory("tumblewick-game-").FullName;
        Context = StartContext();
        Store = KeyValueStore.Open(DataPath);
        GameStore.Current = Store;
        Host = new HeadlessHost(1f / 60f);
    }

    public EngineContext Context { get; private set; }

    public HeadlessHost Host { get; }

    /// <summary>The temporary data folder, also <see cref="Application.PersistentDataPath"/>; deleted on dispose.</summary>
    public string DataPath { get; }

    /// <summary>The game's store for this test (prefs.db in <see cref="DataPath"/>).</summary>
    public KeyValueStore Store { get; private set; }

    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    public List<string> OpenedUrls { get; } = [];

    public IEnumerable<string> Errors => Lines.Where(static l => l.Level == LogLevel.Error).Select(static l => l.Text);

    public IEnumerable<string> Warnings => Lines.Where(static l => l.Level == LogLevel.Warning).Select(static l => l.Text);

    /// <summary>
    /// Ends this run of the program and starts the next on the same data folder: the scenes unload with the store
    /// still open, then a fresh context and the store opened again from its file.
    /// </summary>
    public void NextProcess()
    {
        Context.Dispose();
        Store.Dispose();
        Context = StartContext();
        Store = KeyValueStore.Open(DataPath);
        GameStore.Current = Store;
    }

    /// <summary>Closes the store and opens it again from its file, as the next run of the program would.</summary>
    public KeyValueStore ReopenStore()
    {
        Store.Dispose();
        Store = KeyValueStore.Open(DataPath);
        GameStore.Current = Store;
        return Store;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;

        // Objects still in the scenes get their OnDisable/OnDestroy while the store is still open.
        Context.Dispose();
        Store.Dispose();
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless; the test's own outcome matters more.
        }
    }

    private EngineContext StartContext()
    {
        var context = new EngineContext();
        Log.EchoToConsole = false;
        Rng.Seed(_seed);
        Application.PersistentDataPath = DataPath;
        Application.UrlOpener = uri => OpenedUrls.Add(uri.AbsoluteUri);
        // Background work (the clip's encoder) logs too, so lines are added under a lock.
        Log.AddSink((level, line) =>
        {
            lock (Lines)
            {
                Lines.Add((level, line));
            }
        });
        return context;
    }
}
